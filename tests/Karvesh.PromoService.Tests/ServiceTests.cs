/*
 * Exercises the promo service through real loopback HTTP, and its command-line parser in process.
 * The HTTP tests start a TestServer on a catalogue folder; the server is declared after the temp
 * folder, so it is stopped before the folder is deleted. The parser tests call
 * PromoCommandLine.Parse directly and need neither server nor folder.
 */
using System.Net;
using Karvesh.PromoService.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Karvesh.PromoService.Tests;

public sealed class ServiceTests(SampleFolderFixture sample) : IClassFixture<SampleFolderFixture>
{
    [Fact]
    public async Task Health_answers_ok_and_every_request_gets_an_information_log_line()
    {
        using var events = new TempFolder();
        await using var server = await TestServer.StartAsync(sample.Path, events.File("e.jsonl"));

        var response = await server.Client.GetAsync("health");
        // Sent without any query, this request is refused with 400, which shows below that refused
        // requests are logged at Information as well.
        await server.Client.GetAsync("crosspromo");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
        // Only the start of the line is compared, so whatever follows the status code may change
        // without breaking the test.
        Assert.Contains(server.Log.Lines, l => l.Level == LogLevel.Information && l.Message.StartsWith("GET /health -> 200", StringComparison.Ordinal));
        Assert.Contains(server.Log.Lines, l => l.Level == LogLevel.Information && l.Message.StartsWith("GET /crosspromo -> 400", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Events_go_to_the_data_folder_when_no_store_is_named()
    {
        using var data = new TempFolder();
        // A private catalogue is needed here: without a store path the database is created inside
        // the data folder, which would write into the shared sample.
        Sample.SampleCatalogue.Write(data.Path);
        await using var server = await TestServer.StartAsync(data.Path);

        Assert.Equal(data.File(PromoServer.StoreFileName), server.Server.Events.Description);
        Assert.True(File.Exists(data.File(PromoServer.StoreFileName)));
    }

    /// <summary>
    /// A null error means the row must parse, and all six options are then compared with fixed
    /// values. Both spellings, separate value and name=value, must agree: "api" and "/api/" each
    /// become "/api", and the public URL loses its trailing slash. In "--data --events e" the next
    /// option is not swallowed as a value, so --data is reported.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--urls", "http://127.0.0.1:6000", "--data", "d", "--store", "s.db", "--events", "e.jsonl", "--base-path", "api", "--public-url", "https://promo.example.com/api/" }, null)]
    [InlineData(new[] { "--urls=http://127.0.0.1:6000", "--data=d", "--store=s.db", "--events=e.jsonl", "--base-path=/api/", "--public-url=https://promo.example.com/api" }, null)]
    [InlineData(new[] { "--public-url", "promo.example.com" }, "public address")]
    [InlineData(new[] { "--public-url", "ftp://promo.example.com" }, "public address")]
    [InlineData(new[] { "--public-url", "https://promo.example.com/api?x=1" }, "public address")]
    [InlineData(new[] { "--port", "5" }, "unknown option --port")]
    [InlineData(new[] { "--data" }, "--data needs a value")]
    [InlineData(new[] { "--data", "--events", "e" }, "--data needs a value")]
    [InlineData(new[] { "--base-path", "/a//b" }, "base path")]
    public void The_command_line_fills_the_options_or_names_what_is_wrong(string[] args, string? error)
    {
        var command = PromoCommandLine.Parse(args);

        if (error is not null)
        {
            Assert.Contains(error, command.Error);
            return;
        }

        Assert.Null(command.Error);
        Assert.Equal("http://127.0.0.1:6000", command.Options.Urls);
        Assert.Equal("d", command.Options.DataDirectory);
        Assert.Equal("s.db", command.Options.StorePath);
        Assert.Equal("e.jsonl", command.Options.LegacyEventsFile);
        Assert.Equal("/api", command.Options.BasePath);
        Assert.Equal("https://promo.example.com/api", command.Options.PublicUrl);
    }

    [Fact]
    public void Help_and_sample_generation_are_recognised()
    {
        Assert.True(PromoCommandLine.Parse(["--help"]).ShowHelp);
        Assert.Equal("out", PromoCommandLine.Parse(["--generate-sample", "out"]).GenerateSampleFolder);
        Assert.Equal("-", PromoCommandLine.Parse(["--export-events", "-"]).ExportEventsFile);
        Assert.Null(PromoCommandLine.Parse([]).Options.DataDirectory);
    }
}
