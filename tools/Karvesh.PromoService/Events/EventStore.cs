/*
 * Keeps accepted events in an append-only file and tallies them in memory. The constructor counts
 * the lines already stored, then opens the write stream that stays open until DisposeAsync;
 * AppendAsync adds a line and then its count, and StatsAsync copies the tallies. After
 * construction the semaphore guards the stream and the tallies together, so a reader does not see
 * a count halfway through an update.
 */
using System.Text;
using System.Text.Json;

namespace Karvesh.PromoService.Events;

/// <summary>
/// Appends accepted events to a JSON-lines file, one writer at a time, and keeps counts for the stats
/// endpoint. The counts start from what the file already holds, so they survive a restart.
/// </summary>
public sealed class EventStore : IAsyncDisposable
{
    private static readonly byte[] Newline = "\n"u8.ToArray();

    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly FileStream _stream;
    private readonly Dictionary<string, int> _byType = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, int>> _byAd = new(StringComparer.Ordinal);
    private int _total;

    public EventStore(string path, ILogger logger)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        if (File.Exists(Path))
        {
            CountExisting(logger);
        }

        // Append mode creates a missing file, so the check below has one to open. FileShare.Read
        // lets others read the file but not open it for writing.
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        if (EndsMidLine(Path))
        {
            // A line cut short by a crash must not swallow the next event.
            _stream.Write(Newline);
            _stream.Flush();
        }

        logger.LogInformation("Events are appended to {Path} ({Count} already stored)", Path, _total);
    }

    public string Path { get; }

    public async Task AppendAsync(TrackedEvent trackedEvent, CancellationToken cancellationToken)
    {
        // Serializing touches no shared state, so it stays outside the gate. Line breaks inside
        // strings come out escaped, which keeps one event on one line.
        var line = JsonSerializer.SerializeToUtf8Bytes(trackedEvent);
        // Stands outside the try because a cancelled wait has not taken the gate, and releasing it
        // then would admit a second writer.
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            // From here a client that hangs up cannot cut the line short, as the writes ignore its
            // token.
            await _stream.WriteAsync(line, CancellationToken.None);
            await _stream.WriteAsync(Newline, CancellationToken.None);
            await _stream.FlushAsync(CancellationToken.None);
            // Reached only after the flush, so an event whose write throws is not counted.
            Count(trackedEvent.AdId, trackedEvent.EventType);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async Task<EventStats> StatsAsync(CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            var byAd = new SortedDictionary<string, IReadOnlyDictionary<string, int>>(StringComparer.Ordinal);
            foreach (var (adId, counts) in _byAd)
            {
                byAd[adId] = new SortedDictionary<string, int>(counts, StringComparer.Ordinal);
            }

            return new EventStats(_total, new SortedDictionary<string, int>(_byType, StringComparer.Ordinal), byAd);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Waits for an append in progress, so the stream does not close in the middle of a line.
        await _writeGate.WaitAsync();
        try
        {
            await _stream.DisposeAsync();
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private static bool EndsMidLine(string path)
    {
        // The constructor's stream already has the file open for writing, so this handle must
        // share write access or the open fails.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (reader.Length == 0)
        {
            return false;
        }

        reader.Seek(-1, SeekOrigin.End);
        return reader.ReadByte() != '\n';
    }

    private void CountExisting(ILogger logger)
    {
        var lineNumber = 0;
        foreach (var line in File.ReadLines(Path, Encoding.UTF8))
        {
            lineNumber++;
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                var stored = JsonSerializer.Deserialize<TrackedEvent>(line);
                // The JSON literal null, or an object lacking the ad id or the event type, falls
                // through to the warning, as broken JSON does.
                if (stored is { AdId: not null, EventType: not null })
                {
                    Count(stored.AdId, stored.EventType);
                    continue;
                }
            }
            catch (JsonException)
            {
                // Counted below as unreadable.
            }

            logger.LogWarning("Line {Line} of {Path} is not a stored event; it is left out of the counts", lineNumber, Path);
        }
    }

    private void Count(string adId, string eventType)
    {
        // AppendAsync calls this while holding the gate; the constructor needs no gate, as no
        // other caller has the instance yet.
        _total++;
        _byType[eventType] = _byType.GetValueOrDefault(eventType) + 1;
        if (!_byAd.TryGetValue(adId, out var counts))
        {
            counts = new Dictionary<string, int>(StringComparer.Ordinal);
            _byAd[adId] = counts;
        }

        counts[eventType] = counts.GetValueOrDefault(eventType) + 1;
    }
}
