/*
 * Keeps tracked events in one SQLite file, with one connection for writing and a separate one for
 * each statistics or export call. Open creates the schema, builds the store, which starts
 * WriteLoopAsync, and runs the import before it hands the store out. From then on AppendAsync
 * wraps each event in a Pending, queues it and waits on its Stored task, which the loop completes
 * when the batch is committed or has failed. The writer connection and its prepared insert carry
 * no lock: the import and the opening count use them while the queue is still empty, and
 * afterwards they belong to the loop until DisposeAsync has drained it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Karvesh.PromoService.Events;

/// <summary>
/// The embedded event store: one SQLite file in WAL mode. Posts queue up for a single writer that stores
/// whatever has gathered in one transaction, so a burst costs one disk sync instead of one per event, and a
/// post is answered only once its transaction is committed. Statistics are counted by the database from
/// one snapshot, so they are exact while posts keep arriving and after any restart.
/// </summary>
public sealed class SqliteEventStore : IEventStore
{
    /// <summary>
    /// Upper limit of events in one transaction. With 1000 events waiting the loop commits 512 and
    /// then 488, and the first 512 posts are answered without waiting for the rest.
    /// </summary>
    public const int MaxBatch = 512;
    private const int SchemaVersion = 1;
    /// <summary>
    /// When this many posts wait, AppendAsync holds further ones back until the loop takes some,
    /// which bounds the memory a slow disk can cost.
    /// </summary>
    private const int QueueCapacity = 8192;
    private const int BadLinesLogged = 5;

    private const string InsertSql = """
        INSERT INTO events (received_at, ad_id, game_id, player_id, event_type, location, image_type, config_id)
        VALUES ($received_at, $ad_id, $game_id, $player_id, $event_type, $location, $image_type, $config_id)
        """;

    private readonly string _connectionString;
    private readonly ILogger _logger;
    private readonly SqliteConnection _writer;
    private readonly SqliteCommand _insert;
    /// <summary>
    /// SingleReader is a promise to the channel that holds because WriteLoopAsync is the one place
    /// that reads. Wait mode delays posts when the queue is full instead of dropping events.
    /// </summary>
    private readonly Channel<Pending> _pending = Channel.CreateBounded<Pending>(
        new BoundedChannelOptions(QueueCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Task _writeLoop;

    private SqliteEventStore(string path, string connectionString, SqliteConnection writer, ILogger logger)
    {
        Description = path;
        _connectionString = connectionString;
        _writer = writer;
        _logger = logger;
        _insert = writer.CreateCommand();
        _insert.CommandText = InsertSql;
        // Insert fills these by position, so this order must match its indices 0 to 7, and the
        // names must match those in InsertSql.
        foreach (var name in (string[])["$received_at", "$ad_id", "$game_id", "$player_id", "$event_type", "$location", "$image_type", "$config_id"])
        {
            _insert.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        // Preparing compiles the statement against the events table, so CreateSchema must have run
        // before the constructor.
        _insert.Prepare();
        _writeLoop = Task.Run(WriteLoopAsync);
    }

    public string Description { get; }

    /// <summary>
    /// Opens (or creates) the database at <paramref name="path"/> and imports what a JSON-lines event file of an
    /// earlier version holds beyond what was imported before, so an upgrade loses nothing and counts nothing twice.
    /// </summary>
    public static SqliteEventStore Open(string path, string? legacyJsonLines, ILogger logger)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // The reading connections use this same string. Pooling lets them reuse an open handle,
        // and the timeout makes a command wait up to 30 seconds for a busy database before it
        // fails.
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        var writer = new SqliteConnection(connectionString);
        try
        {
            writer.Open();
            // FULL makes a commit survive a power cut; batching keeps that to one sync per gathered burst.
            Execute(writer, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;");
            CreateSchema(writer, fullPath);
        }
        catch (SqliteException e)
        {
            writer.Dispose();
            SqliteConnection.ClearPool(writer);
            throw new EventStoreException($"cannot open the event store {fullPath}: {e.Message}", e);
        }

        var store = new SqliteEventStore(fullPath, connectionString, writer, logger);
        try
        {
            if (legacyJsonLines is not null)
            {
                store.ImportJsonLines(Path.GetFullPath(legacyJsonLines));
            }

            logger.LogInformation("Events are stored in {Path} ({Count} already stored)", fullPath, store.Count());
            return store;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Open is synchronous, so it blocks here. Nothing has been queued yet, so the loop has
            // nothing left to write, and the file is released before the caller hears of the
            // failure.
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw new EventStoreException($"cannot import {legacyJsonLines} into {fullPath}: {e.Message}", e);
        }
    }

    public async Task AppendAsync(TrackedEvent trackedEvent, CancellationToken cancellationToken)
    {
        var pending = new Pending(trackedEvent);
        try
        {
            // Waits while the queue is full. A cancellation at this point means the event was
            // never queued, unlike one during the wait further down.
            await _pending.Writer.WriteAsync(pending, cancellationToken);
        }
        catch (ChannelClosedException e)
        {
            throw new EventStoreException("the event store is closed", e);
        }

        // Once queued the event is stored even if the client goes away: waiting is only for the answer.
        await pending.Stored.Task.WaitAsync(cancellationToken);
    }

    public Task<EventStats> StatsAsync(IReadOnlyCollection<string> adIds, CancellationToken cancellationToken)
    {
        try
        {
            // A connection of its own keeps the counting off the writer's, and WAL lets it read
            // while the loop commits.
            using var connection = new SqliteConnection(_connectionString);
            // The deferred transaction below takes no write lock; the first SELECT fixes its
            // snapshot and the second reads the same one.
            connection.Open();
            // Both counts come from one read transaction, so the total always equals the sum of its types.
            using var transaction = connection.BeginTransaction(deferred: true);
            var byType = new SortedDictionary<string, long>(StringComparer.Ordinal);
            long total = 0;
            using (var command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = "SELECT event_type, COUNT(*) FROM events GROUP BY event_type";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    var count = reader.GetInt64(1);
                    byType[reader.GetString(0)] = count;
                    total += count;
                }
            }

            cancellationToken.ThrowIfCancellationRequested();
            var byAd = new SortedDictionary<string, IReadOnlyDictionary<string, long>>(StringComparer.Ordinal);
            // Without ids the second query is skipped and byAd stays empty. An id that has no
            // events gets no entry either, so callers must expect missing keys.
            if (adIds.Count > 0)
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = """
                    SELECT ad_id, event_type, COUNT(*) FROM events
                    WHERE ad_id IN (SELECT value FROM json_each($ids))
                    GROUP BY ad_id, event_type
                    """;
                // The ids travel as one JSON array that json_each unfolds into rows, so the query
                // text is the same for one id or a thousand, and no id becomes part of the SQL.
                command.Parameters.AddWithValue("$ids", JsonSerializer.Serialize(adIds));
                using var reader = command.ExecuteReader();
                // Each row is one pair of ad and type, so an ad with two event types takes two
                // rows that end in one inner dictionary. The cast below holds because this loop
                // alone fills byAd, and with SortedDictionary values.
                while (reader.Read())
                {
                    var adId = reader.GetString(0);
                    if (!byAd.TryGetValue(adId, out var counts))
                    {
                        counts = new SortedDictionary<string, long>(StringComparer.Ordinal);
                        byAd[adId] = counts;
                    }

                    ((SortedDictionary<string, long>)counts)[reader.GetString(1)] = reader.GetInt64(2);
                }
            }

            transaction.Commit();
            return Task.FromResult(new EventStats(total, byType, byAd));
        }
        catch (SqliteException e)
        {
            throw new EventStoreException("cannot read the event store: " + e.Message, e);
        }
    }

    /// <summary>
    /// A single SELECT reads a single snapshot, so events committed during a long export are left
    /// out. The stream is flushed but left open for the caller, and if a read fails midway the
    /// lines already written stay in it.
    /// </summary>
    public async Task<long> ExportJsonLinesAsync(Stream destination, CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = new SqliteConnection(_connectionString);
            connection.Open();
            using var command = connection.CreateCommand();
            // Ids rise in the order of storing, so sorting by id gives that order. The column
            // order here must match the reader indices below.
            command.CommandText = "SELECT received_at, ad_id, game_id, player_id, event_type, location, image_type, config_id FROM events ORDER BY id";
            using var reader = command.ExecuteReader();
            long count = 0;
            while (reader.Read())
            {
                // Insert writes received_at in the round-trip format, so exact parsing with
                // RoundtripKind restores the same UTC time to the tick.
                var trackedEvent = new TrackedEvent(
                    DateTime.ParseExact(reader.GetString(0), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                    reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5),
                    reader.GetString(6), reader.IsDBNull(7) ? null : reader.GetString(7));
                await JsonSerializer.SerializeAsync(destination, trackedEvent, cancellationToken: cancellationToken);
                destination.WriteByte((byte)'\n');
                count++;
            }

            await destination.FlushAsync(cancellationToken);
            return count;
        }
        catch (SqliteException e)
        {
            throw new EventStoreException("cannot read the event store: " + e.Message, e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: completing the queue turns new posts away, awaiting the loop lets it
        // store what is already queued, and only then may the command and connection it uses be
        // closed. TryComplete does not throw if the queue was completed before.
        _pending.Writer.TryComplete();
        await _writeLoop;
        _insert.Dispose();
        _writer.Dispose();
        // Pooled connections would keep the file open after the service stops.
        SqliteConnection.ClearPool(_writer);
    }

    /// <summary>
    /// Runs on the writer connection without a lock, so it belongs before the first post; Open
    /// calls it for its log line.
    /// </summary>
    private long Count()
    {
        using var command = _writer.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events";
        return (long)command.ExecuteScalar()!;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        // Becomes false only when the queue is both completed and empty, which is how the loop
        // ends on disposal.
        while (await _pending.Reader.WaitToReadAsync())
        {
            // Takes what is there without waiting for more: a lone event is committed at once, and
            // those that arrive during that commit form the next batch.
            while (batch.Count < MaxBatch && _pending.Reader.TryRead(out var next))
            {
                batch.Add(next);
            }

            try
            {
                using (var transaction = _writer.BeginTransaction())
                {
                    // The provider refuses to run a command that does not carry its connection's
                    // open transaction.
                    _insert.Transaction = transaction;
                    foreach (var pending in batch)
                    {
                        Insert(pending.Event);
                    }

                    transaction.Commit();
                }

                // Reached only after the commit, so no post is told of success for an event that
                // could still be rolled back.
                foreach (var pending in batch)
                {
                    pending.Stored.TrySetResult();
                }
            }
            catch (SqliteException e)
            {
                // The transaction rolled back: none of the batch is stored, each post hears so and its client retries.
                _logger.LogError("Storing {Count} events failed: {Reason}", batch.Count, e.Message);
                // One exception serves the whole batch, because one failed insert undoes them all:
                // a failure at event 200 of 512 also fails the 199 before it.
                var failure = new EventStoreException("the event store cannot take events: " + e.Message, e);
                foreach (var pending in batch)
                {
                    pending.Stored.TrySetException(failure);
                }
            }
            catch (Exception e)
            {
                // A fault of ours: the writer must go on, or every later post would wait for ever.
                _logger.LogError(e, "Storing {Count} events failed", batch.Count);
                var failure = new EventStoreException("the event store cannot take events", e);
                foreach (var pending in batch)
                {
                    pending.Stored.TrySetException(failure);
                }
            }
            finally
            {
                // Lets go of the finished transaction after success and failure alike, so the
                // command does not carry it into the next round.
                _insert.Transaction = null;
            }

            batch.Clear();
        }
    }

    private void Insert(TrackedEvent trackedEvent)
    {
        // The loop and the import both come through here and must have set the command's
        // transaction. The parameter objects are reused, so each of the eight has to be assigned
        // on every call, or the previous event's value would be stored again.
        var parameters = _insert.Parameters;
        parameters[0].Value = trackedEvent.ReceivedAt.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
        parameters[1].Value = trackedEvent.AdId;
        parameters[2].Value = trackedEvent.GameId;
        parameters[3].Value = trackedEvent.PlayerId;
        parameters[4].Value = trackedEvent.EventType;
        parameters[5].Value = trackedEvent.Location;
        parameters[6].Value = trackedEvent.ImageType;
        // A missing value must be passed as DBNull; the provider rejects a parameter whose value
        // is a plain null.
        parameters[7].Value = (object?)trackedEvent.ConfigId ?? DBNull.Value;
        _insert.ExecuteNonQuery();
    }

    private static void CreateSchema(SqliteConnection connection, string path)
    {
        // A new file reports version 0, passes and gets the schema. A file at 1 passes too and
        // finds its tables in place, while one at 2 is refused before any table is touched.
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version";
        var found = Convert.ToInt32(version.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (found > SchemaVersion)
        {
            throw new EventStoreException($"{path} was written by a newer version of the service (schema {found})");
        }

        // Tables, indexes and version number share one transaction, so a crash leaves all of them
        // or none. IF NOT EXISTS leaves an existing table as it is, so editing a column here does
        // not reach files already created. The events_by_ad index holds both columns that
        // StatsAsync groups by for its per-ad counts.
        Execute(connection, $"""
            BEGIN;
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY,
                received_at TEXT NOT NULL,
                ad_id TEXT NOT NULL,
                game_id TEXT NOT NULL,
                player_id TEXT NOT NULL,
                event_type TEXT NOT NULL,
                location TEXT NOT NULL,
                image_type TEXT NOT NULL,
                config_id TEXT);
            CREATE INDEX IF NOT EXISTS events_by_type ON events (event_type);
            CREATE INDEX IF NOT EXISTS events_by_ad ON events (ad_id, event_type);
            CREATE TABLE IF NOT EXISTS imports (
                path TEXT PRIMARY KEY,
                bytes INTEGER NOT NULL,
                events INTEGER NOT NULL,
                imported_at TEXT NOT NULL);
            PRAGMA user_version = {SchemaVersion};
            COMMIT;
            """);
    }

    /// <summary>
    /// Imports the lines of <paramref name="path"/> past the byte offset recorded at its last import, in one
    /// transaction with the new offset, so a crash midway imports nothing and the next start tries again.
    /// </summary>
    private void ImportJsonLines(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        long done;
        using (var query = _writer.CreateCommand())
        {
            query.CommandText = "SELECT bytes FROM imports WHERE path = $path";
            query.Parameters.AddWithValue("$path", path);
            // No row means nothing was imported under this path yet, so reading starts at byte 0.
            done = query.ExecuteScalar() is long bytes ? bytes : 0;
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var length = file.Length;
        if (length == done)
        {
            return;
        }

        // A shorter file was cut or replaced, so the recorded offset no longer marks where its new
        // lines begin.
        if (length < done)
        {
            _logger.LogWarning("{Path} is shorter than when it was imported ({Length} < {Done} bytes); it is left alone", path, length, done);
            return;
        }

        file.Seek(done, SeekOrigin.Begin);
        // A byte order mark can stand only at the start of a file, so it is looked for only when
        // reading from byte 0. Invalid bytes become replacement characters instead of stopping the
        // import.
        using var text = new StreamReader(file, new UTF8Encoding(false, throwOnInvalidBytes: false), detectEncodingFromByteOrderMarks: done == 0);
        long imported = 0, bad = 0, lineNumber = 0;
        using (var transaction = _writer.BeginTransaction())
        {
            _insert.Transaction = transaction;
            while (text.ReadLine() is { } line)
            {
                lineNumber++;
                if (line.Length == 0)
                {
                    continue;
                }

                // Bad lines are counted past the logging limit: eight of them give five warnings,
                // and the closing message still reports 8.
                if (StoredLine(line) is { } trackedEvent)
                {
                    Insert(trackedEvent);
                    imported++;
                }
                else if (++bad <= BadLinesLogged)
                {
                    _logger.LogWarning("Line {Line} of {Path} is not a stored event; it is not imported", lineNumber, path);
                }
            }

            using var record = _writer.CreateCommand();
            record.Transaction = transaction;
            // The offset is replaced while the event count grows: 100 events up to byte 9000 and
            // then 20 more up to byte 10800 leave a row with bytes 10800 and events 120.
            record.CommandText = """
                INSERT INTO imports (path, bytes, events, imported_at) VALUES ($path, $bytes, $events, $now)
                ON CONFLICT (path) DO UPDATE SET bytes = excluded.bytes, events = events + excluded.events, imported_at = excluded.imported_at
                """;
            record.Parameters.AddWithValue("$path", path);
            record.Parameters.AddWithValue("$bytes", length);
            record.Parameters.AddWithValue("$events", imported);
            record.Parameters.AddWithValue("$now", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            record.ExecuteNonQuery();
            transaction.Commit();
            _insert.Transaction = null;
        }

        _logger.LogInformation("Imported {Count} events from {Path}; {Bad} unreadable lines left out; the file is kept as it was",
            imported, path, bad);
    }

    // A line of the old events file: the client's members checked as a fresh post would be, plus the receiving time.
    private static TrackedEvent? StoredLine(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line);
        // The epoch only fills the time the validator asks for; the line's own receivedAt replaces
        // it below.
        var parsed = EventValidator.Validate(bytes, DateTimeOffset.UnixEpoch, out _);
        if (parsed is null)
        {
            return null;
        }

        using var document = JsonDocument.Parse(bytes);
        // A line without a readable receivedAt is refused rather than given a made-up time. A time
        // without an offset counts as UTC, and 12:00+02:00 is stored as 10:00.
        return document.RootElement.TryGetProperty("receivedAt", out var time)
            && time.ValueKind == JsonValueKind.String
            && DateTimeOffset.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var receivedAt)
                ? parsed with { ReceivedAt = receivedAt.UtcDateTime }
                : null;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private sealed class Pending(TrackedEvent trackedEvent)
    {
        public TrackedEvent Event { get; } = trackedEvent;

        /// <summary>
        /// Continuations are queued elsewhere, so completing a post does not run its follow-up code
        /// inside the writer loop, where it would hold up the next batch.
        /// </summary>
        public TaskCompletionSource Stored { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
