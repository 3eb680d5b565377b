/*
 * Points the web client at loopback servers that answer with redirects. Targets that are not
 * usable http addresses and loops without end must come back as failed responses, while a redirect
 * from one http server to another is followed to its body. The client logs into memory, where a
 * test can look for the warning. xUnit creates the class anew for each case, so client and log
 * entries are not shared between cases.
 */
using System.Text;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Net;

namespace Karvesh.Engine.Tests.Web;

/// <summary>Redirects and odd answers: every one ends as a failed response, never as an exception.</summary>
public sealed class WebRedirectTests : IDisposable
{
    private readonly MemoryLogSink _memory = new();
    private readonly WebRequests _web;

    public WebRedirectTests()
    {
        _web = new WebRequests(new Log(LogLevel.Info, _memory), TimeSpan.FromSeconds(5));
    }

    public void Dispose() => _web.Dispose();

    /// <summary>
    /// Writes the Location text unchanged, which allows malformed addresses, and declares an empty
    /// body so the client has nothing more to wait for.
    /// </summary>
    private static async Task Redirect(Stream stream, int status, string location)
    {
        var head = $"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.FlushAsync();
    }

    [Theory]
    [InlineData(302, "file:///etc/passwd")]
    [InlineData(301, "ftp://127.0.0.1/picture.png")]
    [InlineData(307, "javascript:alert(1)")]
    [InlineData(302, "gopher://127.0.0.1:70/")]
    [InlineData(302, "http://[::1")]
    [InlineData(303, "data:image/png;base64,AAAA")]
    public async Task Redirect_to_another_scheme_or_a_broken_address_is_a_failed_response(int status, string location)
    {
        using var server = new LoopbackServer((_, s, _) => Redirect(s, status, location));

        var get = await _web.GetAsync(server.Url("/picture.png"));
        // POST is sent to the same redirect because it is a separate entry point and must also
        // return a failure rather than throw.
        var post = await _web.PostRawAsync(server.Url("/events"), [1], "application/json");

        foreach (var response in new[] { get, post })
        {
            Assert.False(response.IsSuccess);
            Assert.NotNull(response.Error);
        }
        Assert.Contains(_memory.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Web] GET ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Redirect_within_http_is_followed()
    {
        using var target = new LoopbackServer((_, s, _) => LoopbackServer.RespondAsync(s, 200, Encoding.UTF8.GetBytes("moved here")));
        // The second server is on another port, so this also shows that a change of port does not
        // stop the redirect.
        using var first = new LoopbackServer((_, s, _) => Redirect(s, 302, target.Url("/there")));

        var response = await _web.GetAsync(first.Url("/here"));

        Assert.True(response.IsSuccess, response.Error);
        Assert.Equal("moved here", response.Text);
    }

    [Fact]
    public async Task Endless_redirects_end_as_a_failure()
    {
        // The handler needs the server's own address, so the variable is declared before the
        // server exists. The handler runs only once a request arrives, after the assignment.
        LoopbackServer? server = null;
        server = new LoopbackServer((_, s, _) => Redirect(s, 302, server!.Url("/again")));
        using (server)
        {
            var response = await _web.GetAsync(server.Url("/start"));
            Assert.False(response.IsSuccess);
            // At least 2 requests prove that redirects were followed, and at most 12 that the
            // client gave up early. The range leaves the exact redirect limit open.
            Assert.InRange(server.Requests.Count, 2, 12);
        }
    }
}
