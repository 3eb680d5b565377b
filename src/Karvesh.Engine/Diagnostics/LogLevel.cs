namespace Karvesh.Engine.Diagnostics;

/// <summary>The engine log's three levels.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
