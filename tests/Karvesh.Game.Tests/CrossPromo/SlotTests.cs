/*
 * Follows a CrossPromoHandler slot through its life: it picks an entry when enabled, shows it
 * through a RawImage and a Button, reacts to announcements and taps, and hides when it has nothing
 * to show. StartCached prepares a quiet manager with chosen square pictures, and AddSlot supplies
 * a slot that the test then activates. Steps that should act as game code run through OnMainLoop,
 * and the results are read from the slot, the recorded requests and the opened addresses. Where a
 * pass could download missing pictures, the web handler is set to fail so that the cache stays as
 * prepared.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Tests.CrossPromo.Support;

namespace Karvesh.Game.Tests.CrossPromo;

public sealed class SlotTests : IDisposable
{
    private readonly PromoFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Caches square pictures only, which suits the GamePause, GameWin and GameLose slots; a menu
    /// slot needs tall ones and would find nothing eligible.
    /// </summary>
    private CrossPromoManager StartCached(string config, params string[] squareCached)
    {
        fx.Store.SetString(CrossPromoManager.CachedConfigKey, config);
        var manager = fx.AddManager();
        foreach (var id in squareCached) fx.PutInCache(id, "square");
        fx.Frame();
        Assert.True(fx.RunUntilQuiet(manager));
        return manager;
    }

    /// <summary>
    /// The quoted word keeps click events out of the result, and the ids come in the order in which
    /// they were posted.
    /// </summary>
    private string[] Impressions() =>
        fx.Web.Requests.Where(r => r.Method == "POST" && r.BodyText.Contains("\"impression\"", StringComparison.Ordinal))
            .Select(r => System.Text.Json.JsonDocument.Parse(r.BodyText).RootElement.GetProperty("adId").GetString()!).ToArray();

    [Fact]
    public void TwoSlotsEnabledInOneFrame_ShowDifferentEntries_AndEachReportsItsImpression()
    {
        var manager = StartCached(Catalogue.Of(3), "ad0", "ad1", "ad2");
        // Posts succeed so that impressions are accepted, while downloads fail so that the tall
        // pictures stay missing.
        fx.Web.Handler = r => r.Method == "POST" ? FakeWeb.Ok("{}") : FakeWeb.Fail(503);
        var a = fx.AddSlot(CrossPromoLocation.GamePause);
        var b = fx.AddSlot(CrossPromoLocation.GameWin);

        // Both slots are activated in one callback, so they choose within the same frame. The
        // rotation starts from 0 and moves for each request: the first slot gets ad1, the second
        // ad2.
        fx.OnMainLoop(() =>
        {
            a.GameObject.SetActive(true);
            b.GameObject.SetActive(true);
        });

        Assert.True(a.IsShowing && b.IsShowing);
        var (shownA, shownB) = (a.CurrentAd!.adId, b.CurrentAd!.adId);
        Assert.NotEqual(shownA, shownB);
        Assert.Same(a.ShownPicture, a.GetComponent<RawImage>()!.Texture);
        Assert.True(a.GetComponent<RawImage>()!.Enabled && a.GetComponent<Button>()!.Interactable);
        Assert.Same(manager.GetAdTexture(shownB, CrossPromoLocation.GameWin), b.ShownPicture);
        // Reported once drawn, at the end of the frame that drew them.
        Assert.Equal([shownA, shownB], Impressions()[..2]);

        // B took the last eligible entry: the pass that starts finds the square pictures on disk, fails the
        // tall ones, walks every entry and announces, and both slots move on with a new impression each.
        Assert.True(fx.RunUntilQuiet(manager));
        // Two from the first showing and two after the announcement. The rotation goes from 2 to 0
        // and then 1; neither is the last of three, so no new pass starts and the slots settle.
        Assert.Equal(4, Impressions().Length);
        Assert.NotEqual(a.CurrentAd!.adId, b.CurrentAd!.adId);
    }

    [Fact]
    public void SlotEnabledBeforeAnyConfiguration_StaysHidden_ThenFillsInWhenDataArrives()
    {
        // With the web failing and nothing stored, the manager has no entries to offer.
        fx.Web.Handler = _ => FakeWeb.Fail(503);
        var manager = fx.StartManager();
        var slot = fx.AddSlot(CrossPromoLocation.GameLose);
        slot.GameObject.SetActive(true);
        fx.Frame();
        Assert.False(slot.IsShowing);
        Assert.Null(slot.CurrentAd);
        Assert.False(slot.GetComponent<Button>()!.Interactable);
        Assert.False(slot.GetComponent<RawImage>()!.Enabled);
        Assert.Null(slot.GetComponent<RawImage>()!.Texture);

        // The file has to exist before the configuration is processed, since eligibility is
        // decided by what is on disk.
        fx.PutInCache("ad0", "square");
        fx.OnMainLoop(() => manager.ProcessAdConfig(Catalogue.Of(1), useCachedTextures: true));

        Assert.True(slot.IsShowing);
        Assert.Equal("ad0", slot.CurrentAd?.adId);
        Assert.True(slot.GetComponent<Button>()!.Interactable);
        Assert.True(slot.GetComponent<RawImage>()!.Enabled);
    }

    /// <summary>
    /// A single eligible entry is always the last one, so handing it out starts a pass, whose
    /// announcement makes the slot ask again. The test guards against this turning into an endless
    /// cycle.
    /// </summary>
    [Fact]
    public void OneFullyCachedEntry_SettlesAfterOneAnnouncement_InsteadOfPassAfterPass()
    {
        fx.Store.SetString(CrossPromoManager.CachedConfigKey, Catalogue.Of(1));
        fx.PutInCache("ad0", "square");
        fx.PutInCache("ad0", "tall");
        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));
        var slot = fx.AddSlot(CrossPromoLocation.GameWin);
        // Taken after the setup has settled, so that only announcements caused by the slot are
        // counted.
        var raised = fx.TexturesRaised;

        fx.OnMainLoop(() => slot.GameObject.SetActive(true));
        // Runs long enough for a repeating cycle to show up as extra announcements.
        fx.Run(2);

        Assert.Equal(raised + 1, fx.TexturesRaised);
        // Handed the same entry again while it stays on screen: one showing, one impression.
        Assert.Equal(["ad0"], Impressions());
        Assert.True(slot.IsShowing);
    }

    [Fact]
    public void SlotOnACanvas_DrawsThePictureOnlyWhileShowing()
    {
        StartCached(Catalogue.Of(1), "ad0");
        var canvas = fx.World.Ui.CreateCanvas("Pause menu");
        var rect = fx.World.Ui.CreateRect("Promo", canvas.RectTransform);
        rect.SizeDelta = new System.Numerics.Vector2(300, 300);
        // Inactive while it is put together, so the slot is first enabled when its image, button
        // and location are all in place.
        rect.GameObject.SetActive(false);
        rect.GameObject.AddComponent<RawImage>();
        rect.GameObject.AddComponent<Button>();
        var slot = rect.GameObject.AddComponent(new CrossPromoHandler { location = CrossPromoLocation.GamePause });

        // Counts the image commands in the current draw list that use the given texture.
        int Drawn(Texture2D? texture)
        {
            var n = 0;
            foreach (var cmd in fx.World.Ui.DrawList.AsSpan())
                if (cmd.Kind == UiCommandKind.Image && cmd.Texture == texture) n++;
            return n;
        }

        fx.OnMainLoop(() => rect.GameObject.SetActive(true));
        Assert.True(slot.IsShowing);
        Assert.Equal(1, Drawn(slot.ShownPicture));

        // Kept in a local because the draw list must still be searched for this picture once the
        // slot has let go of it.
        var shown = slot.ShownPicture;
        fx.Web.Handler = _ => FakeWeb.Fail(503);
        // Removing the file makes the only entry ineligible, and the failing web keeps a pass from
        // fetching it again.
        File.Delete(Path.Combine(fx.CacheDir, "ad0_square.png"));
        fx.OnMainLoop(slot.UpdateAd);
        Assert.False(slot.IsShowing);
        Assert.Equal(0, Drawn(shown));
    }

    [Fact]
    public void WithoutAManager_TheSlotHides()
    {
        var slot = fx.AddSlot(CrossPromoLocation.MainMenu);
        slot.GameObject.SetActive(true);
        fx.Frame();
        Assert.False(slot.IsShowing);
        // A missing manager is an ordinary state for a slot: it hides without logging.
        Assert.Empty(fx.Log.Entries);
    }

    [Fact]
    public void TapOnAShownSlot_ReportsTheClickAndOpensTheStorePage()
    {
        StartCached(Catalogue.Of(1), "ad0");
        var slot = fx.AddSlot(CrossPromoLocation.GamePause);
        slot.GameObject.SetActive(true);
        fx.Frame();

        // Goes through the button, so the link between the button and the slot is tested as well.
        fx.OnMainLoop(() => slot.GetComponent<Button>()!.Press());

        Assert.Equal(["https://store.test/ad0"], fx.Platform.OpenedUrls);
        Assert.Single(fx.Web.Requests, r => r.Method == "POST" && r.BodyText.Contains("\"eventType\":\"click\"", StringComparison.Ordinal));
    }

    [Fact]
    public void TapOnAHiddenSlot_DoesNothing_EvenWhenItHoldsAnEntryWhosePictureWentMissing()
    {
        StartCached(Catalogue.Of(1));
        fx.Web.Handler = _ => FakeWeb.Fail(503);
        var slot = fx.AddSlot(CrossPromoLocation.GamePause);
        // On disk when chosen, unreadable when drawn: the entry stays in the slot, the slot hides.
        File.WriteAllBytes(Path.Combine(fx.CacheDir, "ad0_square.png"), []);
        slot.GameObject.SetActive(true);
        Assert.Equal("ad0", slot.CurrentAd?.adId);
        Assert.False(slot.IsShowing);

        // Tries both ways in, the button and the direct call, since the slot still holds an entry
        // that could be opened.
        slot.GetComponent<Button>()!.Press();
        slot.OnAdClicked();
        fx.Run(1);

        Assert.Empty(fx.Platform.OpenedUrls);
        // No post of any kind: neither a click nor an impression for a picture that was never
        // drawn.
        Assert.DoesNotContain(fx.Web.Requests, r => r.Method == "POST");
    }

    /// <summary>
    /// Covers a script, a local file, an app store scheme and plain text. The picture itself is
    /// valid, so the slot shows and only the opening is refused.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market://details?id=com.tolvane.lantern")]
    [InlineData("not an address")]
    public void PromotedAddressThatIsNotAWebAddress_IsNotOpened(string gameUrl)
    {
        StartCached(Catalogue.Json("cfg", Catalogue.Ad("ad0", gameUrl: gameUrl)), "ad0");
        var slot = fx.AddSlot(CrossPromoLocation.GameWin);
        slot.GameObject.SetActive(true);
        fx.Frame();
        Assert.True(slot.IsShowing);

        fx.OnMainLoop(slot.OnAdClicked);

        Assert.Empty(fx.Platform.OpenedUrls);
        Assert.True(fx.Has(LogLevel.Warning, "Promoted game address refused (not a web address): " + gameUrl));
    }

    [Fact]
    public void DisabledSlot_NoLongerFollowsAnnouncements()
    {
        StartCached(Catalogue.Of(2), "ad0", "ad1");
        var slot = fx.AddSlot(CrossPromoLocation.GameWin);
        slot.GameObject.SetActive(true);
        fx.Frame();
        var shown = slot.CurrentAd;
        // Disables the component alone; its game object stays active.
        slot.Enabled = false;

        fx.OnMainLoop(() => CrossPromoManager.Instance!.ProcessAdConfig(Catalogue.Of(2), useCachedTextures: true));
        Assert.True(fx.RunUntilQuiet(fx.World.Services.Get<CrossPromoManager>()));

        // Two entries are eligible, so a slot that still listened would have been given the other
        // one by the rotation.
        Assert.Same(shown, slot.CurrentAd);
    }
}
