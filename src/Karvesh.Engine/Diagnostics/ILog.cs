namespace Karvesh.Engine.Diagnostics;

/// <summary>The engine log. Messages are written exactly as given; the level is kept apart.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);

    void Info(string message) => Write(LogLevel.Info, message);

    void Warning(string message) => Write(LogLevel.Warning, message);

    void Error(string message) => Write(LogLevel.Error, message);
}
