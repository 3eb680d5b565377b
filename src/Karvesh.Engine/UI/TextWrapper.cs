/*
 * Builds the wrapped form of a text in a growing character buffer, with '\n' between lines, and
 * counts the lines. Wrap takes one paragraph at a time, appends each word on trial, measures the
 * line so far and rolls Length back when it is too wide. AppendBroken then splits a word that does
 * not fit even on a line of its own. Result and LineCount describe the latest Wrap only, so one
 * instance serves one layout at a time.
 */
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Engine.UI;

/// <summary>
/// Greedy word wrapping into a reused buffer: lines break at spaces, a word wider than the line breaks between
/// characters, and newlines in the text are kept. Runs only when a label's text or rectangle changes.
/// </summary>
internal sealed class TextWrapper
{
    private char[] buffer = new char[256];

    public int Length { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>
    /// A view into the reused buffer, not a copy: the next Wrap overwrites it, so a caller that
    /// keeps the text must copy it first.
    /// </summary>
    public ReadOnlySpan<char> Result => buffer.AsSpan(0, Length);

    public void Wrap(ReadOnlySpan<char> text, Font font, float size, float maxWidth, bool wrap, IFontMetrics metrics)
    {
        Length = 0;
        LineCount = 1;
        if (!wrap || maxWidth <= 0f)
        {
            foreach (var ch in text)
            {
                if (ch == '\r') continue;
                if (ch == '\n') LineCount++;
                Append(ch);
            }
            return;
        }
        var lineStart = 0;
        var i = 0;
        while (i <= text.Length)
        {
            // Paragraph by paragraph; words by spaces.
            var paragraphEnd = text[i..].IndexOf('\n');
            var end = paragraphEnd < 0 ? text.Length : i + paragraphEnd;
            var paragraph = text[i..end];
            var p = 0;
            while (p < paragraph.Length)
            {
                var gapStart = p;
                while (p < paragraph.Length && paragraph[p] is ' ' or '\r' or '\t') p++;
                // Blanks that end a paragraph are dropped, so they never widen a line.
                if (p >= paragraph.Length) break;
                // Spacing between words is kept as written (letter-spaced titles rely on it); a line break swallows it.
                var gap = paragraph[gapStart..p];
                var wordEnd = p;
                while (wordEnd < paragraph.Length && paragraph[wordEnd] is not (' ' or '\r' or '\t')) wordEnd++;
                var word = paragraph[p..wordEnd];
                p = wordEnd;
                var lineEmpty = Length == lineStart;
                var mark = Length;
                if (!lineEmpty)
                {
                    if (gap.IsEmpty) Append(' ');
                    else AppendSpan(gap);
                }
                AppendSpan(word);
                if (Measure(lineStart, font, size, metrics) <= maxWidth) continue;
                // Moving Length back undoes both gap and word. With room for four equal-width
                // characters, "ab cdefgh" returns to "ab", retries "cdefgh" on a new line, then
                // breaks it, giving "ab\ncdef\ngh" and three lines.
                Length = mark;
                if (!lineEmpty)
                {
                    NewLine(ref lineStart);
                    AppendSpan(word);
                    if (Measure(lineStart, font, size, metrics) <= maxWidth) continue;
                    Length = lineStart;
                }
                AppendBroken(word, ref lineStart, font, size, maxWidth, metrics);
            }
            if (end >= text.Length) break;
            // Reached only when a '\n' ended the paragraph, so "a\n" yields two lines, the last
            // one empty.
            NewLine(ref lineStart);
            i = end + 1;
        }
    }

    private void AppendBroken(ReadOnlySpan<char> word, ref int lineStart, Font font, float size, float maxWidth, IFontMetrics metrics)
    {
        foreach (var ch in word)
        {
            Append(ch);
            // The first character stays even if it alone is too wide; otherwise it would leave an
            // empty line before it.
            if (Length - lineStart > 1 && Measure(lineStart, font, size, metrics) > maxWidth)
            {
                Length--;
                NewLine(ref lineStart);
                Append(ch);
            }
        }
    }

    private void NewLine(ref int lineStart)
    {
        Append('\n');
        lineStart = Length;
        LineCount++;
    }

    private float Measure(int start, Font font, float size, IFontMetrics metrics) =>
        metrics.Measure(font, size, buffer.AsSpan(start, Length - start)).X;

    private void AppendSpan(ReadOnlySpan<char> s)
    {
        foreach (var ch in s) Append(ch);
    }

    private void Append(char ch)
    {
        if (Length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[Length++] = ch;
    }
}
