namespace Karvesh.Game.Story;

/// <summary>The volume around Maya: whether the player stands inside it.</summary>
public interface IMayaRescueVolume
{
    bool PlayerInside { get; }
}
