/*
 * Feeds the manager requests that throw, unusable or endless ad lists and oversized pictures, and
 * checks that it keeps working with what remains. Each test sets the fake web's handler, and where
 * needed the store and cache directory, before the manager starts, then runs until quiet. The
 * outcome is read from the grouped ads, the log, the request list and the files on disk. The
 * picture tests also pin the drawn sizes, which hold both in memory and in the cache.
 */
using System.Text;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Tests.CrossPromo.Support;

namespace Karvesh.Game.Tests.CrossPromo;

/// <summary>What a hostile or broken service can send, and what the client must still do.</summary>
public sealed class HostileServiceTests : IDisposable
{
    private readonly PromoFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Cuts the host off each picture address, leaving file names in the order they were requested.
    /// </summary>
    private string[] PictureRequests() =>
        fx.Web.Requests.Where(r => r.Url.StartsWith(Catalogue.PictureHost, StringComparison.Ordinal)).Select(r => r.Url[Catalogue.PictureHost.Length..]).ToArray();

    [Fact]
    public void ARequestThatThrows_IsAFailedDownload_AndThePassGoesOnToTheNextEntries()
    {
        fx.ServeConfig(Catalogue.Of(2));
        // Captured before the handler is replaced; calling fx.Web.Handler inside the lambda would
        // call the lambda itself without end.
        var previous = fx.Web.Handler;
        fx.Web.Handler = r => r.Url.Contains("ad0_square", StringComparison.Ordinal) ? throw new UriFormatException("Invalid URI") : previous(r);
        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));

        Assert.Single(fx.Lines(LogLevel.Error, "Error downloading texture: UriFormatException: Invalid URI"));
        // The failed picture is asked for once, and its own entry's tall picture still follows, as
        // do both of the next entry.
        Assert.Equal(["ad0_square.png", "ad0_tall.png", "ad1_square.png", "ad1_tall.png"], PictureRequests());
        // The exception must be caught at the single download; had it reached the surrounding
        // flow, the rest of the pass would be lost.
        Assert.Empty(fx.Lines(LogLevel.Error, "flow failed"));
    }

    [Fact]
    public void AConfigRequestThatThrows_FallsBackToTheStoredConfig()
    {
        fx.Store.SetString(CrossPromoManager.CachedConfigKey, Catalogue.Of(2, "cfg-stored"));
        // Throws for every request, so the warning has to be built from the exception's type and
        // message, there being no HTTP status.
        fx.Web.Handler = _ => throw new InvalidOperationException("handler broke");
        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));

        Assert.Single(fx.Lines(LogLevel.Warning, "Error fetching ad config: InvalidOperationException: handler broke. Using cached config if available."));
        Assert.Equal("cfg-stored", manager.ConfigId);
        Assert.Equal(2, manager.AdDataByPriority.Values.Sum(l => l.Count));
    }


    /// <summary>
    /// The first four cases have no usable id: missing, empty, blank or too long. The next two have
    /// an id but no picture address, and blank addresses count as none. The last two are a null
    /// entry and an empty object.
    /// </summary>
    [Theory]
    [InlineData("{\"game_id\":\"G\",\"promo_image_tall\":\"https://cdn.test/x.png\"}")]
    [InlineData("{\"ad_id\":\"\",\"promo_image_tall\":\"https://cdn.test/x.png\"}")]
    [InlineData("{\"ad_id\":\"   \",\"promo_image_tall\":\"https://cdn.test/x.png\"}")]
    [InlineData("{\"ad_id\":\"LONG\",\"promo_image_tall\":\"https://cdn.test/x.png\"}")]
    [InlineData("{\"ad_id\":\"no-pictures\",\"game_id\":\"G\"}")]
    [InlineData("{\"ad_id\":\"blank-pictures\",\"promo_image_square\":\"\",\"promo_image_tall\":\" \"}")]
    [InlineData("null")]
    [InlineData("{}")]
    public void AnEntryWithoutAUsableIdOrAnyPicture_IsLeftOut_AndTheOthersKept(string entry)
    {
        // Attribute arguments must be constants, so the 129-character id is put in here. The other
        // cases do not contain LONG and pass through unchanged.
        entry = entry.Replace("LONG", new string('x', 129), StringComparison.Ordinal);
        var good = System.Text.Json.JsonSerializer.Serialize(Catalogue.Ad("kept"));
        var body = "{\"config\":{\"config_id\":\"cfg\"},\"ads\":[" + entry + "," + good + "]}";
        fx.ServeConfig(body);
        var manager = fx.StartManager();
        fx.RunUntilQuiet(manager);

        Assert.Equal(["kept"], manager.AdDataByPriority.Values.SelectMany(l => l).Select(a => a.adId));
        Assert.Single(fx.Lines(LogLevel.Warning, "Ad config: left out 1 entries without a usable ad_id or any picture"));
        // What is stored is what was kept.
        using var stored = System.Text.Json.JsonDocument.Parse(fx.Store.GetString(CrossPromoManager.CachedConfigKey));
        // The stored copy is written back in the service's own member names, so the next start can
        // read it like a fetched one.
        Assert.Equal("kept", Assert.Single(stored.RootElement.GetProperty("ads").EnumerateArray()).GetProperty("ad_id").GetString());
    }

    [Fact]
    public void AMebibyteOfEmptyEntries_KeepsNothing_AndASelectionChecksNoFiles()
    {
        var body = new StringBuilder("{\"config\":{\"config_id\":\"flood\"},\"ads\":[");
        // Two characters for the first entry and three for each later one make about 990,000. The
        // body has to stay under the size limit, or it would be refused for its length and the
        // entries never looked at.
        for (var i = 0; i < 330_000; i++) body.Append(i == 0 ? "{}" : ",{}");
        body.Append("]}");
        Assert.True(body.Length < CrossPromoManager.MaxConfigBytes);
        fx.ServeConfig(body.ToString());
        var manager = fx.StartManager();
        fx.RunUntilQuiet(manager);
        // Taken after the configuration is processed, so the difference below counts only what the
        // selection logs: a few lines, not one per entry.
        var lines = fx.Log.Entries.Count;

        fx.OnMainLoop(() => Assert.Null(manager.GetNextAd(CrossPromoLocation.MainMenu)));

        Assert.Empty(manager.AdDataByPriority);
        Assert.Empty(fx.Lines(LogLevel.Info, "Checking cache for"));
        Assert.InRange(fx.Log.Entries.Count - lines, 1, 3);
        // The stored text is the filtered list, so the flood is not read again at every start.
        Assert.True(fx.Store.GetString(CrossPromoManager.CachedConfigKey).Length < 200);
    }

    [Fact]
    public void AListLongerThanTheCap_KeepsItsFirstEntries_AndSaysHowManyItSkipped()
    {
        fx.ServeConfig(Catalogue.Of(AdConfigParser.MaxEntries + 50));
        var manager = fx.StartManager();
        fx.RunUntilQuiet(manager);

        var kept = manager.AdDataByPriority.Values.SelectMany(l => l).Select(a => a.adId).ToArray();
        // The entries share one priority, so flattening the groups gives back the order of the
        // list, and what is cut is its tail.
        Assert.Equal(Enumerable.Range(0, AdConfigParser.MaxEntries).Select(i => "ad" + i), kept);
        Assert.Single(fx.Lines(LogLevel.Warning, $"Ad config: kept the first {AdConfigParser.MaxEntries} entries, skipped 50 more"));
    }

    [Fact]
    public void LargeCachedPictures_AreKeptAtTheSizeTheSlotsDraw_AndNotDecodedAgainWhenNothingChanged()
    {
        Directory.CreateDirectory(fx.CacheDir);
        // Four bytes per pixel, left at zero: the size matters here, not the picture. The file
        // name is the ad id plus the shape, which is how the manager finds it.
        var big = ImageCodec.EncodePng(new ImageData(1200, 1200, new byte[1200 * 1200 * 4]));
        File.WriteAllBytes(Path.Combine(fx.CacheDir, "ad0_square.png"), big);
        File.WriteAllBytes(Path.Combine(fx.CacheDir, "ad0_tall.png"), ImageCodec.EncodePng(new ImageData(900, 1600, new byte[900 * 1600 * 4])));
        fx.Store.SetString(CrossPromoManager.CachedConfigKey, Catalogue.Of(1));
        fx.Web.Handler = _ => FakeWeb.Fail(503);
        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));

        Texture2D? square = null, tall = null;
        fx.OnMainLoop(() =>
        {
            square = manager.GetAdTexture("ad0", CrossPromoLocation.GameLose);
            tall = manager.GetAdTexture("ad0", CrossPromoLocation.MainMenu);
        });
        // Scaled in proportion: 1200 by 0.3 gives 360, and 900 by 1600 at 0.32 gives 288 by 512.
        Assert.Equal((360, 360), (square!.Width, square.Height));
        Assert.Equal((288, 512), (tall!.Width, tall.Height));

        // Processing the same list again reads nothing that has not changed on disk.
        var loads = fx.Lines(LogLevel.Info, "Texture loaded from cache: ").Count;
        // Runs the same list through the processing a second time with cached pictures allowed;
        // the count of cache loads must not move.
        fx.OnMainLoop(() => manager.ProcessAdConfig(Catalogue.Of(1), useCachedTextures: true));
        Assert.True(fx.RunUntilQuiet(manager));
        Assert.Equal(loads, fx.Lines(LogLevel.Info, "Texture loaded from cache: ").Count);
        // The same instance, so a slot already showing this texture is not left holding a replaced
        // one.
        fx.OnMainLoop(() => Assert.Same(square, manager.GetAdTexture("ad0", CrossPromoLocation.GameLose)));
    }

    [Fact]
    public void ADownloadedPicture_IsStoredAtTheSizeItIsDrawn()
    {
        var previous = fx.Web.Handler;
        var large = ImageCodec.EncodePng(new ImageData(1000, 1000, new byte[1000 * 1000 * 4]));
        fx.Web.Handler = r => r.Url.StartsWith(Catalogue.PictureHost, StringComparison.Ordinal) ? FakeWeb.Ok(large) : previous(r);
        fx.ServeConfig(Catalogue.Of(1));
        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));

        // Reads the size from the file on disk, not from the texture in memory, so it shows that
        // the 1000-pixel download was scaled down before it was written.
        Assert.True(ImageCodec.TryReadHeader(File.ReadAllBytes(Path.Combine(fx.CacheDir, "ad0_square.png")), out _, out var w, out var h, out _));
        Assert.Equal((360, 360), (w, h));
    }
}
