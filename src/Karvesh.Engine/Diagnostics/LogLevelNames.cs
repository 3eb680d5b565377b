namespace Karvesh.Engine.Diagnostics;

/// <summary>The words used for the levels: upper case in log lines, lower case on the command line.</summary>
public static class LogLevelNames
{
    /// <summary>"INFO", "WARNING" or "ERROR": the first word of a log line.</summary>
    public static string Word(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => "LEVEL" + ((int)level).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Parses the value of <c>--log-level</c>: "info", "warning" or "error" (any case).</summary>
    public static bool TryParse(string? text, out LogLevel level)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "info":
                level = LogLevel.Info;
                return true;
            case "warning":
                level = LogLevel.Warning;
                return true;
            case "error":
                level = LogLevel.Error;
                return true;
            default:
                level = LogLevel.Info;
                return false;
        }
    }
}
