namespace Karvesh.Engine.Diagnostics;

/// <summary>Information to standard output, warnings and errors to standard error, as "LEVEL message" lines.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly TextWriter? _out;
    private readonly TextWriter? _error;

    /// <summary>Writes to the process console.</summary>
    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to the given writers instead of the console (tests, embedding).</summary>
    public ConsoleLogSink(TextWriter output, TextWriter error)
    {
        _out = output;
        _error = error;
    }

    public void Write(LogLevel level, string message)
    {
        var line = LogLevelNames.Word(level) + " " + message;
        lock (_gate)
        {
            var writer = level >= LogLevel.Warning ? _error ?? Console.Error : _out ?? Console.Out;
            writer.WriteLine(line);
        }
    }
}
