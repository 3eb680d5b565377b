using Karvesh.Engine.Diagnostics;

namespace Karvesh.Game.Scenes.Story;

/// <summary>Holds the lines a background load writes until the main loop can hand them to the world's log.</summary>
public sealed class DeferredLog : ILog
{
    private readonly List<(LogLevel, string)> lines = [];

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public void FlushTo(ILog log)
    {
        lock (lines)
        {
            foreach (var (level, message) in lines) log.Write(level, message);
            lines.Clear();
        }
    }
}
