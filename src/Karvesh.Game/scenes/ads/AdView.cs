using System.Globalization;
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;
using Karvesh.Game.Platform.Desktop.Ads;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes.Ads;

/// <summary>
/// One full-screen ad in the window, on its own canvas above the game. Runs the ad's clock on real time,
/// shows the seconds until it may be closed (and, for a rewarded ad, until the reward), and answers the
/// close button, Escape once closing is allowed, and a click on the picture or the call to action (which has the
/// keyboard and gamepad focus, so Enter or A presses it). Closing a rewarded ad before its reward asks first.
/// </summary>
public sealed class AdView : Behaviour
{
    private const float ClickFeedbackSeconds = 1.5f;
    public const string LoseRewardQuestion = "Close and lose your reward?";
    public const string OpeningStoreText = "OPENING STORE\u2026";

    private AdPresentation? presentation;
    private AdCreative? creative;
    private GameObject? closeButton;
    private GameObject? waitDisc;
    private TextLabel? waitLabel;
    private TextLabel? rewardLabel;
    private Image? rewardFill;
    private Button? callToAction;
    private TextLabel? callToActionLabel;
    private GameObject? confirm;
    private Button? keepWatching;
    private int shownWait = -1;
    private int shownReward = -1;
    private bool rewardShown;
    private float clickFeedback;

    public AdPresentation? Presentation => presentation;

    /// <summary>Runs once the ad has left the screen, whatever ended it.</summary>
    public Action? Ended { get; set; }

    public bool CloseVisible => closeButton is { ActiveSelf: true };

    /// <summary>The close button (hidden until closing is allowed).</summary>
    public Button? CloseButton { get; private set; }

    public Button? CallToAction => callToAction;

    public string RewardText => rewardLabel?.Text ?? "";

    /// <summary>The question shown when a rewarded ad is closed before its reward is earned.</summary>
    public bool ConfirmVisible => confirm is { ActiveSelf: true };

    public Button? KeepWatchingButton => keepWatching;

    public Button? ConfirmCloseButton { get; private set; }

    public string CallToActionText => callToActionLabel?.Text ?? "";

    public TextLabel? CallToActionLabel => callToActionLabel;

    /// <summary>What the badge says served the ad: the network's name as players know it, never an internal id.</summary>
    public static string DisplayNetworkName(string? network) => network switch
    {
        null or "" => "Ad network",
        "Admob_Native" => "Google AdMob",
        _ => network.Replace('_', ' '),
    };

    /// <summary>Builds the ad's screen on <paramref name="canvas"/>.</summary>
    internal void Build(AdPresentation ad, Canvas canvas)
    {
        presentation = ad;
        creative = AdArt.For(ad.CreativeId);
        var world = World;
        var root = canvas.RectTransform;

        MenuUi.Cover(world, "Backdrop", root, null, Color.Black, takesPointer: true);
        var art = MenuUi.Cover(world, "KeyArt", root, creative.Art, Color.White, takesPointer: true);
        var artButton = art.GameObject.AddComponent<Button>();
        artButton.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White, 1f, 0f);
        artButton.TargetGraphic = art;
        // A click anywhere on the picture is a click on the ad; the keys go to the buttons drawn as buttons.
        artButton.Navigation = new Navigation(NavigationMode.None);
        artButton.AddListener(Clicked);
        MenuUi.Picture(world, "Shade", root, AdArt.Shade, Color.White, new Vector2(0, -300), new Vector2(1920, 480));

        // Top left: the ad marker and the network that served it, as every network prints it.
        MenuUi.Picture(world, "AdTag", root, AdArt.Rounded(64, 40, 8), Color.FromHex("#FFC940"), new Vector2(-900, 496), new Vector2(64, 40));
        MenuUi.Label(world, "AdTagText", root, "AD", 24, Color.FromHex("#1A1204"), new Vector2(-900, 496), new Vector2(64, 40));
        MenuUi.Picture(world, "Badge", root, AdArt.Rounded(420, 40, 20), Color.Black.WithAlpha(0.55f), new Vector2(-642, 496), new Vector2(420, 40));
        MenuUi.Label(world, "BadgeText", root, "Sponsored \u2022 " + DisplayNetworkName(ad.NetworkName), 24, SceneArt.Mist, new Vector2(-636, 496), new Vector2(396, 40), TextAlignment.MiddleLeft, bold: false);

        // Top right: the seconds until it can be closed, then the close button.
        var disc = MenuUi.Picture(world, "Wait", root, AdArt.Disc, Color.White, new Vector2(880, 460), new Vector2(88, 88));
        waitDisc = disc.GameObject;
        waitLabel = MenuUi.Label(world, "WaitText", disc.RectTransform, "", 36, Color.White, Vector2.Zero, new Vector2(88, 88));
        var close = MenuUi.Rect(world, "Close", root, new Vector2(880, 460), new Vector2(88, 88));
        var closeFace = close.GameObject.AddComponent<Image>();
        closeFace.Texture = AdArt.CloseButton;
        closeFace.RaycastTarget = true;
        var closeButtonComponent = close.GameObject.AddComponent<Button>();
        closeButtonComponent.TargetGraphic = closeFace;
        closeButtonComponent.Colors = MenuUi.ButtonColors;
        closeButtonComponent.AddListener(CloseRequested);
        closeButton = close.GameObject;
        CloseButton = closeButtonComponent;
        closeButton.SetActive(false);

        if (ad.Kind == AdPresentationKind.Rewarded)
        {
            MenuUi.Picture(world, "RewardPill", root, AdArt.Rounded(560, 72, 36), Color.Black.WithAlpha(0.6f), new Vector2(0, 470), new Vector2(560, 72));
            rewardLabel = MenuUi.Label(world, "RewardText", root, "", 34, SceneArt.Sand, new Vector2(0, 478), new Vector2(520, 50));
            var track = MenuUi.Picture(world, "RewardTrack", root, AdArt.Rounded(480, 8, 4), Color.White.WithAlpha(0.25f), new Vector2(0, 446), new Vector2(480, 8));
            rewardFill = MenuUi.Picture(world, "RewardFill", track.RectTransform, AdArt.Rounded(480, 8, 4), SceneArt.Amber, Vector2.Zero, new Vector2(480, 8));
            rewardFill.Type = ImageType.Filled;
            rewardFill.FillMethod = FillMethod.Horizontal;
            rewardFill.FillAmount = 0f;
        }

        // Bottom: the game, its rating and the call to action.
        MenuUi.Label(world, "GenreText", root, creative.Genre + "  \u2022  TOLVANE GAMES", 28, creative.Accent, new Vector2(-430, -250), new Vector2(940, 40), TextAlignment.MiddleLeft);
        foreach (var (name, colour, offset) in new[] { ("TitleShadow", Color.Black.WithAlpha(0.6f), new Vector2(4, -6)), ("Title", Color.White, Vector2.Zero) })
        {
            var title = MenuUi.Label(world, name, root, creative.Title, 120, colour, new Vector2(-430, -330) + offset, new Vector2(940, 140), TextAlignment.MiddleLeft);
            title.BestFit = true;
            title.MaxFontSize = 120;
            title.MinFontSize = 60;
            title.WordWrap = false;
        }
        MenuUi.Label(world, "Tagline", root, creative.Tagline, 36, SceneArt.Mist, new Vector2(-430, -415), new Vector2(940, 50), TextAlignment.MiddleLeft, bold: false);
        MenuUi.Picture(world, "Stars", root, AdArt.Stars, Color.White, new Vector2(-790, -475), new Vector2(220, 40));
        MenuUi.Label(world, "Rating", root, creative.Rating + "   \u2022   FREE   \u2022   No wifi needed", 28, SceneArt.Mist.WithAlpha(0.85f), new Vector2(-310, -475), new Vector2(700, 40), TextAlignment.MiddleLeft, bold: false);

        var cta = MenuUi.Rect(world, "CallToAction", root, new Vector2(640, -410), new Vector2(440, 120));
        var ctaFace = cta.GameObject.AddComponent<Image>();
        ctaFace.Texture = AdArt.Rounded(440, 120, 60);
        ctaFace.Color = creative.Accent;
        ctaFace.RaycastTarget = true;
        callToAction = cta.GameObject.AddComponent<Button>();
        callToAction.TargetGraphic = ctaFace;
        callToAction.Colors = MenuUi.ButtonColors;
        callToAction.AddListener(Clicked);
        callToActionLabel = MenuUi.Label(world, "Label", cta, creative.CallToAction + "  \u25B6", 48, creative.Ink, Vector2.Zero, new Vector2(380, 100));
        // "OPENING STORE…" is longer than most calls to action: shrink to fit rather than spill over the edge.
        callToActionLabel.BestFit = true;
        callToActionLabel.MinFontSize = 24;
        callToActionLabel.MaxFontSize = 48;
        callToActionLabel.WordWrap = false;
        // The call to action has the focus from the start: Enter or A on a fresh ad opens the store page.
        canvas.FirstSelected = callToAction;
        MenuUi.Label(world, "StoreHint", root, "Get it on the Tolvane store", 24, SceneArt.Mist.WithAlpha(0.7f), new Vector2(640, -500), new Vector2(440, 36), bold: false);
        if (ad.Kind == AdPresentationKind.Rewarded) BuildConfirm(root);
        Refresh();
    }

    protected override void Update()
    {
        var ad = presentation;
        if (ad is null) return;
        if (!ad.IsFinished) ad.Advance(Time.UnscaledDeltaTime);
        if (ad.IsFinished)
        {
            Finish();
            return;
        }
        var input = World.Input;
        if (input.BackPressed)
        {
            // Back on the question means "keep watching"; otherwise it is the close button.
            if (ConfirmVisible) HideConfirm();
            else if (ad.CanClose) CloseRequested();
        }
        if (clickFeedback > 0f)
        {
            clickFeedback -= Time.UnscaledDeltaTime;
            if (clickFeedback <= 0f && callToActionLabel is not null && creative is not null) callToActionLabel.Text = creative.CallToAction + "  \u25B6";
        }
        if (ad.IsFinished) Finish();
        else Refresh();
    }

    private void Refresh()
    {
        var ad = presentation!;
        var canClose = ad.CanClose;
        if (closeButton!.ActiveSelf != canClose) closeButton.SetActive(canClose);
        if (waitDisc!.ActiveSelf == canClose) waitDisc.SetActive(!canClose);
        if (!canClose)
        {
            var wait = (int)Math.Ceiling(ad.CloseDelaySeconds - ad.Elapsed);
            if (wait != shownWait)
            {
                shownWait = wait;
                waitLabel!.Text = Math.Max(1, wait).ToString(CultureInfo.InvariantCulture);
            }
        }
        if (ad.Kind != AdPresentationKind.Rewarded) return;
        if (ad.RewardGranted)
        {
            if (rewardShown) return;
            rewardShown = true;
            rewardLabel!.Text = "Reward earned!";
            rewardLabel.Color = Color.FromHex("#8CF28C");
            rewardFill!.FillAmount = 1f;
            return;
        }
        var left = (int)Math.Ceiling(ad.CountdownRemaining);
        if (left != shownReward)
        {
            shownReward = left;
            rewardLabel!.Text = "Reward in " + left.ToString(CultureInfo.InvariantCulture) + "\u2026";
        }
        rewardFill!.FillAmount = ad.CountdownSeconds > 0 ? (float)Math.Clamp(ad.Elapsed / ad.CountdownSeconds, 0, 1) : 1f;
    }

    private void Clicked()
    {
        var ad = presentation;
        if (ad is null || ad.IsFinished) return;
        ad.Click();
        clickFeedback = ClickFeedbackSeconds;
        if (callToActionLabel is not null) callToActionLabel.Text = OpeningStoreText;
    }

    private void CloseRequested()
    {
        var ad = presentation;
        if (ad is null || !ad.CanClose) return;
        if (ad.Kind == AdPresentationKind.Rewarded && !ad.RewardGranted && confirm is not null)
        {
            ShowConfirm();
            return;
        }
        CloseNow();
    }

    private void CloseNow()
    {
        presentation?.Close();
        if (presentation is { IsFinished: true }) Finish();
    }

    private void BuildConfirm(RectTransform root)
    {
        var world = World;
        var overlay = MenuUi.Stretched(world, "LoseReward", root);
        MenuUi.Cover(world, "Dim", overlay, null, Color.Black.WithAlpha(0.6f), takesPointer: true);
        var card = MenuUi.Picture(world, "Card", overlay, SceneArt.Panel(760, 320, 28, PanelStyle.Card), Color.White, Vector2.Zero, new Vector2(760, 320));
        MenuUi.Label(world, "Question", card.RectTransform, LoseRewardQuestion, 44, SceneArt.Sand, new Vector2(0, 70), new Vector2(700, 80));
        keepWatching = MenuUi.Button(world, "KeepWatching", card.RectTransform, "KEEP WATCHING", new Vector2(-170, -70), new Vector2(300, 90), PanelStyle.Primary, 34, HideConfirm);
        ConfirmCloseButton = MenuUi.Button(world, "CloseAd", card.RectTransform, "CLOSE AD", new Vector2(170, -70), new Vector2(300, 90), PanelStyle.Secondary, 34, () =>
        {
            HideConfirm();
            CloseNow();
        });
        confirm = overlay.GameObject;
        confirm.SetActive(false);
    }

    private void ShowConfirm()
    {
        confirm!.SetActive(true);
        // The safe answer has the focus: a stray Enter keeps the reward within reach.
        keepWatching?.Select();
    }

    private void HideConfirm()
    {
        if (confirm is null || !confirm.ActiveSelf) return;
        confirm.SetActive(false);
        callToAction?.Select();
    }

    private void Finish()
    {
        if (presentation is null) return;
        presentation = null;
        var ended = Ended;
        Ended = null;
        World.Destroy(GameObject);
        ended?.Invoke();
    }
}
