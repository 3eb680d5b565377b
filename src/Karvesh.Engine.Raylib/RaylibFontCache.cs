/*
 * Turns a font and a pixel size into glyph tables and a texture for measuring and drawing text.
 * Get rounds the size to a bucket, hangs a per-cache set of faces on the font itself and loads a
 * face on first use; Measure and the static line helpers then scale that face's metrics to the
 * exact size asked for. Loading and unloading go through raylib, so both need the window open.
 * Dispose unloads the faces and clears the handles left on fonts.
 */
using System.Numerics;
using Raylib_cs;
using EngineFont = Karvesh.Engine.Graphics.Font;
using RL = Raylib_cs.Raylib;

namespace Karvesh.Engine.Raylib;

/// <summary>
/// Rasterised faces per font and size bucket (Latin-1 and common typographic marks), with their glyph tables
/// copied into managed arrays so that measuring and drawing text needs no native search per character.
/// </summary>
public sealed unsafe class RaylibFontCache : IDisposable
{
    /// <summary>
    /// Ascending order matters: BucketFor takes the first entry that is large enough.
    /// </summary>
    private static readonly int[] Buckets = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160];
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly List<Face> loaded = new();

    public const float LineHeight = 1.2f;

    /// <summary>
    /// Sits in a font's BackendHandle, with one slot per bucket that stays null until that size is
    /// asked for.
    /// </summary>
    internal sealed class FaceSet(RaylibFontCache owner)
    {
        public readonly RaylibFontCache Owner = owner;
        public readonly Face?[] BySize = new Face?[Buckets.Length];
    }

    private readonly List<EngineFont> fontsWithSets = new();

    internal sealed class Face
    {
        public Raylib_cs.Font Font;
        /// <summary>
        /// False for raylib's shared default font, which Dispose must leave loaded.
        /// </summary>
        public bool Owned;
        public float BaseSize;
        public int Padding;
        /// <summary>
        /// Extra advance after a character, as a fraction of the drawn size: 0.1 at size 20 adds 2
        /// pixels.
        /// </summary>
        public float Spacing;
        public readonly int[] Latin = new int[256];
        public readonly Dictionary<int, int> Others = new();
        public Rectangle[] Recs = [];
        public Vector2[] Offsets = [];
        public float[] Advances = [];
        public int Fallback;

        public int Index(char c)
        {
            if (c < 256) return Latin[c];
            return Others.TryGetValue(c, out var i) ? i : Fallback;
        }
    }

    /// <summary>The face for drawing <paramref name="font"/> at <paramref name="size"/> pixels.</summary>
    internal Face Get(EngineFont? font, float size)
    {
        font ??= EngineFont.BuiltIn;
        // A font keeps the faces of the cache that loaded it; another cache (a later window) loads its own.
        if (font.BackendHandle is not FaceSet set || set.Owner != this)
        {
            set = new FaceSet(this);
            font.BackendHandle = set;
            fontsWithSets.Add(font);
        }
        var bucket = BucketFor(size);
        return set.BySize[bucket] ??= Load(font, Buckets[bucket]);
    }

    /// <summary>Width of one line of text (no newlines) at a size.</summary>
    internal static float MeasureLine(Face face, ReadOnlySpan<char> line, float size)
    {
        var scale = size / face.BaseSize;
        var w = 0f;
        foreach (var c in line) w += face.Advances[face.Index(c)] * scale + face.Spacing * size;
        // The loop adds spacing after the last character too; taking it off keeps centred and
        // right-aligned text exact.
        if (line.Length > 0) w -= face.Spacing * size;
        return w;
    }

    /// <summary>
    /// Splits at newlines and keeps the widest line. Empty text still counts as one line, so its
    /// height is size × 1.2.
    /// </summary>
    public Vector2 Measure(EngineFont font, float size, ReadOnlySpan<char> text)
    {
        var face = Get(font, size);
        var lines = 1;
        var widest = 0f;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = MathF.Max(widest, MeasureLine(face, text[start..i], size));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(widest, lines * size * LineHeight);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    internal static void DrawLine(Face face, ReadOnlySpan<char> line, Vector2 position, float size, Raylib_cs.Color tint)
    {
        var scale = size / face.BaseSize;
        var x = position.X;
        var pad = face.Padding;
        foreach (var c in line)
        {
            var i = face.Index(c);
            if (c != ' ' && c != '\t' && c != '\u00A0')
            {
                var r = face.Recs[i];
                var o = face.Offsets[i];
                // Source and target both grow by the padding, so the glyph's own pixels keep their
                // place while its soft edge is not cut off.
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(x + (o.X - pad) * scale, position.Y + (o.Y - pad) * scale, src.Width * scale, src.Height * scale);
                RL.DrawTexturePro(face.Font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += face.Advances[i] * scale + face.Spacing * size;
        }
    }

    public void Dispose()
    {
        foreach (var f in loaded)
            if (f.Owned) RL.UnloadFont(f.Font);
        loaded.Clear();
        // Fonts outlive the window (they are static defaults): leave them no handle to unloaded faces.
        foreach (var font in fontsWithSets)
            if (font.BackendHandle is FaceSet s && s.Owner == this) font.BackendHandle = null;
        fontsWithSets.Clear();
    }

    /// <summary>
    /// Rounds up so that glyphs are shrunk rather than stretched: 18 gives the 20 bucket. Above 160
    /// the last bucket is enlarged.
    /// </summary>
    private static int BucketFor(float size)
    {
        for (var i = 0; i < Buckets.Length; i++)
            if (Buckets[i] >= size) return i;
        return Buckets.Length - 1;
    }

    private Face Load(EngineFont font, int pixelSize)
    {
        Raylib_cs.Font rf = default;
        var owned = false;
        if (font.Path is not null && File.Exists(font.Path))
        {
            rf = RL.LoadFontEx(font.Path, pixelSize, Codepoints, Codepoints.Length);
            owned = rf.GlyphCount > 0 && rf.Texture.Id != 0;
        }
        // With no file at the path, or no glyphs or texture from it, the default font is used and
        // stays unowned.
        if (!owned) rf = RL.GetFontDefault();
        else
        {
            // Text can be drawn smaller than its bucket; mipmaps with trilinear filtering smooth
            // that shrinking.
            RL.GenTextureMipmaps(ref rf.Texture);
            RL.SetTextureFilter(rf.Texture, TextureFilter.Trilinear);
        }
        var face = new Face
        {
            Font = rf,
            Owned = owned,
            BaseSize = rf.BaseSize,
            Padding = rf.GlyphPadding,
            // The built-in bitmap face is drawn with a little tracking, as raylib itself does.
            Spacing = owned ? 0f : 0.1f,
            Recs = new Rectangle[rf.GlyphCount],
            Offsets = new Vector2[rf.GlyphCount],
            Advances = new float[rf.GlyphCount],
        };
        var question = 0;
        for (var i = 0; i < rf.GlyphCount; i++)
        {
            var g = rf.Glyphs[i];
            face.Recs[i] = rf.Recs[i];
            face.Offsets[i] = new Vector2(g.OffsetX, g.OffsetY);
            // A glyph with no advance of its own moves on by its width plus its left offset.
            face.Advances[i] = g.AdvanceX != 0 ? g.AdvanceX : rf.Recs[i].Width + g.OffsetX;
            if (g.Value == '?') question = i;
        }
        face.Fallback = question;
        // Filled first, so that a Latin slot without a glyph leads to '?'; the loop below then
        // overwrites the ones present.
        Array.Fill(face.Latin, question);
        for (var i = 0; i < rf.GlyphCount; i++)
        {
            var v = rf.Glyphs[i].Value;
            if (v is >= 0 and < 256) face.Latin[v] = i;
            else face.Others[v] = i;
        }
        loaded.Add(face);
        return face;
    }

    /// <summary>
    /// Printable ASCII, then Latin-1 from the no-break space at 160; the control codes between them
    /// have nothing to draw.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0]);
        return list.ToArray();
    }
}
