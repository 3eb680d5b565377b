/*
 * Supplies the combat AI tests with fakes whose answers are set by hand, and a Battlefield that
 * joins them. Battlefield adds its actors to one CombatRegistry; a soldier also gets a
 * FakeController holding that registry, while an enemy is an actor alone. Battlefield.Tick moves
 * the clock and calls FakeController.Tick, which updates Record from Previous and then stores the
 * result for the next round. During an update the fakes log the sight points and corner angles
 * they are asked about, and tests read these afterwards.
 */
using System.Numerics;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Tests.CombatAi;

internal sealed class FakeActor : IActor
{
    public int Side { get; set; }
    public IAIController? AI { get; set; }
    public Vector3 Position { get; set; }
    /// <summary>
    /// Differs by 0.1 from the standing height, so a test can tell which of the two points was
    /// used.
    /// </summary>
    public Vector3 TopPosition => Position + new Vector3(0, 1.7f, 0);
    public Vector3 StandingTopPosition => Position + new Vector3(0, 1.8f, 0);
    public ICover? Cover { get; set; }
    public bool IsAggressive { get; set; }
    public bool IsAlive { get; set; } = true;
}

/// <summary>
/// The boundary rows of the tests are chosen around these defaults, such as 14 and 15 rounds for
/// the reload fraction or 3.5 for the cover distance, so changing one here moves the expected
/// results there.
/// </summary>
internal sealed class FakeSettings : IAISettings
{
    public float ThreatInvestigationDistance { get; set; } = 2;
    public float MinEnemyDistance { get; set; } = 3;
    public float MinCoverToEnemyDistance { get; set; } = 4;
    public float CommunicationDistance { get; set; } = 15;
    public float ReactionTime { get; set; } = 0.5f;
    public float GrenadeReactionTime { get; set; } = 0.5f;
    public float Patience { get; set; } = 10;
    public float IrritationTime { get; set; } = 5;
    public float MinHealth { get; set; } = 20;
    public float ReloadFraction { get; set; } = 0.5f;
}

internal sealed class FakeMotor : ICharacterMotor
{
    public ICover? CurrentCover { get; set; }
    public ICover? LeftAdjacentCover { get; set; }
    public ICover? RightAdjacentCover { get; set; }
    public bool IsGunReady { get; set; } = true;
    public int LoadedRounds { get; set; } = 30;
    public int ClipSize { get; set; } = 30;
    /// <summary>
    /// The two sides have different angles, so a mix-up of left and right shows.
    /// </summary>
    public CornerAngles LeftCornerAngles { get; set; } = new(10, 20);
    public CornerAngles RightCornerAngles { get; set; } = new(30, 40);
    public Vector3 CornerOffset { get; set; } = new(0.5f, 0, 0);
}

/// <summary>A cover whose corners sit at fixed points; the offset moves them along x.</summary>
internal sealed class FakeCover : ICover
{
    public bool IsTall { get; set; } = true;
    public Vector3 Forward { get; set; } = Vector3.UnitZ;
    public Vector3 Left { get; set; } = new(-1, 0, 0);
    public Vector3 Right { get; set; } = new(1, 0, 0);
    public bool AcceptsAngle { get; set; } = true;
    /// <summary>
    /// Null until this side is asked about, which is how a test tells that a corner was not
    /// considered.
    /// </summary>
    public CornerAngles? LastLeftTrigger { get; private set; }
    public CornerAngles? LastRightTrigger { get; private set; }

    /// <summary>
    /// A positive offset moves either corner outwards: with 0.5 the left one goes from -1 to -1.5
    /// and the right one from 1 to 1.5.
    /// </summary>
    public Vector3 LeftCorner(float height, float offset) => Left + new Vector3(-offset, height, 0);
    public Vector3 RightCorner(float height, float offset) => Right + new Vector3(offset, height, 0);

    /// <summary>
    /// The angle is ignored; the answer is whatever the test put in AcceptsAngle, and the trigger
    /// is only remembered.
    /// </summary>
    public bool IsInLeftCornerRange(float angle, CornerAngles trigger)
    {
        LastLeftTrigger = trigger;
        return AcceptsAngle;
    }

    public bool IsInRightCornerRange(float angle, CornerAngles trigger)
    {
        LastRightTrigger = trigger;
        return AcceptsAngle;
    }
}

internal sealed record FakeGrenade(Vector3 Position, float ExplosionRadius) : IGrenade;

/// <summary>
/// An AI controller over a plain record. Sight answers come from predicates; every call is counted and the
/// points asked about are kept, so tests can tell which tests ran.
/// </summary>
internal sealed class FakeController : IAIController
{
    /// <summary>
    /// A field and not a property because AISituation is a value type: tests assign to its members
    /// in place, which C# does not allow on a struct returned by a property.
    /// </summary>
    public AISituation Record;
    public AISituation Previous;

    public FakeController(FakeActor actor, CombatRegistry registry)
    {
        Actor = actor;
        Registry = registry;
        // Links the actor back to its controller, so that code holding only the actor can reach
        // this soldier's record.
        actor.AI = this;
    }

    /// <summary>
    /// The cast cannot fail, as the constructor accepts only a FakeActor and Actor has no setter.
    /// </summary>
    public FakeActor Body => (FakeActor)Actor;
    public IActor Actor { get; }
    public Vector3 Position => Actor.Position;
    public FakeMotor FakeMotor { get; } = new();
    public ICharacterMotor Motor => FakeMotor;
    public float Health { get; set; } = 100;
    public bool IsInvestigating { get; set; }
    /// <summary>
    /// Returns a reference to the live record, so another soldier's update reads the present
    /// values, including those a test has just written.
    /// </summary>
    public ref readonly AISituation Situation => ref Record;
    public FakeSettings FakeSettings { get; } = new();
    public IAISettings Settings => FakeSettings;
    public CombatRegistry Registry { get; }

    /// <summary>
    /// Refuses everything by default, so a soldier discovers nobody unless a test allows it.
    /// </summary>
    public Func<Vector3, bool> Sight { get; set; } = _ => false;
    public Func<Vector3, Vector3, bool> SightFrom { get; set; } = (_, _) => false;
    public List<Vector3> SightCalls { get; } = new();
    public List<(Vector3 From, Vector3 Point)> SightFromCalls { get; } = new();
    public bool GoodAngle { get; set; } = true;
    public bool TooCloseToFriends { get; set; }

    public bool IsInSight(Vector3 point)
    {
        // Logged before the predicate answers, so a look that fails is counted as well.
        SightCalls.Add(point);
        return Sight(point);
    }

    public bool IsInSightFrom(Vector3 position, Vector3 point)
    {
        SightFromCalls.Add((position, point));
        return SightFrom(position, point);
    }

    public bool IsGoodAngleToEnemy(Vector3 coverPosition, Vector3 enemyPosition, bool isTallCover) => GoodAngle;

    public bool IsTooCloseToFriends(Vector3 coverPosition) => TooCloseToFriends;

    /// <summary>One AI update the way the kit's controller runs it: update, then remember the result.</summary>
    public void Tick(bool updateInDetail, float levelTime, float deltaTime)
    {
        Record.Update(this, Previous, updateInDetail, levelTime, deltaTime);
        // The assignment copies the whole value; later writes to Record do not reach Previous
        // until the next tick.
        Previous = Record;
    }

    /// <summary>Puts the soldier straight into full alert against a known threat (as after past updates).</summary>
    public void AlertAgainst(IActor threat, float seenAt, float unseenFor)
    {
        Record.IsAlerted = true;
        Record.Threat = threat;
        Record.LastSeenThreatTime = seenAt;
        Record.NoThreatVisibilityTime = unseenFor;
        Record.ThreatGroundPosition = threat.Position;
        Record.ThreatTopPosition = threat.TopPosition;
        Record.ThreatStandingTopPosition = threat.StandingTopPosition;
        Record.CurrentPosition = Position;
        // Copied last, so that both records agree. CanSeeTheThreat is not set here, and a test
        // that needs it in Previous has to copy the record again.
        Previous = Record;
    }
}

/// <summary>A small battlefield: one registry, soldiers and enemies placed on it, and a level clock.</summary>
internal sealed class Battlefield
{
    public CombatRegistry Registry { get; } = new();
    /// <summary>
    /// Starts above zero, so sighting times such as 1 or 9 lie in the past.
    /// </summary>
    public float Time { get; private set; } = 10;

    public FakeController Soldier(Vector3 position, int side = 1)
    {
        var actor = new FakeActor { Side = side, Position = position };
        Registry.Actors.Add(actor);
        return new FakeController(actor, Registry);
    }

    /// <summary>
    /// The actor gets no controller, so its AI stays null and it takes part only as something to be
    /// seen or heard.
    /// </summary>
    public FakeActor Enemy(Vector3 position, int side = 2)
    {
        var actor = new FakeActor { Side = side, Position = position };
        Registry.Actors.Add(actor);
        return actor;
    }

    /// <summary>Advances the level clock and runs one update of the soldier.</summary>
    public void Tick(FakeController soldier, float deltaTime = 0.25f, bool detail = false)
    {
        // The clock moves first, so a sighting in the first default tick is stamped 10.25. It is
        // shared, so ticking two soldiers in turn advances it twice.
        Time += deltaTime;
        soldier.Tick(detail, Time, deltaTime);
    }
}
