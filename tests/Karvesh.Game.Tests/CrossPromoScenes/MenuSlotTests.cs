/*
 * Drives the main menu and its difficulty panel through PromoMenuWorld and checks the promotion
 * card on each: what it shows, what it reports and how the menu is laid out around it. One test
 * serves a two-entry catalogue, the other leaves the service answering 503. Both open the menu,
 * run until the client is quiet and step on until the buttons are at rest before they compare
 * rectangles. The private assertions and the extension methods below the tests hold the checks and
 * lookups they share.
 */
using System.Drawing;
using Karvesh.Engine.Input;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Scenes;
using Karvesh.Game.Scenes.UI;
using Karvesh.Game.Tests.CrossPromo.Support;

namespace Karvesh.Game.Tests.CrossPromoScenes;

public sealed class MenuSlotTests
{
    [Fact]
    public void The_menus_show_different_entries_report_their_impressions_and_open_the_store_page()
    {
        // The clock, store, web and data folder belong to this one world, so pictures and settings
        // start out empty.
        using var game = new PromoMenuWorld();
        // Two entries: the first download pass fetches all four pictures and announces them.
        game.ServeCatalogue(Catalogue.Of(2));
        game.OpenMenu();
        game.RunUntilQuiet();
        // Built again with the pictures already on disk, as after the boot screen or back from the campaign.
        var menu = game.OpenMenu();
        game.RunUntilQuiet();

        Assert.Equal(PromoMenuWorld.PromoUrl, game.World.Services.Get<CrossPromoManager>().baseURL);
        var main = game.MainCard;
        AssertShowing(main);
        var mainAd = main.Slot!.CurrentAd!.adId;
        Assert.Contains(game.Impressions("mainmenu"), b => b.Contains("\"adId\":\"" + mainAd + "\"", StringComparison.Ordinal));
        // Assert.All accepts an empty list; the Contains check before it guarantees that there is
        // at least one impression to look at.
        Assert.All(game.Impressions("mainmenu"), b => Assert.Contains("\"imageType\":\"tall\"", b, StringComparison.Ordinal));
        // Nothing was reported for the difficulty panel while it was closed.
        Assert.Empty(game.Impressions("selectionmenu"));
        // 150 frames of 1/60 s are 2.5 s of game time; rectangles measured earlier would belong to
        // buttons still on the move.
        game.Step(150); // the buttons have slid in
        AssertClearOfTheMenu(main, menu.MenuPanel!);

        // The card is a button of the menu, right of the campaign button: one Enter on it reports the click and
        // opens the entry's store page.
        game.Tap(Key.Right);
        // Checked before Enter is pressed, so a failure here points to menu navigation and not to
        // the click handling.
        Assert.Same(main.Slot.GetComponent<Button>(), game.World.Ui.Selected);
        game.Tap(Key.Enter);
        game.RunUntilQuiet();
        Assert.Equal(["https://store.test/" + mainAd], game.Platform.OpenedUrls);
        // Assert.Single fails on none and on two, so the press frame and the release frame of the
        // tap must together give one click report.
        Assert.Single(game.Web.Requests, r => r.Method == "POST" && r.BodyText.Contains("\"eventType\":\"click\"", StringComparison.Ordinal));

        menu.OnBtnPlay();
        game.RunUntilQuiet();
        var selection = game.SelectionCard(menu);
        AssertShowing(selection);
        var selectionAd = selection.Slot!.CurrentAd!.adId;
        // The catalogue holds two entries, so each menu can have its own; a shared pick would fail
        // here.
        Assert.NotEqual(mainAd, selectionAd);
        Assert.Contains(game.Impressions("selectionmenu"), b => b.Contains("\"adId\":\"" + selectionAd + "\"", StringComparison.Ordinal));
        // The covered main-menu card steps aside; the difficulty card moves over to make room beside its own.
        Assert.False(main.GameObject.ActiveSelf);
        var difficultyCard = menu.DifficultySelectionPanel!.ChildRect("Card");
        Assert.Equal(MainMenuScene.DifficultyCardBesidePromo, difficultyCard.AnchoredPosition);
        Assert.False(difficultyCard.GetWindowRect().IntersectsWith(selection.RectTransformOf().GetWindowRect()));
    }

    /// <summary>
    /// Runs the menu twice, first with a catalogue to record where the buttons lie and then with
    /// the service down, and expects the same rectangles. The expected layout is thus measured and
    /// not written down as numbers.
    /// </summary>
    [Fact]
    public void With_the_service_down_and_nothing_cached_the_slots_are_hidden_and_the_menus_keep_their_layout()
    {
        List<(string, RectangleF)> promoted;
        // This world is disposed before the second one is built. Each has its own data folder and
        // in-memory store, so the downloaded pictures can't reach the second run and "nothing
        // cached" holds there.
        using (var up = new PromoMenuWorld())
        {
            up.ServeCatalogue(Catalogue.Of(2));
            up.OpenMenu();
            up.RunUntilQuiet();
            AssertShowing(up.MainCard);
            up.Step(150);
            promoted = ButtonLayout(up.World.FindFirst<MainMenu>(includeInactive: true)!.MenuPanel!);
        }

        using var game = new PromoMenuWorld();
        var menu = game.OpenMenu();
        game.RunUntilQuiet();
        // Shows that the client did ask for its configuration, so the hidden slots below come from
        // the failed answer and not from a client that never ran.
        Assert.Contains(game.Web.Requests, r => r.Url.StartsWith(PromoMenuWorld.PromoUrl + "/crosspromo?gameId=Karvesh", StringComparison.Ordinal));

        game.Step(150);
        var main = game.MainCard;
        AssertHidden(main);
        // Compares name and rectangle pair by pair, in order and by value, so a renamed, reordered
        // or slightly shifted button fails as well.
        Assert.Equal(promoted, ButtonLayout(menu.MenuPanel!));
        Assert.DoesNotContain(game.Web.Requests, r => r.Method == "POST");

        menu.OnBtnPlay();
        game.RunUntilQuiet();
        AssertHidden(game.SelectionCard(menu));
        // Without a card beside it the difficulty choice stays centred.
        Assert.Equal(new System.Numerics.Vector2(0, -30), menu.DifficultySelectionPanel!.ChildRect("Card").AnchoredPosition);
    }

    private static void AssertShowing(PromoCard card)
    {
        Assert.True(card.IsShown);
        Assert.True(card.Card!.ActiveInHierarchy);
        var picture = card.Slot!.GetComponent<RawImage>()!;
        Assert.True(picture.Enabled);
        Assert.NotNull(picture.Texture);
        // Compares references: the image must hold the very texture the slot says it shows, not
        // just some picture.
        Assert.Same(card.Slot.ShownPicture, picture.Texture);
        Assert.True(card.Slot.GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// Checks the card, the slot, the image and the button separately, because a hidden card with a
    /// live button or image would still be wrong.
    /// </summary>
    private static void AssertHidden(PromoCard card)
    {
        Assert.False(card.IsShown);
        Assert.False(card.Card!.ActiveSelf);
        Assert.False(card.Slot!.IsShowing);
        Assert.False(card.Slot.GetComponent<RawImage>()!.Enabled);
        Assert.False(card.Slot.GetComponent<Button>()!.Interactable);
    }

    /// <summary>The card lies beside the menu's buttons, never over one.</summary>
    private static void AssertClearOfTheMenu(PromoCard card, Engine.Core.GameObject panel)
    {
        var cardRect = card.RectTransformOf().GetWindowRect();
        foreach (var (name, rect) in ButtonLayout(panel))
            Assert.False(cardRect.IntersectsWith(rect), $"the promotion card covers {name}");
    }

    /// <summary>
    /// Gathers inactive buttons too, so the list doesn't depend on what is open. Buttons with a
    /// CrossPromoHandler are left out: the promotion card is itself a button, and comparing it with
    /// its own rectangle would count as covering the menu.
    /// </summary>
    private static List<(string, RectangleF)> ButtonLayout(Engine.Core.GameObject panel)
    {
        var buttons = new List<Button>();
        panel.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.Where(b => b.GetComponent<CrossPromoHandler>() is null)
            .Select(b => (b.GameObject.Name, b.GetComponent<RectTransform>()!.GetWindowRect())).ToList();
    }
}

internal static class MenuTestExtensions
{
    public static RectTransform RectTransformOf(this PromoCard card) => card.GetComponent<RectTransform>()!;

    public static RectTransform ChildRect(this Engine.Core.GameObject go, string name)
    {
        // Throws with both names, so a renamed child shows up as that and not as a null reference
        // in a later assertion.
        var t = go.Transform.Find(name) ?? throw new InvalidOperationException($"no {name} under {go.Name}");
        return t.GameObject.GetComponent<RectTransform>()!;
    }
}
