/*
 * Sends malformed, oversized and stalled request bodies to track-event and checks the status, the
 * JSON error and that rejected bodies leave no stored line. The Bodies table feeds one test that
 * goes through HttpClient, with either a declared length or chunked transfer. Stalled bodies need
 * a bare socket instead, because the request must stay unfinished while the answer is read. A
 * server and an event store are started per case, so the stored lines belong to that case alone.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Karvesh.PromoService.Tests.Support;

namespace Karvesh.PromoService.Tests;

/// <summary>Bodies a broken or hostile client sends: each gets its status and a JSON reason, nothing is stored, nothing fails loudly.</summary>
public sealed class HostileBodyTests(SampleFolderFixture sample) : IClassFixture<SampleFolderFixture>
{
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    // The valid body with its adId's value replaced by raw bytes, so the bytes need not be valid UTF-8.
    private static byte[] WithAdIdBytes(params byte[] value)
    {
        // The marker must occur exactly once in the body: the bytes go between the part before it
        // and the part after it.
        var parts = TrackEventTests.Body(adId: "@@").Split("@@");
        return [.. Utf8(parts[0]), .. value, .. Utf8(parts[1])];
    }

    /// <summary>
    /// Reopens the object by cutting its closing brace, then adds a filler property, so the result
    /// is still valid JSON and its size is the one thing wrong with it. The argument counts the
    /// filler alone: 17 * 1024 is 17408, already over the limit of 16384 before the rest is added.
    /// </summary>
    private static string Padded(int bytes) => TrackEventTests.Body().TrimEnd('}') + ",\"padding\":\"" + new string('x', bytes) + "\"}";

    /// <summary>
    /// The columns are a case name, the body, whether it is sent chunked, the expected status and a
    /// fragment of the error. Surrogate escapes are put in after the body is built, so the
    /// backslash sequence itself goes over the wire. In the invalid UTF-8 row, 0xC3 opens a
    /// two-byte sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[], bool, int, string> Bodies => new()
    {
        { "lone high surrogate escape", Utf8(TrackEventTests.Body(adId: "@").Replace("@", "\\ud800")), false, 400, "adId is not valid Unicode" },
        { "lone low surrogate escape", Utf8(TrackEventTests.Body(adId: "@").Replace("@", "a\\udc00b")), false, 400, "adId is not valid Unicode" },
        { "invalid UTF-8 sequence", WithAdIdBytes(0x61, 0xC3, 0x28), false, 400, "adId" },
        { "stray 0xFF byte", WithAdIdBytes(0xFF), false, 400, "adId" },
        { "trailing text", Utf8(TrackEventTests.Body() + "xyz"), false, 400, "not valid JSON" },
        { "two objects back to back", Utf8(TrackEventTests.Body() + TrackEventTests.Body()), false, 400, "not valid JSON" },
        { "two objects, chunked", Utf8(TrackEventTests.Body() + " " + TrackEventTests.Body()), true, 400, "not valid JSON" },
        { "declared length over the limit", Utf8(Padded(17 * 1024)), false, 413, "larger than 16384 bytes" },
        { "chunked body over the limit", Utf8(Padded(40 * 1024)), true, 413, "larger than 16384 bytes" },
        { "chunked body far over the limit", Utf8(Padded(600 * 1024)), true, 413, "larger than 16384 bytes" },
        { "chunked valid body", Utf8(TrackEventTests.Body()), true, 200, "" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Each_body_gets_its_status_and_a_json_reason_without_a_stack_trace(string what, byte[] body, bool chunked, int status, string reason)
    {
        using var events = new TempFolder();
        await using var server = await TestServer.StartAsync(sample.Path, events.File("events.db"));
        using var content = chunked ? (HttpContent)new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "track-event") { Content = content };
        // This flag decides the framing: the length of a MemoryStream is known, so StreamContent
        // alone would still declare a Content-Length.
        request.Headers.TransferEncodingChunked = chunked;

        var response = await server.Client.SendAsync(request);

        // Uses Assert.True so that the message can name the failing case.
        Assert.True(status == (int)response.StatusCode, $"{what}: {(int)response.StatusCode}");
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        if (status == 200)
        {
            Assert.Single(await server.StoredLinesAsync());
        }
        else
        {
            Assert.Contains(reason, await CrossPromoConfigTests.ErrorOf(response));
            Assert.Empty(await server.StoredLinesAsync());
        }

        Assert.Empty(server.Log.Failures);
    }

    /// <summary>
    /// Both rows send the same 16 bytes of JSON and then go quiet. The first has promised 400
    /// bytes; the second completes one chunk (hexadecimal 10 is 16) but never sends the zero-length
    /// chunk that ends a body.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 400\r\n", "{\"adId\":\"lantern")]
    [InlineData("Transfer-Encoding: chunked\r\n", "10\r\n{\"adId\":\"lantern\r\n")]
    public async Task A_body_that_stalls_gets_408_and_the_connection_is_closed(string framing, string start)
    {
        using var events = new TempFolder();
        await using var server = await TestServer.StartAsync(sample.Path, events.File("events.db"),
            configure: options => options.BodyReadTimeout = TimeSpan.FromSeconds(2));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        // The framing value brings its own line end, so the line break after it forms the blank
        // line that closes the headers.
        var head = $"POST /track-event HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n{framing}\r\n{start}";
        await stream.WriteAsync(Utf8(head));

        // The rest never comes; the answer must, and then the end of the stream.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var received = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        // A read of 0 bytes means the server has closed its side, so leaving the loop is itself
        // the proof that the connection ended.
        while ((read = await stream.ReadAsync(buffer, limit.Token)) > 0)
        {
            received.Write(buffer, 0, read);
        }

        var answer = Encoding.UTF8.GetString(received.ToArray());
        Assert.StartsWith("HTTP/1.1 408", answer);
        Assert.Contains("\"error\":\"body not received in time\"", answer);
        Assert.Empty(await server.StoredLinesAsync());
        Assert.True(server.Log.Failures.Count == 0, string.Join("\n", server.Log.Failures));
    }
}
