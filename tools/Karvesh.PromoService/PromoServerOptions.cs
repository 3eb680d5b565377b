using Karvesh.PromoService.Events;

namespace Karvesh.PromoService;

/// <summary>How one promo server instance is started.</summary>
public sealed class PromoServerOptions
{
    /// <summary>Kestrel addresses, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Folder with catalogue.json and its pictures; null means the built-in sample folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>SQLite database of accepted events; null means events.db in the data folder.</summary>
    public string? StorePath { get; set; }

    /// <summary>JSON-lines event file of an earlier version, imported into the store; null means events.jsonl in the data folder.</summary>
    public string? LegacyEventsFile { get; set; }

    /// <summary>
    /// Address the game reaches the service at (scheme, host, port, path prefix), used for picture addresses.
    /// Null means the address the service listens on plus the base path. Never taken from a request's Host.
    /// </summary>
    public string? PublicUrl { get; set; }

    /// <summary>Optional prefix of every route, such as "/api"; empty serves from the root.</summary>
    public string BasePath { get; set; } = "";

    /// <summary>Largest accepted track-event body.</summary>
    public int MaxEventBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Longest a client may take to send a track-event body before it gets 408.</summary>
    public TimeSpan BodyReadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Replaces the embedded SQLite store, e.g. with a server database; it receives the service's logger.</summary>
    public Func<ILogger, IEventStore>? CreateEventStore { get; set; }

    /// <summary>Lets the host or a test replace the logging providers.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}
