namespace Karvesh.Game.Kit.Contracts;

/// <summary>Horizontal angles, in degrees, at which a cover corner starts (enter) and stops (exit) being usable.</summary>
public readonly record struct CornerAngles(float Enter, float Exit);
