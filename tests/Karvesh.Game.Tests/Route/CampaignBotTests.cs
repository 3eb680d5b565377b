using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Route;

public sealed class CampaignBotTests(ITestOutputHelper output)
{
    // Save point n opens sector n + 1; the bot walks its route, fights the sector's soldiers and enters the next
    // save point with the five kills a sector needs.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 1)]
    public void The_bot_walks_a_sector_fights_its_soldiers_and_enters_the_next_save_point(int savePoint, int seed)
    {
        using var rig = new RouteRig(savePoint, seed);

        var took = rig.RunUntil(() => rig.InSavePoint(savePoint + 1) || rig.PlayerDead, 400);

        output.WriteLine($"save point {savePoint}, seed {seed}: {took:F0} s, {rig.Kills} kills, route point {rig.Bot.RoutePoint}, at {rig.Player.Transform.Position}");
        Assert.False(rig.PlayerDead, "the bot died on the way");
        Assert.True(rig.InSavePoint(savePoint + 1), $"the bot did not reach save point {savePoint + 1} (it stands at {rig.Player.Transform.Position})");
        Assert.True(rig.Kills >= 5, $"only {rig.Kills} kills on the way");
    }
}
