namespace Karvesh.Game.Kit.Contracts;

/// <summary>A zone that hides a character inside it from the AI.</summary>
public interface IGrassZone : IZone
{
}
