/*
 * Turns material shader names into compiled raylib programs and caches them at two levels.
 * Register stores GLSL text only; compiling waits until Begin first meets a source with a given
 * keyword set, and the result is kept in that source's Variants. A Binding per material remembers
 * the last variant picked, so repeated draws with unchanged keywords skip that lookup. Begin
 * returning true means shader mode is on and End must follow the draw; false means nothing was
 * entered. Loading and unloading need a live graphics context, so Dispose belongs before the
 * window closes.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Material = Karvesh.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Karvesh.Engine.Raylib;

/// <summary>
/// Custom interface shaders by material shader name. GLSL 330 sources are registered by name; each set of
/// enabled keywords becomes a variant compiled with one <c>#define</c> per keyword. A material's floats and
/// vectors are set as uniforms of the same names, its textures as samplers (inside shader mode, where raylib
/// needs them). The image itself is <c>texture0</c> and the tint <c>colDiffuse</c>, as in raylib's own shaders.
/// </summary>
public sealed class RaylibShaderLibrary : IDisposable
{
    /// <summary>
    /// Used when Register gets no vertex source. A fragment source paired with it receives its
    /// inputs as fragTexCoord and fragColor, so it must declare those names.
    /// </summary>
    public const string DefaultVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly Dictionary<string, Source> sources = new(StringComparer.Ordinal);
    /// <summary>
    /// Weak keys: a cached binding doesn't keep its material alive, and the entry goes when the
    /// material is collected.
    /// </summary>
    private readonly ConditionalWeakTable<Material, Binding> bindings = new();
    private Action<string>? log;

    private sealed class Source(string name, string vertex, string fragment)
    {
        public readonly string Name = name;
        public readonly string Vertex = vertex;
        public readonly string Fragment = fragment;
        public readonly Dictionary<int, Variant> Variants = new();
    }

    private sealed class Variant
    {
        public Shader Shader;
        /// <summary>
        /// False when compiling failed. Such a variant stays cached, so the failure is logged once
        /// per keyword set rather than at each draw.
        /// </summary>
        public bool Valid;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);

        /// <summary>
        /// Caches the lookup by name, including the -1 raylib returns for a uniform the program
        /// lacks, so absent names aren't queried again.
        /// </summary>
        public int Location(string uniform)
        {
            if (!Locations.TryGetValue(uniform, out var loc))
            {
                loc = RL.GetShaderLocation(Shader, uniform);
                Locations[uniform] = loc;
            }
            return loc;
        }
    }

    private sealed class Binding
    {
        public Source? Source;
        public int KeywordHash;
        /// <summary>
        /// Starts at -1, which no real set can have; a material without keywords hashes to 0, the
        /// same as KeywordHash's initial value.
        /// </summary>
        public int KeywordCount = -1;
        public Variant? Variant;
    }

    /// <summary>Where compile failures are reported (the game's log).</summary>
    public void SetLog(Action<string> sink) => log = sink;

    public void Register(string name, string fragmentSource, string? vertexSource = null)
    {
        // Replacing a name frees its compiled variants first. The new Source object then fails the
        // reference check in Begin, so materials bound to the old one pick a new variant at their
        // next draw.
        if (sources.TryGetValue(name, out var old)) Unload(old);
        sources[name] = new Source(name, vertexSource ?? DefaultVertex, fragmentSource);
    }

    public bool IsRegistered(string name) => sources.ContainsKey(name);

    /// <summary>Enters shader mode for the material and sets its parameters; false when its shader is not a registered one.</summary>
    internal bool Begin(Material material, GpuResources gpu)
    {
        if (!sources.TryGetValue(material.Shader, out var source)) return false;
        var binding = bindings.GetValue(material, static _ => new Binding());
        var keywords = material.KeywordSet;
        // A sum doesn't depend on order, so two sets holding the same keywords agree however they
        // enumerate.
        var hash = 0;
        foreach (var k in keywords) hash += StringComparer.Ordinal.GetHashCode(k) * 31 + 17;
        if (binding.Source != source || binding.KeywordHash != hash || binding.KeywordCount != keywords.Count)
        {
            binding.Source = source;
            binding.KeywordHash = hash;
            binding.KeywordCount = keywords.Count;
            binding.Variant = GetVariant(source, hash, keywords);
        }
        var variant = binding.Variant;
        if (variant is null || !variant.Valid) return false;
        RL.BeginShaderMode(variant.Shader);
        // Uploaded at each Begin because materials with the same shader and keywords share one
        // program. A name the shader doesn't use gives a negative location and is skipped.
        foreach (var kv in material.FloatMap)
        {
            var loc = variant.Location(kv.Key);
            if (loc >= 0) RL.SetShaderValue(variant.Shader, loc, kv.Value, ShaderUniformDataType.Float);
        }
        foreach (var kv in material.VectorMap)
        {
            var loc = variant.Location(kv.Key);
            if (loc >= 0) RL.SetShaderValue(variant.Shader, loc, kv.Value, ShaderUniformDataType.Vec4);
        }
        foreach (var kv in material.TextureMap)
        {
            var loc = variant.Location(kv.Key);
            if (loc >= 0) RL.SetShaderValueTexture(variant.Shader, loc, gpu.Texture(kv.Value));
        }
        return true;
    }

    internal static void End() => RL.EndShaderMode();

    public void Dispose()
    {
        foreach (var s in sources.Values) Unload(s);
        sources.Clear();
    }

    private Variant GetVariant(Source source, int hash, HashSet<string> keywords)
    {
        if (source.Variants.TryGetValue(hash, out var v)) return v;
        var defines = new StringBuilder();
        // Sorted so that the defines and the logged list come out in the same order for the same
        // keywords.
        var sorted = new List<string>(keywords);
        sorted.Sort(StringComparer.Ordinal);
        foreach (var k in sorted) defines.Append("#define ").Append(k).Append('\n');
        v = new Variant { Shader = RL.LoadShaderFromMemory(WithDefines(source.Vertex, defines.ToString()), WithDefines(source.Fragment, defines.ToString())) };
        // On a failed compile raylib hands back its default shader, so that id counts as failure
        // just as 0 does.
        v.Valid = v.Shader.Id != 0 && v.Shader.Id != Rlgl.GetShaderIdDefault();
        if (!v.Valid) log?.Invoke($"Shader '{source.Name}' failed to compile (keywords: {string.Join(", ", sorted)}); drawing without it");
        source.Variants[hash] = v;
        return v;
    }

    // Defines go right after the #version line, which must stay first.
    private static string WithDefines(string code, string defines)
    {
        // Example: "#version 330\nvoid main..." with "#define GLOW\n" becomes "#version
        // 330\n#define GLOW\nvoid main...". Without a #version line the defines go first.
        if (defines.Length == 0) return code;
        var at = code.IndexOf("#version", StringComparison.Ordinal);
        if (at < 0) return defines + code;
        var eol = code.IndexOf('\n', at);
        return eol < 0 ? code + "\n" + defines : code[..(eol + 1)] + defines + code[(eol + 1)..];
    }

    private static void Unload(Source s)
    {
        foreach (var v in s.Variants.Values)
            if (v.Valid) RL.UnloadShader(v.Shader);
        s.Variants.Clear();
    }
}
