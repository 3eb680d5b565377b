using System.Numerics;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a colour, an optional texture and a shader by name, with named parameters and keywords.
/// "Lit" is the default world shader; other names select the backend's custom shaders (the splash reveal, say).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string shader = "Lit") => Shader = shader;

    public Material(Material source)
    {
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        Emission = source.Emission;
        Transparent = source.Transparent;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
    }

    public string Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    /// <summary>Light the surface gives off by itself (flashes, lamps, screens): added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;

    public bool Transparent { get; set; }

    /// <summary>Bumped on every parameter change, so a backend can cache uniform uploads.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : default;

    public void SetTexture(string name, Texture2D? texture)
    {
        if (texture is null) textures.Remove(name);
        else textures[name] = texture;
        Version++;
    }

    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public IReadOnlyDictionary<string, float> Floats => floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;

    public IReadOnlyDictionary<string, Texture2D> Textures => textures;

    public IReadOnlyCollection<string> Keywords => keywords;

    // Concrete collections for the backend: their struct enumerators walk without allocating.
    internal Dictionary<string, float> FloatMap => floats;

    internal Dictionary<string, Vector4> VectorMap => vectors;

    internal Dictionary<string, Texture2D> TextureMap => textures;

    internal HashSet<string> KeywordSet => keywords;
}
