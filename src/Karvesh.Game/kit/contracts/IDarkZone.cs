namespace Karvesh.Game.Kit.Contracts;

/// <summary>A zone that darkens what the AI sees of a character inside it.</summary>
public interface IDarkZone : IZone
{
}
