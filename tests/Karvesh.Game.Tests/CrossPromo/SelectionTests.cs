/*
 * Checks how the manager picks the next ad for a location: the location decides the picture type,
 * entries with that picture on disk are eligible, and a stored index rotates through them in
 * priority order. StartWith brings a manager to rest with a known configuration and known files,
 * after which the tests call GetNextAd and look at the entry, the stored index, the log and the
 * announcements. Handing out the last eligible entry also starts a download pass, so several tests
 * make the web fail to keep the set of eligible entries fixed.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Tests.CrossPromo.Support;

namespace Karvesh.Game.Tests.CrossPromo;

public sealed class SelectionTests : IDisposable
{
    private readonly PromoFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>A running manager with this configuration processed from the store and the given files on disk.</summary>
    private CrossPromoManager StartWith(string config, params (string AdId, string Type)[] cached)
    {
        fx.Store.SetString(CrossPromoManager.CachedConfigKey, config);
        var manager = fx.AddManager();
        // The files must be there before the frame that processes the stored configuration.
        foreach (var (adId, type) in cached) fx.PutInCache(adId, type);
        fx.Frame();
        Assert.True(fx.RunUntilQuiet(manager));
        return manager;
    }

    [Theory]
    [InlineData(CrossPromoLocation.MainMenu, "tall")]
    [InlineData(CrossPromoLocation.SelectionMenu, "tall")]
    [InlineData(CrossPromoLocation.GamePause, "square")]
    [InlineData(CrossPromoLocation.GameWin, "square")]
    [InlineData(CrossPromoLocation.GameLose, "square")]
    public void ImageType_FollowsTheLocation(CrossPromoLocation location, string type) =>
        Assert.Equal(type, CrossPromoManager.GetImageTypeForLocation(location));

    [Fact]
    public void ImageType_OfAValueOutsideTheLocations_IsAnInvalidArgument()
    {
        // C# allows any integer to be cast to an enum, so an undefined location can reach the
        // method and has to be rejected there.
        var ex = Assert.Throws<ArgumentException>(() => CrossPromoManager.GetImageTypeForLocation((CrossPromoLocation)5));
        Assert.StartsWith("Invalid location", ex.Message);
    }

    [Fact]
    public void StoredIndexTwo_WithThreeEligible_HandsOutTheFirstAndStoresZero_WithoutADownloadPass()
    {
        // The index names the entry handed out last. With three eligible, 2 moves on to (2 + 1) %
        // 3 = 0.
        fx.Store.SetInt(CrossPromoManager.RotationIndexKey, 2);
        var config = Catalogue.Json("cfg", Catalogue.Ad("p2", priority: 2), Catalogue.Ad("p0", priority: 0), Catalogue.Ad("p1", priority: 1));
        var manager = StartWith(config, ("p0", "square"), ("p1", "square"), ("p2", "square"), ("p0", "tall"), ("p1", "tall"), ("p2", "tall"));
        var raisedBefore = fx.TexturesRaised;

        var ad = manager.GetNextAd(CrossPromoLocation.GamePause);

        Assert.Equal("p0", ad?.adId);
        Assert.Equal(0, fx.Store.GetInt(CrossPromoManager.RotationIndexKey));
        Assert.True(fx.Has(LogLevel.Info, "Next ad selected: p0"));
        Assert.True(fx.Has(LogLevel.Info, "Checking cache for p2_square: True"));
        // A frame gives a pass the chance to run and announce; the unchanged count shows that none
        // was started, as index 0 is not the last of three.
        fx.Frame();
        Assert.Equal(raisedBefore, fx.TexturesRaised);

        // Sorted by priority whatever the configuration's order; the last one handed out starts a pass.
        Assert.Equal("p1", manager.GetNextAd(CrossPromoLocation.GamePause)?.adId);
        Assert.Equal("p2", manager.GetNextAd(CrossPromoLocation.GamePause)?.adId);
        // Index 2 is the last of three, and with the pictures already on disk the pass announces
        // within this frame.
        fx.Frame();
        Assert.Equal(raisedBefore + 1, fx.TexturesRaised);
    }

    [Fact]
    public void OneEligible_IsHandedOutEveryTime_AndEachTimeStartsADownloadPass()
    {
        // For the main menu only ad1 counts, since ad0 has just its square picture. A single
        // eligible entry is first and last at once, so the index stays 0 and each call starts a
        // pass.
        var manager = StartWith(Catalogue.Of(2), ("ad1", "tall"), ("ad1", "square"), ("ad0", "square"));
        var raisedBefore = fx.TexturesRaised;
        fx.Web.Handler = _ => FakeWeb.Fail(503); // ad0 stays without its tall picture

        for (var i = 0; i < 3; i++)
        {
            fx.OnMainLoop(() => Assert.Equal("ad1", manager.GetNextAd(CrossPromoLocation.MainMenu)?.adId));
        }

        Assert.True(fx.RunUntilQuiet(manager));
        // One attempt for each of the three passes. The setup asked for nothing here, or the count
        // would be higher.
        Assert.Equal(3, fx.Web.Count("GET", "ad0_tall.png"));
        // A pass that reaches the end of the entries announces even though a download in it
        // failed.
        Assert.Equal(raisedBefore + 3, fx.TexturesRaised);
        Assert.Equal(0, fx.Store.GetInt(CrossPromoManager.RotationIndexKey));
    }

    [Theory]
    [InlineData(CrossPromoLocation.MainMenu, "tall-only")]
    [InlineData(CrossPromoLocation.SelectionMenu, "tall-only")]
    [InlineData(CrossPromoLocation.GamePause, "square-only")]
    [InlineData(CrossPromoLocation.GameWin, "square-only")]
    [InlineData(CrossPromoLocation.GameLose, "square-only")]
    public void OnlyEntriesWithThePictureOfTheSlotsTypeOnDisk_AreEligible(CrossPromoLocation location, string expected)
    {
        var config = Catalogue.Json("cfg", Catalogue.Ad("tall-only"), Catalogue.Ad("square-only"), Catalogue.Ad("none"));
        var manager = StartWith(config, ("tall-only", "tall"), ("square-only", "square"));
        fx.Web.Handler = _ => FakeWeb.Fail(503); // keep the passes the selection starts from filling the cache

        // Repeated calls show that the rotation does not wander to an entry without the right
        // picture.
        for (var i = 0; i < 3; i++) Assert.Equal(expected, manager.GetNextAd(location)?.adId);
    }

    [Fact]
    public void NothingEligible_LogsAndReturnsNone()
    {
        var manager = StartWith(Catalogue.Of(2));
        Assert.Null(manager.GetNextAd(CrossPromoLocation.GameWin));
        Assert.True(fx.Has(LogLevel.Info, "No eligible ads found."));
        // This line is for the second of the two entries, so the search did not stop at the first
        // miss.
        Assert.True(fx.Has(LogLevel.Info, "Checking cache for ad1_square: False"));
    }
}
