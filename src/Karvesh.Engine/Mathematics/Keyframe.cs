namespace Karvesh.Engine;

/// <summary>One key of an animation curve: time, value and the slopes on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
