/*
 * Runs registered callbacks in the order they were added, passing each the same value. Invoke
 * walks an array copy of the list, rebuilt only when a change flag is set, so callbacks can edit
 * the list mid-run.
 */
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.UI;

/// <summary>A list of listeners taking one value (a slider's new value, a toggle's state).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = [];
    private bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (listeners.Remove(listener)) changed = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        changed = true;
    }

    public void Invoke(T value, ILog? log = null)
    {
        if (changed)
        {
            snapshot = listeners.ToArray();
            changed = false;
        }
        // A nested Invoke may replace the field, so this loop keeps the array it began with.
        var current = snapshot;
        for (var i = 0; i < current.Length; i++)
        {
            // With no log the filter below is false: the exception leaves Invoke and later
            // listeners are not called.
            try
            {
                current[i](value);
            }
            catch (Exception ex) when (log is not null)
            {
                log.Error($"[UI] a listener failed: {ex}");
            }
        }
    }

    internal UiEvent<T> Clone()
    {
        var copy = new UiEvent<T>();
        foreach (var l in listeners) copy.AddListener(l);
        return copy;
    }
}
