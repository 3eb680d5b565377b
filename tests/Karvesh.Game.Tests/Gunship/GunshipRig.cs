using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Game.Combat;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Kit;

namespace Karvesh.Game.Tests.Gunship;

/// <summary>Counts the crash reports it gets.</summary>
internal sealed class CountingReferee : IBossReferee
{
    public int Passed { get; private set; }

    public void HeliPassed() => Passed++;
}

/// <summary>
/// The boss on flat ground with a player far outside its reaction radius: a short approach from the south, then a
/// two-point circling route. Stepped at 1/60 s frames unless told otherwise; physics steps are 1/50 s.
/// </summary>
internal sealed class GunshipRig : IDisposable
{
    public GunshipRig(Vector3? playerAt = null, float frame = 1f / 60f)
    {
        Frame = frame;
        Player = Fixture.Player(playerAt ?? new Vector3(0, 0, 70));
        Health = Player.GetComponent<CharacterHealth>()!;
        Heli = GunshipFactory.Create(Fixture.World, new Vector3(0, 15, -60),
            [new Vector3(0, 15, -30), new Vector3(0, 15, -8)],
            [new Vector3(20, 15, 12), new Vector3(-20, 15, 12)], hp: 1000f);
        Heli.statistics = Referee;
    }

    public KitFixture Fixture { get; } = new();

    public float Frame { get; }

    public GameObject Player { get; }

    public CharacterHealth Health { get; }

    public Helicopter Heli { get; }

    public CountingReferee Referee { get; } = new();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Fixture.Clock.Advance(Frame);
            Fixture.World.Step();
        }
    }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s / Frame));

    public float StepUntil(Func<bool> condition, float maxSeconds)
    {
        var start = Fixture.World.Time.Time;
        for (var i = 0; i < maxSeconds / Frame; i++)
        {
            if (condition()) return Fixture.World.Time.Time - start;
            Step();
        }
        return condition() ? Fixture.World.Time.Time - start : float.PositiveInfinity;
    }

    /// <summary>Flies the approach to its end: the boss can be hit from then on.</summary>
    public void Arrive() => Assert.True(StepUntil(() => Heli.canHit, 30f) < 30f, "the approach never ended");

    public static Hit HitOf(float damage) => new Hit().Set(Vector3.Zero, Vector3.UnitY, damage, null, null);

    public void Dispose() => Fixture.Dispose();
}
