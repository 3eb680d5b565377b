/*
 * Checks that LevelLint reports a campaign level the campaign could not play, and stays silent on
 * the shipped one. Each Breaks row names a change, the id of the entry to blame and part of the
 * reason; the theory loads the shipped level, makes the change in memory, lints it and looks for
 * that issue. The row's first text is also the switch label, so the two must be kept in step. A
 * second test gives the baseline: the untouched level has no issues, and a level with another id
 * is not held to the campaign's rules.
 */
using System.Numerics;
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Tests.Content;

namespace Karvesh.Game.Tests.Route;

public sealed class CampaignLintTests
{
    private static readonly TuningFile Tuning = ContentFiles.LoadTuning(ContentFolder.Shipped, NullLog.Instance);

    /// <summary>
    /// Loads the level on each call because the cases edit it in place; a shared instance would
    /// carry one case's damage into the next. Tuning is only handed to the linter, so one copy
    /// serves them.
    /// </summary>
    private static LevelFile Shipped() => ContentFiles.LoadLevel(ContentFolder.Shipped, CampaignLint.LevelId, NullLog.Instance)!;

    /// <summary>
    /// Single, here and in the helpers below, throws if the entry is missing or doubled, so a
    /// renamed entry in the shipped level stops the case at the edit.
    /// </summary>
    private static SavePointEntry Point(LevelFile l, int n) => l.SavePoints.Single(s => s.Id == n);

    private static RouteEntry Route(LevelFile l, string id) => l.Routes.Single(r => r.Id == id);

    private static VehicleEntry Jeep(LevelFile l) => l.Vehicles.Single(v => v.Kind == VehicleEntry.Jeep);

    // Each case breaks the shipped level in one way the campaign cannot live with.
    public static TheoryData<string, string, string> Breaks => new()
    {
        { "a soldier less in sector 3", "save-point-2", "sector 3 has 6 soldiers in 'sector-3-soldiers'; it expects 7" },
        { "sector 7 with ten", "save-point-6", "sector 7 has 10 soldiers in 'sector-7-soldiers'; it expects 11" },
        { "a prop listed first", "save-point-4", "its first activated object must be the set of sector 5's soldiers" },
        { "a sector awake from the start", "save-point-1", "sector 2's soldiers 'sector-2-soldiers' must start switched off" },
        { "no last save point", "save-point-7", "the campaign needs save points 0 to 7; 7 is missing" },
        { "a ninth save point", "save-point-8", "the campaign ends at save point 7; 8 is one too many" },
        { "a soldier outside every sector", "s2-soldier-1", "a campaign soldier must belong to a sector's set of soldiers or to the final fight's" },
        { "six at the hangar", "set-final", "the final fight has 6 soldiers; the rescue counts 7" },
        { "a hangar soldier whose death is not counted", "final-soldier-2", "must have the role \"counter\"" },
        { "a route stopping short", "save-point-2", "no \"player\" route leads from its spawn to save point 3" },
        { "a route through the checkpoint wall", "player-3", "the way from point 3 to point 4 runs into the solid 's4-barrier-mid'" },
        { "Maya outside the rescue volume", "maya", "must sit inside a \"rescue\" trigger's volume" },
        { "the rescue volume moved off her", "maya", "must sit inside a \"rescue\" trigger's volume" },
        { "no Maya", "maya", "the hangar needs her \"maya\" entry" },
        { "one light for every sector", "sectorLight", "the campaign needs a sector light for each save point 0 to 7" },
        { "a jeep parked off the way", "s4-jeep", "no \"player\" route passes within reach of the jeep" },
        { "a drive through the checkpoint wall", "s4-jeep-drive", "the jeep cannot drive from point 4 to point 5: it runs into the solid 's4-barrier-e'" },
        { "a drive that starts elsewhere", "s4-jeep", "its \"drive\" route 's4-jeep-drive' must start where the jeep is parked" },
        { "a truck on the jeep's way", "s3-truck", "route 's4-jeep-drive' is a \"drive\" route; a truck needs a \"truck\" one" },
        { "a lock on a fence", "s5-gate-lock", "a lock trigger must target a gate prop" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_campaign_level_the_campaign_cannot_play_is_reported(string change, string id, string reason)
    {
        var level = Shipped();
        switch (change)
        {
            case "a soldier less in sector 3": level.Soldiers.Remove(level.Soldiers.First(s => s.Parent == "sector-3-soldiers")); break;
            // The soldier is moved, not removed: sector 7 drops from 11 to 10 while the level's
            // total stays the same.
            case "sector 7 with ten": level.Soldiers.First(s => s.Parent == "sector-7-soldiers").Parent = "sector-8-soldiers"; break;
            // Order matters in Enable: the prop pushes the soldiers' set from first place to
            // second.
            case "a prop listed first": Point(level, 4).Enable.Insert(0, "s5-tank-a"); break;
            case "a sector awake from the start": level.Sets.Single(s => s.Id == "sector-2-soldiers").Active = true; break;
            case "no last save point": level.SavePoints.Remove(Point(level, 7)); break;
            case "a ninth save point": level.SavePoints.Add(new SavePointEntry { Id = 8, Position = new Vector3(0, 0, 400) }); break;
            case "a soldier outside every sector": level.Soldiers.Single(s => s.Id == "s2-soldier-1").Parent = null; break;
            case "six at the hangar": level.Soldiers.Remove(level.Soldiers.First(s => s.Parent == "set-final")); break;
            case "a hangar soldier whose death is not counted": level.Soldiers.Single(s => s.Id == "final-soldier-2").Role = null; break;
            case "a route stopping short": Route(level, "player-2").Points.RemoveAt(Route(level, "player-2").Points.Count - 1); break;
            // The walk to the side gap, bent straight at the wall beside the gate.
            case "a route through the checkpoint wall": Route(level, "player-3").Points[3] = Point(level, 3).Position + new Vector3(5f, 0f, 56f); break;
            // A step out of the 6 m box, towards the end volume.
            case "Maya outside the rescue volume": level.Maya!.Position = level.Triggers.Single(t => t.Kind == "rescue").Position + new Vector3(0f, 0f, 3.4f); break;
            // 8 m is more than the box is wide, so she is left outside wherever in it she sat.
            case "the rescue volume moved off her": level.Triggers.Single(t => t.Kind == "rescue").Position += new Vector3(8f, 0f, 0f); break;
            case "no Maya": level.Maya = null; break;
            case "one light for every sector": level.SectorLight.Clear(); break;
            case "a jeep parked off the way":
                // The route's start moves with the jeep, so the drive still begins where it is
                // parked and what breaks is the distance to the player's walk.
                Jeep(level).Position += new Vector3(12f, 0f, 0f);
                Route(level, "s4-jeep-drive").Points[0] = Jeep(level).Position;
                break;
            case "a drive through the checkpoint wall":
                // Both points get x = 15, which makes the leg between them a straight 9 m run
                // along z, from -112 to -103.
                Route(level, "s4-jeep-drive").Points[3] = new Vector3(15f, 0f, -112f);
                Route(level, "s4-jeep-drive").Points[4] = new Vector3(15f, 0f, -103f);
                break;
            // The reverse of parking it off the way: the jeep stays and the start moves, yet the
            // issue is expected under the jeep's id, not the route's.
            case "a drive that starts elsewhere": Route(level, "s4-jeep-drive").Points[0] = new Vector3(-3f, 0f, -146f); break;
            case "a truck on the jeep's way": level.Vehicles.Single(v => v.Id == "s3-truck").Route = "s4-jeep-drive"; break;
            case "a lock on a fence": level.Triggers.Single(t => t.Id == "s5-gate-lock").Targets[0] = "s5-fence-w"; break;
            // A row with no edit would otherwise lint the intact level; throwing names the missing
            // case.
            default: throw new ArgumentException(change);
        }

        var issues = LevelLint.Check("levels/campaign.json", level, Tuning);

        // Exactly one issue may match both id and reason, but others may stand beside it, since
        // one break can upset several rules.
        var issue = Assert.Single(issues, i => i.Id == id && i.Reason.Contains(reason, StringComparison.Ordinal));
        Assert.Equal("levels/campaign.json", issue.File);
    }

    [Fact]
    public void The_shipped_campaign_passes_and_its_rules_stay_off_other_levels()
    {
        Assert.Empty(LevelLint.Check("levels/campaign.json", Shipped(), Tuning));

        // The same content under another id is an ordinary level: eight save points are no rule for it.
        var other = Shipped();
        other.Id = "skirmish";
        other.SavePoints.Remove(Point(other, 7));
        // The light for save point 7 goes with it, so no entry is left naming a save point that is
        // gone.
        other.SectorLight.RemoveAll(l => l.SavePoint == 7);
        Assert.Empty(LevelLint.Check("levels/skirmish.json", other, Tuning));
    }
}
