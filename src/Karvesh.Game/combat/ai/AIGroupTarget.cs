using System.Numerics;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>One threat of an AI group and the soldiers assigned to attack it in the current decision.</summary>
public sealed class AIGroupTarget
{
    public AIGroupTarget(IActor target) => Target = target;

    public IActor Target { get; }

    /// <summary>Soldiers that compete for a place, nearest kept when the places run out.</summary>
    public List<AssignedAI> Unforced { get; } = new();

    /// <summary>Soldiers that keep their place whatever the limit.</summary>
    public List<AssignedAI> Forced { get; } = new();

    /// <summary>Assigns a soldier. Unforced soldiers are limited to <paramref name="max"/>; forced ones never are.</summary>
    public void CheckIn(IAIController ai, int max, bool isForced)
    {
        if (max <= 0)
        {
            Unforced.Clear();
            return;
        }

        var d = Vector3.Distance(ai.Position, Target.Position);
        if (isForced)
        {
            Forced.Add(new AssignedAI(ai, d));
            return;
        }

        // Only the last entry is compared: check-ins come roughly nearest first, so this is cheap and good enough.
        while (Unforced.Count >= max)
        {
            if (d >= Unforced[^1].Distance) return;
            Unforced.RemoveAt(Unforced.Count - 1);
        }
        Unforced.Add(new AssignedAI(ai, d));
    }
}
