using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.Core;

/// <summary>
/// A part of a game object. Plain components only get <see cref="Awake"/> and <see cref="OnDestroy"/>;
/// <see cref="Behaviour"/> adds the enabled flag and the per-frame hooks.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    internal bool awoken;

    public GameObject GameObject => owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public GameTime Time => GameObject.World.Time;

    public ILog Log => GameObject.World.Log;

    public override string Name
    {
        get => owner?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called once, when the object is first active in the hierarchy (at once if it already is).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called once when the component or its object is destroyed, after <c>OnDisable</c>.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called on templates' copies right after the copy is made and its references remapped, before Awake.</summary>
    protected internal virtual void OnCopied()
    {
    }

    internal void Attach(GameObject go) => owner = go;

    internal void MarkDestroyed() => destroyed = true;

    internal void ResetEngineStateForCopy()
    {
        owner = null;
        awoken = false;
        destroyed = false;
        ResetBehaviourState();
    }

    private protected virtual void ResetBehaviourState()
    {
    }
}
