using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.Tests.Support;

/// <summary>Keeps every line so tests can assert on exact messages.</summary>
public sealed class TestLog : ILog
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message)
    {
        lock (Lines) Lines.Add((level, message));
    }

    public bool Has(LogLevel level, string message) => Lines.Contains((level, message));
}
