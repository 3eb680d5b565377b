using System.Collections;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Routines;

namespace Karvesh.Engine.Core;

/// <summary>
/// A component with an enabled flag and the frame hooks. Hook order for one behaviour:
/// Awake (object first active) → OnEnable → Start (before its first FixedUpdate or Update) →
/// each frame: FixedUpdate (0..n per frame, on scaled time) → Update → LateUpdate →
/// OnDisable (disabled, deactivated or destroyed) → OnDestroy.
/// A behaviour enabled during a frame first runs in the next phase the frame reaches; one disabled
/// during a frame is not called again, even later in the same phase.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool started;
    internal bool onEnableCalled;
    internal List<Routine>? routines;
    internal int updateSlot = -1;
    internal int fixedSlot = -1;
    internal int lateSlot = -1;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || !awoken) return;
            if (GameObject.ActiveInHierarchy) World.SetBehaviourLive(this, value);
        }
    }

    public bool IsActiveAndEnabled => enabled && onEnableCalled && !destroyed;

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnParticleCollision(GameObject other)
    {
    }

    /// <summary>Starts a routine on this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (var i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    private protected override void ResetBehaviourState()
    {
        started = false;
        onEnableCalled = false;
        routines = null;
        updateSlot = -1;
        fixedSlot = -1;
        lateSlot = -1;
    }

    internal void SetEnabledSilently(bool value) => enabled = value;
}
