using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.Core;

/// <summary>Discards messages: the default for worlds made without a log.</summary>
internal sealed class NullLogSink : ILog
{
    public static readonly NullLogSink Instance = new();

    public void Write(LogLevel level, string message)
    {
    }
}
