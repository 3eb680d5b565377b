using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Engine.Raylib;

/// <summary>Measures text with the very faces the backend draws it with (needs the window's GL context).</summary>
public sealed class RaylibFontMetrics(RaylibFontCache fonts) : IFontMetrics
{
    public Vector2 Measure(Font font, float size, ReadOnlySpan<char> text) => fonts.Measure(font, size, text);
}
