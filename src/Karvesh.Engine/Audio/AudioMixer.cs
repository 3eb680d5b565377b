namespace Karvesh.Engine.Audio;

/// <summary>
/// Groups ("Master" with "Music", "SFX" and "Voice" under it) and parameters exposed by name, in decibels.
/// "Volume" drives the master group and "SFX", "Music", "Voice" their groups; -80 dB is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float SilenceDb = -80f;
    public const float MaxDb = 20f;

    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = AddGroup("Master", null);
        Music = AddGroup("Music", Master);
        Sfx = AddGroup("SFX", Master);
        Voice = AddGroup("Voice", Master);
        Expose("Volume", Master);
        Expose("Music", Music);
        Expose("SFX", Sfx);
        Expose("Voice", Voice);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public AudioMixerGroup Music { get; }

    public AudioMixerGroup Sfx { get; }

    public AudioMixerGroup Voice { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindGroup(name) is not null) throw new ArgumentException($"mixer '{Name}' already has a group '{name}'", nameof(name));
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("parent group belongs to another mixer", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent ?? (groups.Count > 0 ? Master : null));
        groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>Exposes the volume of <paramref name="group"/> under <paramref name="parameter"/>.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        if (group.Mixer != this) throw new ArgumentException("group belongs to another mixer", nameof(group));
        exposed[parameter] = group;
    }

    /// <summary>Sets an exposed parameter in decibels; false (and nothing changes) when no such parameter exists.</summary>
    public bool SetFloat(string name, float valueDb)
    {
        if (!exposed.TryGetValue(name, out var group)) return false;
        group.VolumeDb = valueDb;
        return true;
    }

    public bool GetFloat(string name, out float valueDb)
    {
        if (exposed.TryGetValue(name, out var group))
        {
            valueDb = group.VolumeDb;
            return true;
        }
        valueDb = 0f;
        return false;
    }

    /// <summary>Puts a parameter back to 0 dB.</summary>
    public bool ClearFloat(string name) => SetFloat(name, 0f);

    /// <summary>Decibels to a linear factor; -80 dB and below is exactly 0.</summary>
    public static float DbToLinear(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>A linear factor to decibels; 0 (or less) gives -80 dB.</summary>
    public static float LinearToDb(float gain) => gain <= 0.0001f ? SilenceDb : MathF.Max(SilenceDb, 20f * MathF.Log10(gain));
}
