using System.Numerics;
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Campaign.Level;

namespace Karvesh.Game.Tests.Content;

public sealed class RooftopReachTests
{
    private static readonly TuningFile Tuning = ContentFiles.LoadTuning(ContentFolder.Shipped, NullLog.Instance);

    // A street along z with a townhouse (stairs to its roof) on the west side and an adobe house (none) on the east.
    private static LevelFile Street(Vector3 pickup) => new()
    {
        Id = "street",
        Terrain = new LevelTerrain { Width = 60, Depth = 80 },
        Props =
        [
            new PropEntry { Id = "townhouse", Archetype = "townhouse", Position = new Vector3(-10, 0, 0), Heading = 270, Size = new Vector3(7, 7, 8) },
            new PropEntry { Id = "adobe", Archetype = "adobe-house", Position = new Vector3(10, 0, 0), Size = new Vector3(8, 4, 8) },
        ],
        Pickups = [new PickupEntry { Id = "ammo", Kind = "sniper-ammo", Position = pickup }],
        Routes = [new RouteEntry { Id = "walk", Kind = PlayerRoutes.Kind, Points = [new Vector3(0, 0, -30), new Vector3(0, 0, 30)] }],
    };

    public static TheoryData<string, Vector3, bool> Pickups => new()
    {
        { "in the street", new Vector3(2, 0, 10), true },
        // The stairs climb the townhouse's +z side (its right, facing the street) to a landing at the back.
        { "on the townhouse's roof", new Vector3(-8, 7, -1), true },
        { "on the adobe house's roof, which no stairs reach", new Vector3(10, 4, 0), false },
        { "inside the townhouse", new Vector3(-10, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void A_pickup_is_reachable_when_a_character_can_walk_and_climb_to_it(string where, Vector3 at, bool reachable)
    {
        var issues = LevelLint.Check("levels/street.json", Street(at), Tuning);

        if (reachable) Assert.True(issues.Count == 0, where + ": " + string.Join("\n", issues));
        else
        {
            var issue = Assert.Single(issues);
            Assert.Equal("ammo", issue.Id);
            Assert.Contains("cannot be reached on foot from the \"player\" route", issue.Reason, StringComparison.Ordinal);
        }
    }
}
