namespace Karvesh.Engine.Diagnostics;

/// <summary>A log that discards everything.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();

    public void Write(LogLevel level, string message)
    {
    }
}
