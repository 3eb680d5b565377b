using Karvesh.PromoService.Events;

namespace Karvesh.PromoService;

/// <summary>A started service. Dispose (or stop) it to release the port and close the event store.</summary>
public sealed class RunningPromoServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IEventStore _events;
    private int _stopped;

    internal RunningPromoServer(WebApplication app, IEventStore events, string baseUrl, string dataDirectory)
    {
        _app = app;
        _events = events;
        BaseUrl = baseUrl;
        BaseAddress = new Uri(baseUrl + "/");
        DataDirectory = dataDirectory;
    }

    /// <summary>The value the game takes as --promo-url: scheme, host, port and base path, no trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary><see cref="BaseUrl"/> with a trailing slash, ready for HttpClient.BaseAddress and relative paths.</summary>
    public Uri BaseAddress { get; }

    public string DataDirectory { get; }

    /// <summary>Where accepted events are stored: for tests and exports.</summary>
    public IEventStore Events => _events;

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        _app.WaitForShutdownAsync(cancellationToken);

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        try
        {
            await _app.StopAsync(cancellationToken);
        }
        finally
        {
            await _app.DisposeAsync();
            await _events.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
