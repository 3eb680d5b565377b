namespace Karvesh.PromoService.Events;

/// <summary>
/// Where accepted events live. The embedded default is SQLite; a deployment that outgrows one machine puts a
/// server database (PostgreSQL through Npgsql) behind the same four operations.
/// </summary>
public interface IEventStore : IAsyncDisposable
{
    /// <summary>What the log names as the store: a file path or a server address without credentials.</summary>
    string Description { get; }

    /// <summary>Completes once the event is durably stored; throws <see cref="EventStoreException"/> when it cannot be.</summary>
    Task AppendAsync(TrackedEvent trackedEvent, CancellationToken cancellationToken);

    /// <summary>
    /// Counts from one consistent snapshot: every event in the total and per type, and per ad only the ids
    /// in <paramref name="adIds"/>, so ids that clients make up never grow the answer.
    /// </summary>
    Task<EventStats> StatsAsync(IReadOnlyCollection<string> adIds, CancellationToken cancellationToken);

    /// <summary>Writes every stored event, oldest first, one JSON object a line; returns how many.</summary>
    Task<long> ExportJsonLinesAsync(Stream destination, CancellationToken cancellationToken);
}
