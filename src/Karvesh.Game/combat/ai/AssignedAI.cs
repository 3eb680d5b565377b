using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>A soldier assigned to a threat, with its distance to the threat when it checked in.</summary>
public readonly record struct AssignedAI(IAIController AI, float Distance);
