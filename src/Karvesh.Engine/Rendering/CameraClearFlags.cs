namespace Karvesh.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of the render settings.</summary>
    Sky,

    /// <summary>The camera's clear colour.</summary>
    SolidColor,

    /// <summary>Only depth: draws over the cameras before it.</summary>
    DepthOnly,
}
