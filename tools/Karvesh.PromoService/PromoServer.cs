using Karvesh.PromoService.Config;
using Karvesh.PromoService.Events;
using Karvesh.PromoService.Sample;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Karvesh.PromoService;

/// <summary>Starts the cross-promotion service in this process: the command line and the tests both go through here.</summary>
public static class PromoServer
{
    public const string StoreFileName = "events.db";

    /// <summary>The events file earlier versions appended to; imported into the store on start.</summary>
    public const string LegacyEventsFileName = "events.jsonl";

    public static async Task<RunningPromoServer> StartAsync(PromoServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var basePath = NormaliseBasePath(options.BasePath);
        var publicUrl = NormalisePublicUrl(options.PublicUrl);
        // Kestrel checks body rates once a second, so a shorter grace period cannot be honoured.
        if (options.BodyReadTimeout <= TimeSpan.FromSeconds(1))
        {
            throw new ArgumentException("the body read timeout must be longer than one second", nameof(options));
        }
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? SampleCatalogue.EnsureDefaultFolder());

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(PromoServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = 1024 * 1024);
        // One line per request comes from our own middleware; the framework's own request lines would double it.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Karvesh.PromoService");
        var catalogue = new CatalogueStore(dataDirectory, logger);
        IEventStore events;
        try
        {
            events = OpenStore(options, dataDirectory, logger);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        // Every address handed out comes from our settings, never a request's Host. The listening address is
        // known once Kestrel has bound its port, which is before any request can arrive.
        var publicBase = new Lazy<string>(() => publicUrl ?? ListeningAddress(app) + basePath);
        try
        {
            PromoEndpoints.Map(app, new PromoEndpoints.Settings(basePath, publicBase, options.MaxEventBodyBytes, options.BodyReadTimeout),
                catalogue, events, logger);
            if (catalogue.Current(out var error) is null)
            {
                logger.LogWarning("Starting without a catalogue ({Reason}); /crosspromo answers 503 until it is fixed", error);
            }

            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await events.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }

        var baseUrl = ListeningAddress(app) + basePath;
        if (publicUrl is null && options.Urls.Split(';').Any(IsWildcard))
        {
            logger.LogWarning("Listening on every interface without a public address: picture addresses name {PublicUrl}, "
                + "which other machines may not reach; set --public-url", publicBase.Value);
        }

        logger.LogInformation("Cross-promotion service at {BaseUrl} serving {DataDirectory}; pictures are addressed under {PublicUrl}",
            baseUrl, dataDirectory, publicBase.Value);
        return new RunningPromoServer(app, events, baseUrl, dataDirectory);
    }

    /// <summary>Opens the store the options name (importing an older events file first) and writes every event as JSON lines.</summary>
    public static async Task<long> ExportEventsAsync(PromoServerOptions options, Stream destination, ILogger logger, CancellationToken cancellationToken = default)
    {
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? SampleCatalogue.EnsureDefaultFolder());
        await using var events = OpenStore(options, dataDirectory, logger);
        return await events.ExportJsonLinesAsync(destination, cancellationToken);
    }

    private static IEventStore OpenStore(PromoServerOptions options, string dataDirectory, ILogger logger) =>
        options.CreateEventStore?.Invoke(logger) ?? SqliteEventStore.Open(
            options.StorePath ?? Path.Combine(dataDirectory, StoreFileName),
            options.LegacyEventsFile ?? Path.Combine(dataDirectory, LegacyEventsFileName),
            logger);

    /// <summary>"" or "/segment[/segment]" without a trailing slash.</summary>
    public static string NormaliseBasePath(string? basePath)
    {
        var trimmed = (basePath ?? "").Trim().TrimEnd('/');
        if (trimmed.Length == 0)
        {
            return "";
        }

        if (!trimmed.StartsWith('/'))
        {
            trimmed = "/" + trimmed;
        }

        if (trimmed.Contains("//", StringComparison.Ordinal) || trimmed.Contains('?') || trimmed.Contains('#') || trimmed.Contains('{'))
        {
            throw new ArgumentException($"base path \"{basePath}\" must be plain path segments such as /api", nameof(basePath));
        }

        return trimmed;
    }

    /// <summary>Null, or an absolute http(s) address without query or fragment and without a trailing slash.</summary>
    public static string? NormalisePublicUrl(string? publicUrl)
    {
        if (string.IsNullOrWhiteSpace(publicUrl))
        {
            return null;
        }

        var trimmed = publicUrl.Trim().TrimEnd('/');
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new ArgumentException($"public address \"{publicUrl}\" must be an http(s) address such as https://promo.example.com/api", nameof(publicUrl));
        }

        return trimmed;
    }

    private static bool IsWildcard(string url) =>
        url.Contains("://+", StringComparison.Ordinal) || url.Contains("://*", StringComparison.Ordinal)
        || url.Contains("://0.0.0.0", StringComparison.Ordinal) || url.Contains("://[::]", StringComparison.Ordinal);

    // Kestrel reports the real port when asked for port 0; a wildcard host is reached through loopback.
    private static string ListeningAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
            ?? addresses?.FirstOrDefault()
            ?? throw new InvalidOperationException("the server reports no listening address");
        var uri = new Uri(first.Replace("://+", "://localhost").Replace("://*", "://localhost"));
        var host = uri.Host is "0.0.0.0" or "[::]" or "::" ? "localhost" : uri.Host;
        return new UriBuilder(uri.Scheme, host, uri.Port).Uri.GetLeftPart(UriPartial.Authority);
    }
}
