using System.Numerics;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>Text measurement, from the backend's real font data; headless worlds use an estimate.</summary>
public interface IFontMetrics
{
    Vector2 Measure(Font font, float size, ReadOnlySpan<char> text);
}
