namespace Karvesh.Engine.Physics;

/// <summary>What a <see cref="CharacterMover.Move"/> touched on its way.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}
