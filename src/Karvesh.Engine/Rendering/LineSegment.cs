using System.Numerics;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>A world-space strip drawn as a quad turned towards the camera, colour fading from start to end.</summary>
public struct LineSegment
{
    public Vector3 Start;
    public Vector3 End;
    public float Width;
    public Color StartColor;
    public Color EndColor;
}
