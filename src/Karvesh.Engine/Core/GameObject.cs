using Karvesh.Engine.Scenes;

namespace Karvesh.Engine.Core;

/// <summary>
/// A named thing in a scene: a tag, a layer, an own active flag, a transform and components.
/// Active in the hierarchy means itself and every parent are active.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private string name;

    internal GameObject(World world, string name, Scene scene)
    {
        World = world;
        this.name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public World World { get; }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public override string Name
    {
        get => name;
        set => name = value;
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and camera layer, 0..31.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !destroyed;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        var parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        activeSelf = value;
        if (parentActive) World.OnHierarchyActiveChanged(this, value);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        component.Attach(this);
        components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    /// <summary>Appends every live component of type T to the list (no allocation besides the list's growth).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].IsAlive) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Delivers a named message to every component of this object that handles messages. No receiver is required.
    /// Inactive or destroyed objects receive nothing.
    /// </summary>
    public void SendMessage(string message, object? argument = null)
    {
        if (!ActiveInHierarchy) return;
        // Index walk: a handler may add components; those added now do not get this message.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is IMessageReceiver r && components[i].IsAlive) r.OnMessage(message, argument);
        }
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void AddComponentForCopy(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    internal void SetActiveFlagOnly(bool value) => activeSelf = value;

    internal void MarkDestroyedFlag() => destroyed = true;

    internal void OnParentChanged() => World.OnParentChanged(this);
}
