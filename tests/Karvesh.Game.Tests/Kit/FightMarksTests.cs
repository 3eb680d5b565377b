/*
 * Checks the short-lived marks that the effects leave behind: casings, blast rings and blood
 * stains. Each test calls kit.Effects as a shot, hit or explosion would, steps the kit, and reads
 * the live counts from the FightMarks behind it. Lifetimes are checked by letting kit time run
 * past them.
 */
using System.Numerics;

namespace Karvesh.Game.Tests.Kit;

public sealed class FightMarksTests
{
    [Fact]
    public void Shots_throw_casings_and_blasts_push_a_ring_that_ends()
    {
        using var kit = new KitFixture();
        var marks = kit.Effects.Marks!;
        kit.Effects.Shot(new Vector3(0, 1.4f, 0), new Vector3(0, 1.4f, 20), Vector3.UnitZ);
        kit.Step();
        Assert.Equal(1, marks.CasingsInFlight);

        kit.Effects.Explosion(new Vector3(3, 0, 3));
        kit.Step();
        Assert.Equal(1, marks.LiveRings);
        kit.Seconds(0.6f);
        Assert.Equal(0, marks.LiveRings);
        kit.Seconds(0.5f);
        Assert.Equal(0, marks.CasingsInFlight);
    }

    [Fact]
    public void Blood_stains_the_ground_under_the_hit_fades_and_the_pool_is_reused()
    {
        using var kit = new KitFixture();
        var marks = kit.Effects.Marks!;
        kit.Effects.Impact(new Vector3(1, 1.2f, 1), Vector3.UnitX, character: true);
        // A second hit on the same spot must not add a stain: the count below stays at one.
        kit.Effects.Impact(new Vector3(1, 1.2f, 1), Vector3.UnitX, character: true);
        kit.Step();
        Assert.Equal(1, marks.LiveStains);
        kit.Seconds(1.5f);
        var fresh = marks.StainAlpha(0);
        kit.Seconds(6f);
        var older = marks.StainAlpha(0);
        // The stain has to lose more than a fifth of its alpha in six seconds: from 0.80 it must
        // fall below 0.64.
        Assert.True(fresh > 0.7f && older < fresh * 0.8f, $"alpha {fresh:0.00} then {older:0.00}");
        kit.Seconds(FightMarksConstants.StainTime);
        Assert.Equal(0, marks.LiveStains);

        // Far more hits than the pool holds: the oldest stains are taken over, never more than the pool.
        for (var i = 0; i < 200; i++) kit.Effects.Impact(new Vector3(i * 0.1f, 1f, 0), Vector3.UnitX, character: true);
        kit.Step();
        Assert.Equal(FightMarksConstants.StainCount, marks.LiveStains);
    }

    [Fact]
    public void Dust_from_shots_at_walls_leaves_no_stain()
    {
        using var kit = new KitFixture();
        kit.Effects.Impact(new Vector3(1, 1.2f, 1), Vector3.UnitX, character: false);
        kit.Step();
        Assert.Equal(0, kit.Effects.Marks!.LiveStains);
    }

    /// <summary>
    /// Takes its values from FightMarks itself, so the tests follow a change of pool size or stain
    /// time.
    /// </summary>
    private static class FightMarksConstants
    {
        public const int StainCount = Karvesh.Game.Kit.FightMarks.StainCount;
        public const float StainTime = Karvesh.Game.Kit.FightMarks.StainTime;
    }
}
