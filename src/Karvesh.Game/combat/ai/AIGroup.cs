using Karvesh.Engine.Core;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>
/// Soldiers that share a group take turns pressing the attack: at most <see cref="MaxAggressive"/> attack one
/// threat at once, and a soldier chosen keeps its place for <see cref="Sustain"/> seconds before it must win it
/// again. Soldiers ask during their own update; the decision runs late in the frame, after all of them.
/// </summary>
public sealed class AIGroup : Behaviour
{
    private readonly List<IAIController> _list = new();
    private readonly List<IAIController> _aggressive = new();
    private readonly List<IAIController> _potentialAggressive = new();
    private readonly Dictionary<IActor, AIGroupTarget> _targets = new();
    private readonly Dictionary<IAIController, float> _aggressiveDuration = new();
    private readonly List<IActor> _targetsToRemove = new();
    // Threats dropped from a decision keep their record here: the same threat comes back all through a fight
    // (soldiers reload, retreat, ask again), and a new record each time would allocate in the frame loop.
    private readonly Dictionary<IActor, AIGroupTarget> _idleTargets = new();

    /// <summary>Most soldiers that may attack one threat at once, forced ones included.</summary>
    public int MaxAggressive { get; set; } = 3;

    /// <summary>Seconds an aggressive soldier keeps its place before it competes again.</summary>
    public float Sustain { get; set; } = 3;

    public IReadOnlyList<IAIController> Members => _list;

    /// <summary>The soldiers chosen in the last decision.</summary>
    public IReadOnlyList<IAIController> Aggressive => _aggressive;

    /// <summary>Number of threats the last decision assigned soldiers to.</summary>
    public int TargetCount => _targets.Count;

    public void Register(IAIController controller)
    {
        if (!_list.Contains(controller)) _list.Add(controller);
    }

    public void Unregister(IAIController controller) => _list.Remove(controller);

    /// <summary>
    /// Asks for a place in the next decision. A forced request restarts the soldier's held time, so the next
    /// decision keeps it whatever the limit.
    /// </summary>
    public void MarkAsPotentialAggressive(IAIController controller, bool isForced)
    {
        if (!_potentialAggressive.Contains(controller)) _potentialAggressive.Add(controller);
        if (isForced) _aggressiveDuration[controller] = 0;
    }

    public bool IsAggressive(IAIController controller) => _aggressive.Contains(controller);

    protected override void LateUpdate() => Decide(Time.DeltaTime);

    /// <summary>Chooses the aggressive soldiers from this frame's requests. Reuses every collection it owns.</summary>
    public void Decide(float deltaTime)
    {
        foreach (var target in _targets.Values)
        {
            target.Forced.Clear();
            target.Unforced.Clear();
        }

        for (var i = 0; i < _aggressive.Count; i++)
        {
            var ai = _aggressive[i];
            if (_aggressiveDuration.TryGetValue(ai, out var held))
            {
                if (held >= Sustain) _aggressiveDuration.Remove(ai);
                else _aggressiveDuration[ai] = held + deltaTime;
            }
            else
            {
                _aggressiveDuration[ai] = 0;
            }
        }
        _aggressive.Clear();

        for (var i = 0; i < _potentialAggressive.Count; i++)
        {
            var ai = _potentialAggressive[i];
            var threat = ai.Situation.Threat;
            if (threat is null) continue;
            if (!_targets.TryGetValue(threat, out var target))
            {
                if (_idleTargets.Remove(threat, out var idle)) target = idle;
                else target = new AIGroupTarget(threat);
                _targets.Add(threat, target);
            }
            target.CheckIn(ai, MaxAggressive, _aggressiveDuration.ContainsKey(ai));
        }

        foreach (var target in _targets.Values)
        {
            if (target.Forced.Count == 0 && target.Unforced.Count == 0)
            {
                _targetsToRemove.Add(target.Target);
                continue;
            }

            for (var i = 0; i < target.Forced.Count; i++) _aggressive.Add(target.Forced[i].AI);
            var n = Math.Min(target.Unforced.Count, MaxAggressive - target.Forced.Count);
            for (var i = 0; i < n; i++) _aggressive.Add(target.Unforced[i].AI);
        }

        for (var i = 0; i < _targetsToRemove.Count; i++)
        {
            var threat = _targetsToRemove[i];
            if (_targets.Remove(threat, out var idle) && threat.IsAlive) _idleTargets[threat] = idle;
        }
        _targetsToRemove.Clear();
        _potentialAggressive.Clear();
    }
}
