namespace Karvesh.PromoService;

/// <summary>How one promo server instance is started.</summary>
public sealed class PromoServerOptions
{
    /// <summary>Kestrel addresses, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Folder with catalogue.json and its pictures; null means the built-in sample folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>JSON-lines file accepted events are appended to; null means events.jsonl in the data folder.</summary>
    public string? EventsFile { get; set; }

    /// <summary>Optional prefix of every route, such as "/api"; empty serves from the root.</summary>
    public string BasePath { get; set; } = "";

    /// <summary>Largest accepted track-event body.</summary>
    public int MaxEventBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Lets the host or a test replace the logging providers.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}
