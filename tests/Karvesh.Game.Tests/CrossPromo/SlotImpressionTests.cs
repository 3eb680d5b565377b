/*
 * Compares the impression events posted to the service with what a slot really had on screen. The
 * tests put a configuration and pictures in place, activate a slot before or after the manager
 * starts, and run frames. Impressions then reads the reported ids back from the recorded requests.
 */
using System.Text.Json;
using Karvesh.Engine.UI;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Tests.CrossPromo.Support;

namespace Karvesh.Game.Tests.CrossPromo;

/// <summary>Impressions count pictures a player could have seen; a first start fills the menu's slot.</summary>
public sealed class SlotImpressionTests : IDisposable
{
    private readonly PromoFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Picks out posted bodies containing the quoted word "impression" and reads adId from each, in
    /// sending order.
    /// </summary>
    private string[] Impressions() =>
        fx.Web.Requests.Where(r => r.Method == "POST" && r.BodyText.Contains("\"impression\"", StringComparison.Ordinal))
            .Select(r => JsonDocument.Parse(r.BodyText).RootElement.GetProperty("adId").GetString()!).ToArray();

    [Fact]
    public void WithACachedConfiguration_OnlyEntriesThatReachedTheScreenAreReported_OncePerShowing()
    {
        fx.Store.SetString(CrossPromoManager.CachedConfigKey, Catalogue.Of(5));
        for (var i = 0; i < 5; i++) fx.PutInCache("ad" + i, "tall");
        // The stored and the served configuration list the same ads, so the slot may change its
        // entry while the start is still under way.
        fx.ServeConfig(Catalogue.Of(5, "cfg-fresh"));
        var slot = fx.AddSlot(CrossPromoLocation.MainMenu);
        slot.GameObject.SetActive(true);

        // What the slot shows at the end of each frame, as the player sees it.
        var seen = new List<string>();
        void Record()
        {
            // An entry that stays for several frames is noted once; it is noted again only after a
            // different one.
            if (slot.IsShowing && (seen.Count == 0 || seen[^1] != slot.CurrentAd!.adId)) seen.Add(slot.CurrentAd!.adId);
        }
        // Hooked up before the start so that the first frames are recorded too.
        fx.World.FrameEnded += Record;
        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));
        fx.Run(1);

        // Without this check, two empty lists would pass as equal.
        Assert.NotEmpty(seen);
        Assert.Equal(seen, Impressions());
    }

    [Fact]
    public void ASlotFadedOutByItsGroup_ReportsNothing_UntilItIsVisible()
    {
        fx.Store.SetString(CrossPromoManager.CachedConfigKey, Catalogue.Of(1));
        fx.PutInCache("ad0", "square");
        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));
        var slot = fx.AddSlot(CrossPromoLocation.GamePause);
        var group = slot.Transform.Parent!.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;

        fx.OnMainLoop(() => slot.GameObject.SetActive(true));
        fx.Run(1);
        // IsShowing means that the slot holds a picture to draw; it stays true at alpha 0, so the
        // report must depend on more than this.
        Assert.True(slot.IsShowing);
        Assert.Empty(Impressions());

        group.Alpha = 1f;
        fx.Run(1);
        Assert.Equal(["ad0"], Impressions());

        // Hidden and shown again: a new showing, a new impression.
        fx.OnMainLoop(() => slot.GameObject.SetActive(false));
        fx.OnMainLoop(() => slot.GameObject.SetActive(true));
        Assert.Equal(["ad0", "ad0"], Impressions());
    }

    [Fact]
    public void FirstStartWithTheServiceUp_FillsTheMenusSlot_ThoughEachPassRunsOutOfBudget()
    {
        // The first pass stops after six of sixteen pictures, so the slot depends on a partial
        // pass announcing what it has cached.
        fx.ServeConfig(Catalogue.Of(8));
        var slot = fx.AddSlot(CrossPromoLocation.MainMenu);
        slot.GameObject.SetActive(true);
        var manager = fx.StartManager();
        Assert.True(fx.RunUntilQuiet(manager));

        Assert.True(slot.IsShowing);
        // Which entry is shown depends on the rotation, so only the prefix is checked.
        Assert.StartsWith("ad", slot.CurrentAd!.adId, StringComparison.Ordinal);
    }
}
