namespace Karvesh.Engine.Platform;

/// <summary>What the operating system does for the game: open a web address, quit.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an address in the system browser. Returns false when it could not be handed over.</summary>
    bool OpenUrl(string url);
}
