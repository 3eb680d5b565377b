namespace Karvesh.Engine.Diagnostics;

/// <summary>One destination of the log. Called from any thread, so implementations guard their own state.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
