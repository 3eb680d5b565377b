/*
 * Shows the consent form as a card on a canvas its caller supplies, and hands the player's yes or
 * no to the ConsentFormPresentation. The caller adds the component, sets Ended, then calls Build
 * once. After that either a button press or a form finished elsewhere leads to Finish, which drops
 * the form, destroys the object and reports through Ended.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;
using Karvesh.Game.Platform.Desktop.Ads;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes.Ads;

/// <summary>The simulated consent form in the window: what the data is used for, and two answers.</summary>
public sealed class ConsentView : Behaviour
{
    public const string ConsentButton = "Consent";
    public const string DoNotConsentButton = "Do not consent";

    /// <summary>
    /// Set by Build and cleared by Finish, so a non-null value means the view is still open.
    /// </summary>
    private ConsentFormPresentation? form;

    public ConsentFormPresentation? Form => form;

    public Button? Consent { get; private set; }

    public Button? DoNotConsent { get; private set; }

    /// <summary>
    /// Finish takes this out before calling it, so it runs at most once; null is allowed.
    /// </summary>
    public Action? Ended { get; set; }

    internal void Build(ConsentFormPresentation presentation, Canvas canvas)
    {
        form = presentation;
        var world = World;
        var root = canvas.RectTransform;
        MenuUi.Cover(world, "Dimmer", root, null, SceneArt.Ink.WithAlpha(0.82f), takesPointer: true);
        // A solid backing under the card: the card's own face lets the screen below show through.
        MenuUi.Picture(world, "Backing", root, AdArt.Rounded(1180, 760, 32), SceneArt.Ink, new Vector2(0, 20), new Vector2(1180, 760));
        var card = MenuUi.Rect(world, "Card", root, new Vector2(0, 20), new Vector2(1180, 760));
        var face = card.GameObject.AddComponent<Image>();
        face.Texture = SceneArt.Panel(1180, 760, 36, PanelStyle.Card);
        face.RaycastTarget = true;

        MenuUi.Picture(world, "Emblem", card, SceneArt.Emblem, Color.White, new Vector2(0, 290), new Vector2(120, 120));
        MenuUi.Label(world, "Title", card, ConsentFormPresentation.Title, 56, SceneArt.Sand, new Vector2(0, 190), new Vector2(1060, 70));
        MenuUi.Label(world, "Message", card, ConsentFormPresentation.Message, 32, SceneArt.Mist, new Vector2(0, 100), new Vector2(1040, 100), bold: false);
        MenuUi.Label(world, "Purposes", card,
            "\u2022  Store and read information on this device\n\u2022  Personalised ads, and measuring how ads perform\n\u2022  Understanding audiences and improving services",
            28, SceneArt.Mist.WithAlpha(0.85f), new Vector2(0, -30), new Vector2(900, 140), TextAlignment.MiddleLeft, bold: false);
        MenuUi.Label(world, "Partners", card, "Our partners: Google AdMob, AppLovin MAX and the networks they work with.", 24,
            SceneArt.Mist.WithAlpha(0.6f), new Vector2(0, -130), new Vector2(1040, 40), bold: false);

        DoNotConsent = MenuUi.Button(world, "DoNotConsent", card, DoNotConsentButton, new Vector2(-250, -250), new Vector2(440, 100), PanelStyle.Secondary, 36, () => Answer(false));
        Consent = MenuUi.Button(world, "Consent", card, ConsentButton, new Vector2(250, -250), new Vector2(440, 100), PanelStyle.Primary, 36, () => Answer(true));
        canvas.FirstSelected = Consent;
        Consent.Select();
        // The footer hangs from the root, not the card. The card is 760 high and centred on 20, so
        // its lower edge is at -360 and this line sits 60 below it.
        MenuUi.Label(world, "Footer", root, "Your choice is kept on this device.", 24, SceneArt.Mist.WithAlpha(0.55f), new Vector2(0, -420), new Vector2(1000, 40), bold: false);
    }

    protected override void Update()
    {
        // The form can be finished without a press here, so it is polled each frame; the view then
        // closes without giving an answer of its own.
        if (form is { IsFinished: true }) Finish();
    }

    private void Answer(bool personalized)
    {
        // The answer must go in before Finish, which clears the field: in the other order the null
        // check would swallow the choice.
        form?.Answer(personalized);
        Finish();
    }

    /// <summary>
    /// Both the buttons and Update end here. Clearing the form first turns a repeated call into a
    /// no-op, and Ended runs last, when the view has already let go of its state.
    /// </summary>
    private void Finish()
    {
        if (form is null) return;
        form = null;
        var ended = Ended;
        Ended = null;
        World.Destroy(GameObject);
        ended?.Invoke();
    }
}
