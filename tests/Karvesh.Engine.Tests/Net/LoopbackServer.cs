/*
 * Serves scripted HTTP answers on the loopback interface for the web tests. The constructor starts
 * listening and launches an accept loop, which hands each connection to its own unawaited task;
 * that task reads one request, records it and lets the test's handler write the reply. One
 * cancellation source is shared by accepting, reading and handlers, so disposing the server also
 * ends a handler that is stalling on its token.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Karvesh.Engine.Tests.Web;

/// <summary>One request as the loopback server saw it.</summary>
internal sealed record RawRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and an ephemeral port that hands each request to a handler writing
/// raw bytes, so tests can misbehave on purpose (stall, cut a body short, lie about its length).
/// One request per connection; everything stops at dispose.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<RawRequest, Stream, CancellationToken, Task> _handler;

    public LoopbackServer(Func<RawRequest, Stream, CancellationToken, Task> handler)
    {
        _handler = handler;
        // Port 0 lets the system pick a free port. The real number is known only after Start, so
        // Port is read after it.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Started last, because the loop uses the listener and passes clients on to the handler.
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>
    /// Filled from connection tasks while tests read it, hence the concurrent queue. It holds each
    /// fully read request, redirected ones included, in the order they were recorded.
    /// </summary>
    public ConcurrentQueue<RawRequest> Requests { get; } = new();

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>
    /// Sends one complete answer. A declaredLength above the real body size makes the client expect
    /// more: 10 bytes declared as 1000 look like a cut body once the connection closes, or like a
    /// stall if the handler keeps it open.
    /// </summary>
    public static async Task RespondAsync(Stream stream, int status, byte[] body, string contentType = "application/octet-stream", long? declaredLength = null)
    {
        var head = $"HTTP/1.1 {status} Status\r\nContent-Type: {contentType}\r\nContent-Length: {declaredLength ?? body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a stalled handler does not keep other connections from being
            // accepted.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        // Closing the client when the handler returns is what ends the response for a body sent
        // without a length.
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream, _stop.Token);
                if (request is null)
                    return;
                // Recorded before the handler runs, so a test that has its response can already
                // see the request.
                Requests.Enqueue(request);
                await _handler(request, stream, _stop.Token);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client hung up (timeouts, refused bodies): expected in these tests.
            }
        }
    }

    /// <summary>
    /// Returns null if the client closes before the blank line that ends the headers. With no
    /// Content-Length the body is an empty array.
    /// </summary>
    private static async Task<RawRequest?> ReadRequestAsync(Stream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            // Reading single bytes stops exactly at the blank line, so no body byte is swallowed
            // with the headers.
            if (await stream.ReadAsync(one, token) == 0)
                return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body, token);
        return new RawRequest(start[0], start[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> bytes) =>
        bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';

    public void Dispose()
    {
        // Cancelling first lets the accept loop and stalled handlers end through their token.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
