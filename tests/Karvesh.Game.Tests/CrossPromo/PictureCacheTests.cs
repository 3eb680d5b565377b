/*
 * Checks which promo pictures a CrossPromoManager downloads, which files it leaves in the cache
 * folder, and what it hands back from them. A test usually prepares the stored or served
 * configuration and the web handler, starts the manager through the fixture, and runs frames until
 * it is quiet. It then reads the outcome from the recorded requests, the folder, the log lines and
 * the count of texture announcements. The preparation has to come before the start, because the
 * first pass works with whatever is in place at that moment.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Tests.CrossPromo.Support;

namespace Karvesh.Game.Tests.CrossPromo;

public sealed class PictureCacheTests : IDisposable
{
    private readonly PromoFixture fx = new();

    public void Dispose() => fx.Dispose();

    private string[] PictureRequests() =>
        fx.Web.Requests.Where(r => r.Url.StartsWith(Catalogue.PictureHost, StringComparison.Ordinal)).Select(r => r.Url[Catalogue.PictureHost.Length..]).ToArray();

    [Fact]
    public void EightUncachedEntries_FirstPassFetchesSixPicturesAndAnnouncesThem_TheNextPassContinues()
    {
        // Eight entries need sixteen pictures, more than one pass may fetch, so the pass has to
        // stop part of the way.
        fx.ServeConfig(Catalogue.Of(8));
        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));

        Assert.Equal(
            ["ad0_square.png", "ad0_tall.png", "ad1_square.png", "ad1_tall.png", "ad2_square.png", "ad2_tall.png"],
            PictureRequests());
        // Out of budget, but it cached something: the slots hear of it instead of waiting for a full pass.
        Assert.Equal(1, fx.TexturesRaised);
        Assert.True(fx.Has(LogLevel.Info, "Downloading texture from: " + Catalogue.PictureUrl("ad0", "square")));
        Assert.True(fx.Has(LogLevel.Info, "Texture cached at: " + Path.Combine(fx.CacheDir, "ad2_tall.png")));
        // The names are sorted because the file system promises no order for a directory listing.
        Assert.Equal(
            ["ad0_square.png", "ad0_tall.png", "ad1_square.png", "ad1_tall.png", "ad2_square.png", "ad2_tall.png"],
            Directory.GetFiles(fx.CacheDir).Select(Path.GetFileName).Order());

        // Three eligible now; the rotation moves 0 → 1 → 2, and handing out the last of them starts the next pass.
        fx.OnMainLoop(() => Assert.Equal("ad1", manager.GetNextAd(CrossPromoLocation.MainMenu)?.adId));
        Assert.True(fx.RunUntilQuiet(manager));
        // Still six: ad1 sits at index 1 of three and is not the last, so no pass began.
        Assert.Equal(6, PictureRequests().Length);
        fx.OnMainLoop(() => Assert.Equal("ad2", manager.GetNextAd(CrossPromoLocation.MainMenu)?.adId));
        Assert.True(fx.RunUntilQuiet(manager));

        // The slice from index 6 holds only what the second pass asked for. Entries ad0 to ad2
        // were found on disk and used none of its budget, so it reaches ad3 to ad5.
        Assert.Equal(
            ["ad3_square.png", "ad3_tall.png", "ad4_square.png", "ad4_tall.png", "ad5_square.png", "ad5_tall.png"],
            PictureRequests()[6..]);
        Assert.Equal(2, fx.TexturesRaised);
    }

    [Fact]
    public void PassThatFindsEverythingCached_RaisesAtOnce_AndKeepsAFileWhoseAddressChanged()
    {
        fx.Store.SetString(CrossPromoManager.CachedConfigKey, Catalogue.Of(2));
        // Only the picture host differs from the stored copy, so the ids, and with them the cache
        // file names, stay the same.
        fx.ServeConfig(Catalogue.Json("cfg-2", Catalogue.Ad("ad0"), Catalogue.Ad("ad1")).Replace("cdn.test", "new-cdn.test"));
        var manager = fx.AddManager();
        foreach (var id in new[] { "ad0", "ad1" })
        {
            // The files go in before the first frame runs, so the stored configuration already
            // finds them.
            fx.PutInCache(id, "square");
            fx.PutInCache(id, "tall");
        }
        fx.Frame();
        Assert.True(fx.RunUntilQuiet(manager));

        // "cdn.test" is also part of "new-cdn.test", so this one check rules out downloads from
        // the old and the new address.
        Assert.DoesNotContain(fx.Web.Requests, r => r.Url.Contains("cdn.test", StringComparison.Ordinal));
        Assert.Equal("cfg-2", manager.ConfigId);
        // Once for the stored copy's pictures from disk, once for the fresh configuration's pass.
        Assert.Equal(2, fx.TexturesRaised);
        Assert.NotNull(manager.GetAdTexture("ad0", CrossPromoLocation.GameWin));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..\\escape")]
    [InlineData("a/../../b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\x")]
    [InlineData("..")]
    [InlineData("sub/dir/name")]
    public void AdIdsWithSeparatorsOrParentReferences_StayInsideTheCacheFolder(string adId)
    {
        var manager = fx.StartManager();
        foreach (var type in new[] { "square", "tall" })
        {
            var path = manager.GetCacheFilePath(adId, type);
            // GetFullPath resolves any ".." first, so a path that climbed out of the folder would
            // show a different parent here.
            Assert.Equal(fx.CacheDir, Path.GetDirectoryName(Path.GetFullPath(path)));
            var name = Path.GetFileName(path);
            Assert.DoesNotContain("..", name);
            Assert.EndsWith("_" + type + ".png", name);
        }
    }

    [Fact]
    public void DownloadOfAHostileAdId_WritesInsideTheCacheFolderOnly()
    {
        fx.ServeConfig(Catalogue.Json("cfg", Catalogue.Ad("../../escape")));
        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));

        // "../../escape" turns into "____escape": one underscore for each ".." and one for each
        // slash.
        Assert.Equal(["____escape_square.png", "____escape_tall.png"], Directory.GetFiles(fx.CacheDir).Select(Path.GetFileName).Order());
        Assert.Equal(["CrossPromoCache"], Directory.GetFileSystemEntries(fx.DataPath).Select(Path.GetFileName));
        // Two levels up from the cache folder is the parent of the data path, which is where the
        // raw id would have put the file.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(fx.DataPath)!, "escape_square.png")));
        // Only the file name is altered; the entry keeps the id it was configured with.
        Assert.Equal("../../escape", manager.GetNextAd(CrossPromoLocation.GameLose)?.adId);
    }

    /// <summary>
    /// Each row holds a label, the body served for the picture, and a part of the expected error
    /// line. The cut at 40 bytes falls after the 33 bytes of PNG signature and header, so that
    /// picture has a complete header but broken data.
    /// </summary>
    public static TheoryData<string, byte[], string> RefusedPictures => new()
    {
        { "text", "<html>not found</html>"u8.ToArray(), "not a PNG or JPEG picture" },
        { "empty", [], "empty picture" },
        { "cut-off PNG", Pictures.Png(8, 8)[..40], "damaged picture" },
        { "huge PNG", Pictures.PngHeaderClaiming(30000, 30000), "larger than 2048x2048" },
    };

    [Theory]
    [MemberData(nameof(RefusedPictures))]
    public void PictureThatIsNotASaneImage_IsRefusedWithTheErrorLine_AndNothingIsWritten(string what, byte[] body, string reason)
    {
        // The label only tells the cases apart in the test results.
        _ = what;
        fx.ServeConfig(Catalogue.Of(1));
        // The earlier handler is kept in a local so that the configuration is still served.
        // Reading fx.Web.Handler inside the new lambda would make it call itself without end.
        var previous = fx.Web.Handler;
        fx.Web.Handler = r => r.Url.StartsWith(Catalogue.PictureHost, StringComparison.Ordinal) ? FakeWeb.Ok(body) : previous(r);
        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));

        var errors = fx.Lines(LogLevel.Error, "Error downloading texture: ");
        // One entry has a square and a tall picture, hence two refusals.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(reason, e));
        Assert.Empty(Directory.GetFileSystemEntries(fx.CacheDir));
        Assert.Empty(fx.Lines(LogLevel.Info, "Texture cached at: "));
    }

    [Fact]
    public void FailedDownload_LogsTheError_CountsAgainstTheBudget_AndLeavesTheEntryIneligible()
    {
        fx.ServeConfig(Catalogue.Of(4));
        var previous = fx.Web.Handler;
        // Both pictures of ad0 fail, while the other three entries could be served.
        fx.Web.Handler = r => r.Url.Contains("ad0_", StringComparison.Ordinal) ? FakeWeb.Fail(404) : previous(r);
        var manager = fx.AddManager(m => m.preloadedAdsCount = 2);
        fx.Frame();
        Assert.True(fx.RunUntilQuiet(manager));

        Assert.Equal(2, fx.Lines(LogLevel.Error, "Error downloading texture: HTTP 404").Count);
        // With preloadedAdsCount at 2, the two failures use up the pass, so ad1 is not asked for
        // even though it would have succeeded.
        Assert.Equal(["ad0_square.png", "ad0_tall.png"], PictureRequests());
        // The main menu needs a tall picture on disk, and no entry has one.
        Assert.Null(manager.GetNextAd(CrossPromoLocation.MainMenu));
    }

    [Fact]
    public void MissingOrDamagedCacheFile_GivesNoPicture_AndADamagedOneIsRemoved()
    {
        var manager = fx.StartManager();
        Assert.Null(manager.GetAdTexture("gone", CrossPromoLocation.MainMenu));
        Assert.True(fx.Has(LogLevel.Warning, "Texture not found in cache: " + Path.Combine(fx.CacheDir, "gone_tall.png")));

        var damaged = Path.Combine(fx.CacheDir, "broken_square.png");
        // Thirty bytes end inside the 33 bytes of signature and header, so the file exists but
        // cannot be decoded.
        File.WriteAllBytes(damaged, Pictures.Png(8, 8)[..30]);
        Assert.Null(manager.GetAdTexture("broken", CrossPromoLocation.GamePause));
        Assert.Single(fx.Lines(LogLevel.Warning, "Cached texture unreadable, removed: " + damaged));
        Assert.False(File.Exists(damaged));

        fx.PutInCache("fine", "square");
        var texture = manager.GetAdTexture("fine", CrossPromoLocation.GamePause);
        Assert.Equal((4, 4), (texture?.Width, texture?.Height));
        // GamePause and GameWin both use the square picture, so the second call returns the same
        // object. The single "loaded from cache" line below confirms that the file was read once.
        Assert.Same(texture, manager.GetAdTexture("fine", CrossPromoLocation.GameWin));
        Assert.Single(fx.Lines(LogLevel.Info, "Texture loaded from cache: "));
    }
}
