using System.Text;
using Microsoft.Extensions.Logging;

namespace Karvesh.PromoService.Tests.Support;

/// <summary>A real service on a free loopback port, with a client pointed at its base address.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(RunningPromoServer server, CapturedLog log)
    {
        Server = server;
        Log = log;
        Client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public RunningPromoServer Server { get; }

    public HttpClient Client { get; }

    public CapturedLog Log { get; }

    /// <param name="storePath">the SQLite event database; null puts it in the data folder</param>
    public static async Task<TestServer> StartAsync(string dataDirectory, string? storePath = null, string basePath = "",
        Action<PromoServerOptions>? configure = null)
    {
        var log = new CapturedLog();
        var options = new PromoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = dataDirectory,
            StorePath = storePath,
            BasePath = basePath,
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                logging.AddProvider(log);
            },
        };
        configure?.Invoke(options);
        return new TestServer(await PromoServer.StartAsync(options), log);
    }

    /// <summary>Every stored event as the export writes it, one JSON object a line.</summary>
    public async Task<string[]> StoredLinesAsync()
    {
        using var buffer = new MemoryStream();
        await Server.Events.ExportJsonLinesAsync(buffer, CancellationToken.None);
        return Encoding.UTF8.GetString(buffer.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
