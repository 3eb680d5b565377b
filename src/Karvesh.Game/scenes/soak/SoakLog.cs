using Karvesh.Engine.Diagnostics;

namespace Karvesh.Game.Scenes.Soak;

/// <summary>
/// Counts what a soak writes to the log: exceptions (a hook, routine or callback that threw, whatever level it was
/// told at), error lines that are the expected reports of the faults the soak injects, and every other error line,
/// the first few of which are kept for the report. Written from any thread.
/// </summary>
public sealed class SoakLog : ILogSink
{
    public const int KeptLines = 12;

    /// <summary>
    /// Error lines that report a fault the soak causes on purpose: the simulated ad networks failing to load or
    /// show, and the network being taken away.
    /// </summary>
    private static readonly string[] ExpectedFaultOrigins = ["[Corvane] ", "[Ads] ", "AdsService --> ", "[Consent] ", "Analytics --> ", "[CrossPromo] "];

    private readonly object gate = new();
    private readonly List<string> unexpected = new();
    private int exceptions;
    private int expectedErrors;
    private int otherErrors;
    private int warnings;

    public int Exceptions { get { lock (gate) return exceptions; } }

    public int ExpectedErrors { get { lock (gate) return expectedErrors; } }

    public int UnexpectedErrors { get { lock (gate) return otherErrors; } }

    public int Warnings { get { lock (gate) return warnings; } }

    public IReadOnlyList<string> Unexpected { get { lock (gate) return unexpected.ToArray(); } }

    public static bool IsException(string message) =>
        message.Contains("Exception:", StringComparison.Ordinal) || message.Contains("Exception (", StringComparison.Ordinal)
        || message.StartsWith("Unhandled exception", StringComparison.Ordinal);

    public static bool IsExpectedFault(string message)
    {
        foreach (var origin in ExpectedFaultOrigins)
            if (message.StartsWith(origin, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Write(LogLevel level, string message)
    {
        if (level < LogLevel.Warning) return;
        lock (gate)
        {
            if (IsException(message))
            {
                exceptions++;
                Keep(message);
                return;
            }
            if (level == LogLevel.Warning)
            {
                warnings++;
                return;
            }
            if (IsExpectedFault(message))
            {
                expectedErrors++;
                return;
            }
            otherErrors++;
            Keep(message);
        }
    }

    /// <summary>An exception nothing caught (a task nobody awaited, say), told by the runtime rather than the log.</summary>
    public void Unobserved(Exception ex)
    {
        lock (gate)
        {
            exceptions++;
            Keep("unobserved: " + ex);
        }
    }

    private void Keep(string message)
    {
        if (unexpected.Count < KeptLines) unexpected.Add(message.Length > 400 ? message[..400] + "…" : message);
    }
}
