/*
 * Serves fixed bodies from memory over a loopback HttpListener, so tests can see how a client
 * handles a simple or failing host. The constructor picks a port, starts listening and launches
 * ServeAsync, which hands each request to its own HandleAsync task. Tests register bodies with Add
 * and may change Mode between requests; handlers read both on pool threads. Dispose ends the
 * accept loop by closing the listener and cuts short any delayed answer through the stop token.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Karvesh.PromoService.Tests.Client;

/// <summary>
/// A plain static file server on loopback, as a CDN or a misconfigured host would answer: GET serves fixed
/// files, POST is refused. <see cref="Mode"/> turns it slow, failing or cutting bodies short.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Keyed by path and query together, compared case-sensitively. Register files before requests
    /// for them arrive, as handlers read this without a lock.
    /// </summary>
    private readonly Dictionary<string, (byte[] Body, string Type)> files = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();

    public StaticFileServer()
    {
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}";
        // HttpListener demands a prefix ending in a slash, while BaseUrl has none so that callers
        // can append paths such as "/pictures/a.png".
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public enum Behaviour
    {
        Normal,
        Slow,
        ServerError,
        Truncated,
    }

    public int Port { get; }

    public string BaseUrl { get; }

    /// <summary>
    /// Volatile because the test thread sets it while handlers read it on other threads.
    /// </summary>
    public volatile Behaviour Mode;

    /// <summary>
    /// A field and not a property, since Interlocked.Increment needs a reference to it. It counts
    /// any request that is not a GET.
    /// </summary>
    public int PostsRefused;

    public void Add(string pathAndQuery, byte[] body, string contentType) => files[pathAndQuery] = (body, contentType);

    public void Add(string pathAndQuery, string body) => Add(pathAndQuery, Encoding.UTF8.GetBytes(body), "application/json");

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose an unused port, which is read back before the probe
        // stops.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending GetContextAsync throw, so this is the
                // normal way out of the loop.
                return;
            }
            // Not awaited, so a request held back by the Slow mode does not block the next one.
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            if (context.Request.HttpMethod != "GET")
            {
                Interlocked.Increment(ref PostsRefused);
                response.StatusCode = 405;
                response.Close();
                return;
            }
            // Slow goes on to serve the file after its wait. ServerError returns before the
            // lookup, so even unknown paths answer 500. Normal and Truncated match no case and
            // fall through.
            switch (Mode)
            {
                case Behaviour.Slow:
                    await Task.Delay(TimeSpan.FromSeconds(3), stop.Token);
                    break;
                case Behaviour.ServerError:
                    response.StatusCode = 500;
                    response.Close();
                    return;
            }
            if (!files.TryGetValue(context.Request.Url!.PathAndQuery, out var file))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            response.ContentType = file.Type;
            response.ContentLength64 = file.Body.Length;
            if (Mode == Behaviour.Truncated)
            {
                // Promise the whole body, send half, drop the connection.
                await response.OutputStream.WriteAsync(file.Body.AsMemory(0, file.Body.Length / 2));
                await response.OutputStream.FlushAsync();
                response.Abort();
                return;
            }
            await response.OutputStream.WriteAsync(file.Body);
            response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // Reached when the client has gone away or Dispose cancels the delay; aborting drops
            // the connection without an answer.
            response.Abort();
        }
    }

    private int disposed;

    /// <summary>Stops listening; later calls do nothing (tests stop the server early to simulate an outage).</summary>
    public void Dispose()
    {
        // Exchange returns the previous value: the first call gets 0 and goes on, a later one gets
        // 1 and returns.
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        stop.Cancel();
        listener.Close();
        stop.Dispose();
    }
}
