using Karvesh.Engine.Core;

namespace Karvesh.Engine;

/// <summary>
/// The one owner of the time scale and the listener's volume. Every pause, slow-down or mute is a hold taken by its
/// owner (the pause menu, a result panel, the game-over screen, a cinematic, the offline popup, a full-screen ad);
/// the strongest hold wins (lowest time scale, lowest volume), and releasing one leaves the others in force. With
/// no hold left, time runs at 1 and the listener is at full volume.
/// </summary>
public sealed class PauseArbiter
{
    private readonly World world;
    private readonly List<Entry> holds = new(16);

    internal PauseArbiter(World world) => this.world = world;

    /// <summary>The time scale the holds ask for (1 with none).</summary>
    public float TimeScale { get; private set; } = 1f;

    /// <summary>The listener volume the holds ask for (1 with none).</summary>
    public float Volume { get; private set; } = 1f;

    /// <summary>How many holds are in force.</summary>
    public int Count => holds.Count;

    /// <summary>Takes (or changes) <paramref name="owner"/>'s hold and applies the strongest one at once.</summary>
    public void Hold(object owner, float timeScale, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(owner);
        // A bad value from a setting or a script must not poison the clock: treat it as the strongest stop.
        if (!float.IsFinite(timeScale) || timeScale < 0f) timeScale = 0f;
        if (!float.IsFinite(volume)) volume = 0f;
        volume = Math.Clamp(volume, 0f, 1f);
        var i = IndexOf(owner);
        if (i >= 0) holds[i] = new Entry(owner, timeScale, volume);
        else holds.Add(new Entry(owner, timeScale, volume));
        Apply();
    }

    /// <summary>Drops <paramref name="owner"/>'s hold, if it has one, and applies what remains.</summary>
    public void Release(object owner)
    {
        var i = IndexOf(owner);
        if (i < 0) return;
        holds.RemoveAt(i);
        Apply();
    }

    public bool IsHeld(object owner) => IndexOf(owner) >= 0;

    /// <summary>The time scale <paramref name="owner"/> holds, or null when it holds none.</summary>
    public float? HeldTimeScale(object owner)
    {
        var i = IndexOf(owner);
        return i >= 0 ? holds[i].TimeScale : null;
    }

    /// <summary>Drops every hold (a test's or a tool's clean slate; the game releases its own).</summary>
    public void ReleaseAll()
    {
        if (holds.Count == 0) return;
        holds.Clear();
        Apply();
    }

    // Holds of objects that were destroyed (their scene unloaded) would pause the next scene forever.
    internal void DropDestroyedOwners()
    {
        var dropped = false;
        for (var i = holds.Count - 1; i >= 0; i--)
        {
            if (holds[i].Owner is EngineObject eo && !eo.IsAlive)
            {
                holds.RemoveAt(i);
                dropped = true;
            }
        }
        if (dropped) Apply();
    }

    private int IndexOf(object owner)
    {
        for (var i = 0; i < holds.Count; i++)
            if (ReferenceEquals(holds[i].Owner, owner)) return i;
        return -1;
    }

    private void Apply()
    {
        var scale = 1f;
        var volume = 1f;
        for (var i = 0; i < holds.Count; i++)
        {
            if (holds[i].TimeScale < scale) scale = holds[i].TimeScale;
            if (holds[i].Volume < volume) volume = holds[i].Volume;
        }
        TimeScale = scale;
        Volume = volume;
        world.Time.TimeScale = scale;
        world.Audio.ListenerVolume = volume;
    }

    private readonly record struct Entry(object Owner, float TimeScale, float Volume);
}
