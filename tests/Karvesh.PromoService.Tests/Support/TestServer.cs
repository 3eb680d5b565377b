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

    public static async Task<TestServer> StartAsync(string dataDirectory, string? eventsFile = null, string basePath = "")
    {
        var log = new CapturedLog();
        var server = await PromoServer.StartAsync(new PromoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = dataDirectory,
            EventsFile = eventsFile,
            BasePath = basePath,
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                logging.AddProvider(log);
            },
        });
        return new TestServer(server, log);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
