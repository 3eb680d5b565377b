using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Kit.Contracts;

/// <summary>A character as the HUD's markers see it.</summary>
public interface IMarkedCharacter
{
    GameObject GameObject { get; }

    /// <summary>The character's brain, or none for characters that do not fight on their own.</summary>
    IFightingBrain? Brain { get; }

    /// <summary>Viewport point (0..1 from the bottom left, z = depth) of the point <paramref name="height"/> above the feet.</summary>
    Vector3 ViewportPoint(Camera camera, float height);

    /// <summary>
    /// Whether the point <paramref name="height"/> above the feet is inside the view, widened by −<paramref name="delta"/>
    /// on every edge, and not hidden by the level.
    /// </summary>
    bool IsInSight(Camera camera, float height, float delta);
}
