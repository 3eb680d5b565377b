namespace Karvesh.Engine.Platform;

/// <summary>Headless stand-in: remembers the addresses it was asked to open.</summary>
public sealed class RecordingPlatformServices : IPlatformServices
{
    public List<string> OpenedUrls { get; } = new();

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }
}
