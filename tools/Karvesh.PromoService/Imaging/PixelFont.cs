/*
 * Holds a small bitmap font and the measurements needed to lay it out. Build turns the drawn
 * patterns into seven bytes per character once, when the class is first used, and Glyph then looks
 * them up for Canvas.DrawText. The size constants tie the parts together: Build checks each
 * pattern against them, DrawText walks rows and columns by them, and MeasureWidth computes from
 * them the width that DrawText will cover.
 */
namespace Karvesh.PromoService.Imaging;

/// <summary>A 5×7 block-capital font, enough to letter the sample pictures with their game's name.</summary>
public static class PixelFont
{
    /// <summary>
    /// A row is kept in one byte, so a glyph can be at most 8 columns wide before bits are lost.
    /// </summary>
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;
    /// <summary>
    /// One empty column separates neighbouring letters.
    /// </summary>
    public const int Advance = GlyphWidth + 1;

    // Seven rows per glyph, '#' for ink; lower case is drawn as upper case.
    private static readonly Dictionary<char, byte[]> Glyphs = Build(new Dictionary<char, string>
    {
        ['A'] = ".###. #...# #...# ##### #...# #...# #...#",
        ['B'] = "####. #...# #...# ####. #...# #...# ####.",
        ['C'] = ".###. #...# #.... #.... #.... #...# .###.",
        ['D'] = "####. #...# #...# #...# #...# #...# ####.",
        ['E'] = "##### #.... #.... ####. #.... #.... #####",
        ['F'] = "##### #.... #.... ####. #.... #.... #....",
        ['G'] = ".###. #...# #.... #.### #...# #...# .####",
        ['H'] = "#...# #...# #...# ##### #...# #...# #...#",
        ['I'] = ".###. ..#.. ..#.. ..#.. ..#.. ..#.. .###.",
        ['J'] = "..### ...#. ...#. ...#. #..#. #..#. .##..",
        ['K'] = "#...# #..#. #.#.. ##... #.#.. #..#. #...#",
        ['L'] = "#.... #.... #.... #.... #.... #.... #####",
        ['M'] = "#...# ##.## #.#.# #.#.# #...# #...# #...#",
        ['N'] = "#...# #...# ##..# #.#.# #..## #...# #...#",
        ['O'] = ".###. #...# #...# #...# #...# #...# .###.",
        ['P'] = "####. #...# #...# ####. #.... #.... #....",
        ['Q'] = ".###. #...# #...# #...# #.#.# #..#. .##.#",
        ['R'] = "####. #...# #...# ####. #.#.. #..#. #...#",
        ['S'] = ".#### #.... #.... .###. ....# ....# ####.",
        ['T'] = "##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..",
        ['U'] = "#...# #...# #...# #...# #...# #...# .###.",
        ['V'] = "#...# #...# #...# #...# #...# .#.#. ..#..",
        ['W'] = "#...# #...# #...# #.#.# #.#.# #.#.# .#.#.",
        ['X'] = "#...# #...# .#.#. ..#.. .#.#. #...# #...#",
        ['Y'] = "#...# #...# .#.#. ..#.. ..#.. ..#.. ..#..",
        ['Z'] = "##### ....# ...#. ..#.. .#... #.... #####",
        ['0'] = ".###. #...# #..## #.#.# ##..# #...# .###.",
        ['1'] = "..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.",
        ['2'] = ".###. #...# ....# ...#. ..#.. .#... #####",
        ['3'] = "####. ....# ....# .###. ....# ....# ####.",
        ['4'] = "...#. ..##. .#.#. #..#. ##### ...#. ...#.",
        ['5'] = "##### #.... ####. ....# ....# #...# .###.",
        ['6'] = ".###. #.... #.... ####. #...# #...# .###.",
        ['7'] = "##### ....# ...#. ..#.. .#... .#... .#...",
        ['8'] = ".###. #...# #...# .###. #...# #...# .###.",
        ['9'] = ".###. #...# #...# .#### ....# ....# .###.",
        [' '] = "..... ..... ..... ..... ..... ..... .....",
        ['-'] = "..... ..... ..... .###. ..... ..... .....",
        ['.'] = "..... ..... ..... ..... ..... .##.. .##..",
        ['!'] = "..#.. ..#.. ..#.. ..#.. ..#.. ..... ..#..",
        ['\''] = "..#.. ..#.. .#... ..... ..... ..... .....",
        ['&'] = ".##.. #..#. #.#.. .#... #.#.# #..#. .##.#",
        ['?'] = ".###. #...# ....# ...#. ..#.. ..... ..#..",
    });

    /// <summary>The rows of a glyph, high bit on the left; unknown characters draw as '?'.</summary>
    public static byte[] Glyph(char c) => Glyphs.GetValueOrDefault(char.ToUpperInvariant(c)) ?? Glyphs['?'];

    /// <summary>
    /// The gap after the last letter is left off: two letters at scale 3 measure (2 * 6 - 1) * 3 =
    /// 33. Unknown characters count in full, because they are drawn as '?'.
    /// </summary>
    public static int MeasureWidth(string text, int scale) =>
        text.Length == 0 ? 0 : (text.Length * Advance - 1) * scale;

    /// <summary>
    /// Runs inside the static initializer, so a malformed pattern surfaces as a
    /// TypeInitializationException at the first use of the font and not only when that letter is
    /// drawn.
    /// </summary>
    private static Dictionary<char, byte[]> Build(Dictionary<char, string> source)
    {
        var glyphs = new Dictionary<char, byte[]>(source.Count);
        foreach (var (c, pattern) in source)
        {
            var rows = pattern.Split(' ');
            // DrawText indexes rows and bits without checks of its own, so a missing row or a
            // short one has to be stopped here.
            if (rows.Length != GlyphHeight || rows.Any(r => r.Length != GlyphWidth))
            {
                throw new InvalidOperationException($"glyph '{c}' is not {GlyphWidth}x{GlyphHeight}");
            }

            // Each step shifts the bits left and adds the next pixel, so the first character ends
            // as the highest bit: "#...#" runs through 1, 2, 4, 8 and ends at 17, and ".###." ends
            // at 14.
            glyphs[c] = rows.Select(r => (byte)r.Aggregate(0, (bits, p) => (bits << 1) | (p == '#' ? 1 : 0))).ToArray();
        }

        return glyphs;
    }
}
