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
    [InlineData(1, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(5, 2)]
    [InlineData(5, 3)]
    [InlineData(5, 4)]
    [InlineData(5, 5)]
    [InlineData(4, 2)]
    [InlineData(4, 3)]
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

    [Fact]
    public void The_bot_takes_the_route_of_the_stored_save_point_and_the_next_one_when_it_moves_on()
    {
        using var rig = new RouteRig(savePoint: 2);
        rig.RunUntil(() => false, 0.1);
        Assert.Equal(rig.Level.Routes.Single(r => r.Id == "player-2").Points, rig.Bot.Route);

        // A sector closed: the stored save point moves on, and so does the bot's way.
        rig.Settings.SetInt(Karvesh.Game.Campaign.ProgressKeys.SavePoint, 3);
        rig.RunUntil(() => false, 0.1);
        Assert.Equal(rig.Level.Routes.Single(r => r.Id == "player-3").Points, rig.Bot.Route);
        Assert.Equal(1, rig.Bot.RoutePoint);

        // A stored value no save point carries: one warning, and the bot fights where it stands.
        rig.Settings.SetInt(Karvesh.Game.Campaign.ProgressKeys.SavePoint, 99);
        rig.RunUntil(() => false, 0.5);
        Assert.Null(rig.Bot.Route);
        Assert.Equal(1, rig.Memory.CountOf(Karvesh.Engine.Diagnostics.LogLevel.Warning, "[Autoplay] the level has no \"player\" route from save point 99; the bot fights where it stands"));
    }

    [Fact]
    public void The_bot_keeps_the_controls_when_the_players_input_is_switched_back_on()
    {
        using var rig = new RouteRig(savePoint: 0);
        var input = rig.Player.AddComponent<Karvesh.Game.Kit.ThirdPersonInput>();
        input.Controller = rig.Player.GetComponent<Karvesh.Game.Kit.ThirdPersonController>();
        input.Enabled = false;
        rig.RunUntil(() => false, 1);

        // As a save point does once it has turned the player towards the enemies.
        input.Enabled = true;
        var from = rig.Player.Transform.Position;
        rig.RunUntil(() => false, 3);

        Assert.True(System.Numerics.Vector3.Distance(from, rig.Player.Transform.Position) > 8f, "the bot stood still under the player's idle input");
        Assert.False(input.Enabled);
    }
}
