using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.UI;

/// <summary>
/// A list of listeners for an interface event. A listener may add or remove listeners while the event runs;
/// the change applies from the next call. A listener that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = [];
    private bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener)) changed = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        changed = true;
    }

    public void Invoke(ILog? log = null)
    {
        if (changed)
        {
            snapshot = listeners.ToArray();
            changed = false;
        }
        var current = snapshot;
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]();
            }
            catch (Exception ex) when (log is not null)
            {
                log.Error($"[UI] a listener failed: {ex}");
            }
        }
    }

    internal UiEvent Clone()
    {
        var copy = new UiEvent();
        foreach (var l in listeners) copy.AddListener(l);
        return copy;
    }
}
