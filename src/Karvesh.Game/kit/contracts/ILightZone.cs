namespace Karvesh.Game.Kit.Contracts;

/// <summary>A zone that lights a character inside it for the AI.</summary>
public interface ILightZone : IZone
{
}
