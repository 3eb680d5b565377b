/*
 * Checks which pictures the server hands out under pictures/, with which headers, and how it
 * refuses other names. InitializeAsync writes a small data folder with a catalogue and starts a
 * server on it; the tests then use Client, or a bare socket where the path must arrive unchanged.
 * xUnit creates a new instance per test case, so the folder and server are not shared between
 * cases.
 */
using System.Net;
using System.Net.Http.Headers;
using Karvesh.PromoService.Config;
using Karvesh.PromoService.Tests.Support;

namespace Karvesh.PromoService.Tests;

public sealed class PictureEndpointTests : IAsyncLifetime
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit does before the test method.
    /// </summary>
    private TestServer? _server;

    private HttpClient Client => _server!.Client;

    public async Task InitializeAsync()
    {
        await File.WriteAllBytesAsync(_data.File("a_square.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        await File.WriteAllBytesAsync(_data.File("a_tall.jpg"), [0xFF, 0xD8, 0xFF, 9]);
        // Present in the folder but not named by the catalogue, so a request for it shows that
        // being on disk is not enough.
        await File.WriteAllBytesAsync(_data.File("stray.png"), [7, 7, 7]);
        await File.WriteAllTextAsync(_data.File(CatalogueLoader.FileName),
            """{"config_id":"c","ads":[{"ad_id":"a","game_id":"G","game_name":"N","game_url":"https://x","promo_image_square":"a_square.png","promo_image_tall":"a_tall.jpg"}]}""");
        // Started last, since the catalogue and pictures have to be in the folder by then.
        _server = await TestServer.StartAsync(_data.Path);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so that it is no longer using the folder when that is removed.
        await _server!.DisposeAsync();
        _data.Dispose();
    }

    [Theory]
    [InlineData("a_square.png", "image/png")]
    [InlineData("a_tall.jpg", "image/jpeg")]
    public async Task A_listed_picture_comes_back_byte_for_byte_with_its_type_and_cache_headers(string name, string type)
    {
        var response = await Client.GetAsync("pictures/" + name);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(await File.ReadAllBytesAsync(_data.File(name)), await response.Content.ReadAsByteArrayAsync());
        Assert.True(response.Headers.CacheControl?.Public);
        Assert.NotNull(response.Headers.CacheControl?.MaxAge);
        Assert.NotNull(response.Content.Headers.LastModified);
        var tag = response.Headers.ETag ?? throw new Xunit.Sdk.XunitException("no ETag");

        using var again = new HttpRequestMessage(HttpMethod.Get, "pictures/" + name);
        // Sending the tag back asks for the picture only if it has changed, so an unchanged file
        // must be answered with 304.
        again.Headers.IfNoneMatch.Add(new EntityTagHeaderValue(tag.Tag));
        Assert.Equal(HttpStatusCode.NotModified, (await Client.SendAsync(again)).StatusCode);
    }

    /// <summary>
    /// Names of an unacceptable form get 400, even catalogue.json, which does exist; well-formed
    /// names that the catalogue does not list get 404. A_SQUARE.PNG shows that matching is
    /// case-sensitive on any file system. The escapes %2F and %5C are a slash and a backslash.
    /// </summary>
    [Theory]
    [InlineData("..%2Fcatalogue.json", HttpStatusCode.BadRequest)]
    [InlineData("..%2F..%2Fetc%2Fpasswd", HttpStatusCode.BadRequest)]
    [InlineData("..%5Ca_square.png", HttpStatusCode.BadRequest)]
    [InlineData("..a_square.png", HttpStatusCode.BadRequest)]
    [InlineData("catalogue.json", HttpStatusCode.BadRequest)]
    [InlineData(".a_square.png", HttpStatusCode.BadRequest)]
    [InlineData("a%20square.png", HttpStatusCode.BadRequest)]
    [InlineData("stray.png", HttpStatusCode.NotFound)]
    [InlineData("missing.png", HttpStatusCode.NotFound)]
    [InlineData("A_SQUARE.PNG", HttpStatusCode.NotFound)]
    public async Task Anything_but_a_listed_plain_file_name_is_refused(string name, HttpStatusCode status)
    {
        var response = await Client.GetAsync("pictures/" + name);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.NotEmpty(await CrossPromoConfigTests.ErrorOf(response));
    }

    [Theory]
    [InlineData("/pictures/../catalogue.json")]
    [InlineData("/pictures/..%2Fcatalogue.json")]
    [InlineData("/pictures/%2E%2E/catalogue.json")]
    public async Task A_raw_dot_dot_request_never_reads_outside_the_listed_pictures(string target)
    {
        // Sent over a bare socket: HttpClient would tidy the path before the server ever saw it.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(_server!.Server.BaseAddress.Host, _server.Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer; ReadToEndAsync would
        // otherwise keep waiting.
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();

        // Either status will do, because the dots may be resolved before the picture route is
        // chosen.
        Assert.Matches(@"^HTTP/1\.1 (400|404) ", answer);
        // The catalogue file contains config_id, so finding it in the answer would mean that the
        // file had been served.
        Assert.DoesNotContain("config_id", answer);
    }
}
