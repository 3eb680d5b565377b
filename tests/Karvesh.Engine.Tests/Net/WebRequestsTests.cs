/*
 * Runs the web client against loopback servers that answer normally, fail, stall, cut a body short
 * or send too much. Each problem must come back as a response, or as a null picture, with an exact
 * error text, never as an exception. The in-memory log is checked alongside, because failures
 * leave a warning while success and cancellation leave nothing. Picture tests add decoding on top
 * of the download, and the last helper is a small pumped context that shows where awaiting code
 * resumes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;
using Karvesh.Engine.Net;

namespace Karvesh.Engine.Tests.Web;

public sealed class WebRequestsTests : IDisposable
{
    /// <summary>
    /// Long enough for a loopback connection, yet far below the three-second ceiling and the
    /// ten-second stall it is compared with.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(300);

    private readonly MemoryLogSink _memory = new();
    private readonly WebRequests _web;

    public WebRequestsTests()
    {
        _web = new WebRequests(new Log(LogLevel.Info, _memory), TimeSpan.FromSeconds(5));
    }

    public void Dispose() => _web.Dispose();

    /// <summary>
    /// Outlasts every time limit used here, so the client has to end the wait. The token is the
    /// server's, so disposing the server ends the delay early.
    /// </summary>
    private static Task Stall(CancellationToken token) => Task.Delay(TimeSpan.FromSeconds(10), token);

    [Fact]
    public async Task Get_returns_status_and_body()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.RespondAsync(s, 200, Encoding.UTF8.GetBytes("{\"ok\":true}")));

        var response = await _web.GetAsync(server.Url("/promo/list.json?id=7"));

        Assert.True(response.IsSuccess);
        Assert.Equal(200, response.StatusCode);
        Assert.Null(response.Error);
        Assert.Equal("{\"ok\":true}", response.Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/promo/list.json?id=7"), (request.Method, request.Target));
        // A successful request must leave the log empty.
        Assert.Empty(_memory.Entries);
    }

    [Fact]
    public async Task Post_sends_the_body_with_its_content_type()
    {
        // Echoes the request's body and content type, so the response text proves which bytes
        // reached the server.
        using var server = new LoopbackServer((r, s, _) => LoopbackServer.RespondAsync(s, 201, r.Body, r.Headers["Content-Type"]));

        var response = await _web.PostRawAsync(server.Url("/events"), Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json");

        Assert.True(response.IsSuccess);
        Assert.Equal(201, response.StatusCode);
        Assert.Equal("{\"a\":1}", response.Text);
        Assert.Equal("application/json", Assert.Single(server.Requests).Headers["Content-Type"]);
    }

    [Fact]
    public async Task Server_error_keeps_status_and_body_and_logs_without_the_query()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.RespondAsync(s, 500, Encoding.UTF8.GetBytes("boom")));

        // The query carries an id that must stay out of the log; the expected message below ends
        // its address at the path.
        var response = await _web.GetAsync(server.Url("/api/promo?player=secret-id-123"));

        Assert.False(response.IsSuccess);
        Assert.Equal(500, response.StatusCode);
        // A status outside the success range sets an error, yet the status code and body remain
        // readable for the caller.
        Assert.Equal("HTTP 500", response.Error);
        Assert.Equal("boom", response.Text);
        var entry = Assert.Single(_memory.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Equal($"[Web] GET http://127.0.0.1:{server.Port}/api/promo failed: HTTP 500", entry.Message);
    }

    [Fact]
    public async Task Slow_server_times_out_quickly()
    {
        using var server = new LoopbackServer((_, _, token) => Stall(token));
        var clock = Stopwatch.StartNew();

        var response = await _web.GetAsync(server.Url("/slow"), Short);

        Assert.Equal(0, response.StatusCode);
        Assert.Equal("timeout", response.Error);
        // The lower bound shows that the client really waited for its limit, the upper one that it
        // did not sit out the ten-second stall.
        Assert.InRange(clock.Elapsed, Short, TimeSpan.FromSeconds(3));
        Assert.True(_memory.Contains(LogLevel.Warning, $"[Web] GET http://127.0.0.1:{server.Port}/slow failed: timeout"));
    }

    [Fact]
    public async Task Timeout_also_covers_a_body_that_stops_arriving()
    {
        using var server = new LoopbackServer(async (_, s, token) =>
        {
            // Headers and 3 of 100 declared bytes arrive at once, then nothing. A time limit that
            // ended with the headers would leave the client waiting for the other 97.
            await LoopbackServer.RespondAsync(s, 200, [1, 2, 3], declaredLength: 100);
            await Stall(token);
        });

        var response = await _web.GetAsync(server.Url("/stalls"), Short);

        Assert.Equal("timeout", response.Error);
        Assert.False(response.IsSuccess);
    }

    [Fact]
    public async Task Body_cut_short_is_an_error()
    {
        // The handler returns after 10 of 1000 bytes and the connection closes, so this ends as a
        // broken response and not as a timeout.
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.RespondAsync(s, 200, new byte[10], declaredLength: 1000));

        var response = await _web.GetAsync(server.Url("/cut"));

        Assert.False(response.IsSuccess);
        Assert.Equal("connection closed before the response was complete", response.Error);
        // The 10 bytes that did arrive are not handed out as if they were the body.
        Assert.Empty(response.Body);
        Assert.Single(_memory.Entries);
    }

    /// <summary>
    /// With a declared length the client can refuse from the header; without one it has to count
    /// while reading. Both ways must give the same error and an empty body.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Body_over_the_limit_is_refused_declared_or_not(bool declared)
    {
        const int limit = 1024;
        // Far more than socket buffers hold, so the server only gets it all out if the client keeps reading.
        const int Total = 64 * 1024 * 1024;
        var sent = 0;
        using var server = new LoopbackServer(async (_, s, _) =>
        {
            var head = declared
                ? $"HTTP/1.1 200 OK\r\nContent-Length: {Total}\r\nConnection: close\r\n\r\n"
                : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"; // length known only at the end
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            var chunk = new byte[4096];
            // Makes 16384 chunks of 4096 bytes. Once the client hangs up, a write throws and the
            // server's connection task swallows it, which leaves the count short of the total.
            for (var i = 0; i < Total / 4096; i++)
            {
                await s.WriteAsync(chunk);
                Interlocked.Add(ref sent, chunk.Length);
            }
        });

        var response = await _web.GetAsync(server.Url("/big"), maxBytes: limit);

        Assert.Equal("body exceeds 1024 bytes", response.Error);
        Assert.False(response.IsSuccess);
        Assert.Empty(response.Body);
        // Reading stopped early: the server could not push the whole body through.
        Assert.True(Volatile.Read(ref sent) < Total, $"server sent {sent} bytes");
    }

    /// <summary>
    /// Covers foreign schemes, a relative path and an empty string. None gets a status code, and
    /// each leaves one log entry.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public async Task Only_http_and_https_urls_are_requested(string url)
    {
        var response = await _web.GetAsync(url);

        Assert.Equal(0, response.StatusCode);
        Assert.NotNull(response.Error);
        Assert.False(response.IsSuccess);
        Assert.Single(_memory.Entries);
        // A refused address must not be repeated in full in the log; the file row would reveal its
        // path here.
        Assert.DoesNotContain("passwd", _memory.Entries[0].Message);
    }

    [Fact]
    public async Task Cancellation_ends_the_request_without_a_warning()
    {
        using var server = new LoopbackServer((_, _, token) => Stall(token));
        // The first call is cancelled while the server stalls, the second has a token cancelled
        // before it starts. Both report "cancelled" rather than "timeout".
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));
        var clock = Stopwatch.StartNew();

        var response = await _web.GetAsync(server.Url("/slow"), cancellationToken: cancel.Token);
        var early = await _web.GetAsync(server.Url("/slow"), cancellationToken: new CancellationToken(canceled: true));

        Assert.Equal("cancelled", response.Error);
        Assert.Equal("cancelled", early.Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3));
        // Cancelling is the caller's own choice, so unlike the other failures it logs nothing.
        Assert.Empty(_memory.Entries);
    }

    [Fact]
    public async Task Refused_connection_is_reported_not_thrown()
    {
        // Binding and then releasing a port yields a number on which nothing is listening, so the
        // connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var response = await _web.GetAsync($"http://127.0.0.1:{port}/x");

        Assert.Equal(0, response.StatusCode);
        Assert.Equal($"connection refused: 127.0.0.1:{port}", response.Error);
    }

    /// <summary>
    /// The test body itself awaits nothing, so it stays on one thread and that thread can act as
    /// the pump. Code awaiting the client must come back to it.
    /// </summary>
    [Fact]
    public async Task Awaiting_code_resumes_on_the_callers_context_with_no_other_hop()
    {
        // Created before the context is installed; otherwise the server's accept loop would
        // capture it and its continuations would be counted as posts too.
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.RespondAsync(s, 200, [42]));
        var context = new PumpContext();
        var pumpThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;

        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            async Task CallAsync()
            {
                var response = await _web.GetAsync(server.Url("/ctx"));
                Assert.True(response.IsSuccess);
                resumedOn = Environment.CurrentManagedThreadId;
            }

            // CallAsync runs on this thread up to its await, capturing the context. Its
            // continuation is then posted and runs inside RunUntil.
            context.RunUntil(CallAsync(), TimeSpan.FromSeconds(5));
        }
        finally
        {
            // Restored even when an assertion throws, so the test thread does not keep a context
            // that nobody pumps.
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        Assert.Equal(pumpThread, resumedOn);
        // Only the caller's own continuation came back through its context.
        Assert.Equal(1, context.Posts);
    }

    [Fact]
    public async Task Picture_is_downloaded_and_decoded()
    {
        var rgba = new byte[3 * 2 * 4];
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 10);
        var png = ImageCodec.EncodePng(new ImageData(3, 2, rgba));
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.RespondAsync(s, 200, png, "image/png"));

        var (picture, error) = await _web.GetPictureAsync(server.Url("/banner.png"));

        Assert.Null(error);
        Assert.NotNull(picture);
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        Assert.Equal(rgba, picture.Rgba);
    }

    [Fact]
    public async Task Picture_that_is_not_png_or_jpeg_is_refused()
    {
        // Served without an image content type and starting with a GIF signature; the refusal has
        // to name the accepted formats.
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.RespondAsync(s, 200, Encoding.ASCII.GetBytes("GIF89a not for us")));

        var (picture, error) = await _web.GetPictureAsync(server.Url("/banner.gif"));

        Assert.Null(picture);
        Assert.Equal("not a PNG or JPEG picture", error);
        // The download itself succeeded, so the log says "refused" here where failed requests say
        // "failed".
        Assert.True(_memory.Contains(LogLevel.Warning, $"[Web] GET http://127.0.0.1:{server.Port}/banner.gif refused: not a PNG or JPEG picture"));
    }

    [Fact]
    public async Task Picture_claiming_a_huge_size_is_refused_from_its_header()
    {
        // Only the 33 header bytes are sent. An error that names the size therefore shows that it
        // was checked before any pixel data was needed.
        var header = PngHeaders.Claiming(10000, 10000);
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.RespondAsync(s, 200, header, "image/png"));

        var (picture, error) = await _web.GetPictureAsync(server.Url("/huge.png"));

        Assert.Null(picture);
        Assert.Equal("picture is 10000x10000, larger than 4096x4096", error);
    }

    [Fact]
    public async Task Picture_failing_to_download_passes_the_error_on()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.RespondAsync(s, 404, []));

        var (picture, error) = await _web.GetPictureAsync(server.Url("/missing.png"));

        Assert.Null(picture);
        Assert.Equal("HTTP 404", error);
        // The failed download is logged once; the picture step passes the error on without a
        // second warning.
        Assert.Single(_memory.Entries);
    }

    /// <summary>A single-threaded context pumped by the test thread, counting what is posted to it.</summary>
    private sealed class PumpContext : SynchronizationContext
    {
        private readonly System.Collections.Concurrent.BlockingCollection<(SendOrPostCallback, object?)> _queue = new();
        private int _posts;

        public int Posts => Volatile.Read(ref _posts);

        public override void Post(SendOrPostCallback d, object? state)
        {
            // Posts can come from any thread that completes the awaited work, so the count is
            // atomic and the queue is a blocking collection.
            Interlocked.Increment(ref _posts);
            _queue.Add((d, state));
        }

        /// <summary>
        /// Runs queued callbacks on the calling thread until the task is done or the limit has
        /// passed. The thread that calls this is thus the one on which awaiting code resumes.
        /// </summary>
        public void RunUntil(Task task, TimeSpan limit)
        {
            var deadline = DateTime.UtcNow + limit;
            while (!task.IsCompleted && DateTime.UtcNow < deadline)
            {
                // The 20 ms wait is bounded so the loop looks again at the task and the deadline
                // even when nothing is posted.
                if (_queue.TryTake(out var item, TimeSpan.FromMilliseconds(20)))
                    item.Item1(item.Item2);
            }
            // Rethrows a failure from the task, such as a failed assertion, as itself and not
            // wrapped in an AggregateException.
            task.GetAwaiter().GetResult();
        }
    }
}
