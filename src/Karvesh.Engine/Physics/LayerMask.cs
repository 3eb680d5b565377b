namespace Karvesh.Engine.Physics;

/// <summary>
/// A set of layers for queries (bit n = layer n). The engine names its own layers: 0 "Default",
/// 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI"; layers up to 7 are kept for it. A game names
/// layers 8 to 31 with <see cref="Define"/> at start-up. Unnamed layers can still be used by number.
/// </summary>
public readonly struct LayerMask(int value) : IEquatable<LayerMask>
{
    /// <summary>The first layer a game may name; the ones below belong to the engine.</summary>
    public const int FirstUserLayer = 8;

    public const int Everything = ~0;

    private static readonly Lock DefineLock = new();

    // Replaced whole on every definition, so lookups read a consistent table without locking.
    private static volatile string?[] names = BuiltInNames();

    public int Value { get; } = value;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    /// <summary>
    /// Names a layer for <see cref="NameToLayer"/>, <see cref="LayerToName"/> and <see cref="GetMask"/>.
    /// Naming a layer again with the same name does nothing, so start-up code may run more than once; giving a
    /// layer a second name, or one name to two layers, is a mistake in the game's tables and throws.
    /// </summary>
    public static void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(layer, FirstUserLayer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (DefineLock)
        {
            var current = names;
            if (current[layer] == name) return;
            if (current[layer] is { } other)
                throw new InvalidOperationException($"layer {layer} is already named \"{other}\"; it cannot also be \"{name}\"");
            var taken = Array.IndexOf(current, name);
            if (taken >= 0)
                throw new InvalidOperationException($"\"{name}\" already names layer {taken}; it cannot also name layer {layer}");
            var next = (string?[])current.Clone();
            next[layer] = name;
            names = next;
        }
    }

    /// <summary>The layer's number, or -1 for a name no layer has.</summary>
    public static int NameToLayer(string name)
    {
        var table = names;
        for (var i = 0; i < table.Length; i++)
            if (table[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name, or an empty string for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>Mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override int GetHashCode() => Value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    private static string?[] BuiltInNames()
    {
        var table = new string?[32];
        table[0] = "Default";
        table[1] = "TransparentFX";
        table[2] = "Ignore Raycast";
        table[4] = "Water";
        table[5] = "UI";
        return table;
    }
}
