using System.Numerics;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Route;

/// <summary>
/// Where a fight has drawn the bot off its route on the shipped level: it must get back to its way (and the mine it
/// has yet to clear) and on into the next save point.
/// </summary>
public sealed class OffRouteBotTests(ITestOutputHelper output)
{
    [Theory]
    // Behind the minefield road's eastern wire, beside a barrel, after the last soldier there fell.
    [InlineData(2, 10.4f, -207.6f)]
    public void With_the_sector_cleared_the_bot_gets_back_from_where_a_fight_left_it_to_the_next_save_point(int savePoint, float x, float z)
    {
        using var rig = new RouteRig(savePoint);
        foreach (var soldier in rig.Sector) soldier.GameObject.SetActive(false);
        rig.RunUntil(() => false, 0.2);
        rig.Player.Transform.Position = new Vector3(x, 0.02f, z);

        var took = rig.RunUntil(() => rig.InSavePoint(savePoint + 1), 240);

        output.WriteLine($"{took:F0} s: {rig.Bot.Describe()}");
        Assert.True(rig.InSavePoint(savePoint + 1), $"after {took:F0} s: {rig.Bot.Describe()}");
    }
}
