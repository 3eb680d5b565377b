/*
 * Estimates text size by counting characters in the longest line and the number of lines; the font
 * itself plays no part.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>Headless text measure: an average advance of 0.55 em per character, one line per newline.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public static readonly EstimatedFontMetrics Instance = new();

    public Vector2 Measure(Font font, float size, ReadOnlySpan<char> text)
    {
        // Starts at one, so empty text is still one line high.
        var lines = 1;
        var longest = 0;
        var current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                longest = Math.Max(longest, current);
                current = 0;
            }
            else current++;
        }
        // The last line has no newline to close it, so it is compared here.
        longest = Math.Max(longest, current);
        return new Vector2(longest * size * 0.55f, lines * size * 1.2f);
    }
}
