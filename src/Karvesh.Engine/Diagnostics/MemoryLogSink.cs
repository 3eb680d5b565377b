namespace Karvesh.Engine.Diagnostics;

/// <summary>Keeps every message in memory so tests can assert on exact log lines.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
            _entries.Add(new LogEntry(level, message));
    }

    /// <summary>A snapshot of everything written so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
                return _entries.ToArray();
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
                return _entries.Count;
        }
    }

    /// <summary>True when a message equal to <paramref name="message"/> was written at <paramref name="level"/>.</summary>
    public bool Contains(LogLevel level, string message) => CountOf(level, message) > 0;

    /// <summary>How many times exactly this message was written at this level.</summary>
    public int CountOf(LogLevel level, string message)
    {
        lock (_gate)
        {
            var count = 0;
            foreach (var entry in _entries)
            {
                if (entry.Level == level && string.Equals(entry.Message, message, StringComparison.Ordinal))
                    count++;
            }
            return count;
        }
    }

    /// <summary>How many messages were written at this level.</summary>
    public int CountOf(LogLevel level)
    {
        lock (_gate)
        {
            var count = 0;
            foreach (var entry in _entries)
            {
                if (entry.Level == level)
                    count++;
            }
            return count;
        }
    }

    /// <summary>Messages at this level that contain <paramref name="fragment"/> (for texts that carry variable parts).</summary>
    public IReadOnlyList<string> Matching(LogLevel level, string fragment)
    {
        lock (_gate)
        {
            var found = new List<string>();
            foreach (var entry in _entries)
            {
                if (entry.Level == level && entry.Message.Contains(fragment, StringComparison.Ordinal))
                    found.Add(entry.Message);
            }
            return found;
        }
    }

    public void Clear()
    {
        lock (_gate)
            _entries.Clear();
    }
}
