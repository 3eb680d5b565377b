namespace Karvesh.Game.Kit;

/// <summary>What an enemy soldier is doing.</summary>
public enum AIState
{
    Patrol = 0,
    Idle = 1,
    Investigate = 2,
    TakeCover = 3,
    Fire = 4,
    Advance = 5,
    ThrowGrenade = 6,
    Retreat = 7,
    Search = 8,
    AvoidGrenade = 9,
    Dead = 10,
}
