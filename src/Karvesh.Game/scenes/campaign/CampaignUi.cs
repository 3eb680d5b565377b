using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes.Campaign;

/// <summary>
/// The campaign's whole interface in the menus' look: the HUD's status, message line and demining bar; the
/// briefing, sector result and failure, loading, mission-failed and final panels; the pause menu with its options
/// page and restart confirmation; the game-over screen with its revive confirmation; and promotion cards on the
/// pause, result and game-over screens. Every panel is built hidden and works with the mouse, the keys and a
/// gamepad: its first button has the focus as it shows, arrows and Tab move, Enter or A press.
/// <para>
/// It knows no game rules: the scene adds each button's listener and hands the objects to their owners. Only
/// what is the interface's own is wired here (the options page opening and closing, the chosen control scheme).
/// </para>
/// </summary>
public sealed partial class CampaignUi
{
    /// <summary>Range of the volume slider, the mixer's "Volume" in decibels: silence to full.</summary>
    public const float VolumeMinDb = -80f;

    public const float VolumeMaxDb = 0f;

    /// <summary>Range of the draw-distance slider: the camera's far clip, in metres.</summary>
    public const float DrawDistanceMin = 100f;

    public const float DrawDistanceMax = 600f;

    public const float DefaultDrawDistance = 400f;

    public const string BriefingTitle = "MISSION BRIEFING";

    // Drawing order of the panels over the HUD (the gameplay canvas sorts at 10, the story's canvas at 30).
    internal const int BriefingOrder = 20;
    internal const int ResultOrder = 21;
    internal const int EndOrder = 22;
    internal const int GameOverOrder = 23;
    internal const int PauseOrder = 24;
    internal const int DialogOrder = 26;
    internal const int LoadingOrder = 28;

    private readonly World world;
    private readonly bool touchScreen;
    private Canvas? optionsCanvas;

    /// <summary>
    /// Builds everything, hidden where it should start hidden, on <paramref name="gameplayCanvas"/> (the fight's HUD
    /// canvas, say) or on a canvas of its own.
    /// </summary>
    public CampaignUi(World world, Canvas? gameplayCanvas = null, bool touchScreen = false)
    {
        this.world = world;
        this.touchScreen = touchScreen;
        SceneArt.Warm();

        // The markers' canvas, under the HUD; the scene puts the enemy markers in it.
        HudNavigationCanvas = world.Ui.CreateCanvas("HUD navigation");
        HudNavigationCanvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        HudRaycaster = HudNavigationCanvas.GetComponent<GraphicRaycaster>()!;
        NavigationRoot = HudNavigationCanvas.RectTransform;

        GameplayCanvas = gameplayCanvas ?? world.Ui.CreateCanvas("Campaign UI");
        GameplayRaycaster = GameplayCanvas.GetComponent<GraphicRaycaster>() ?? GameplayCanvas.GameObject.AddComponent<GraphicRaycaster>();
        Root = GameplayCanvas.RectTransform;

        var status = BuildStatus(out var difficulty, out var total);
        Status = status;
        Difficulty = difficulty;
        TotalScore = total;
        MessageLine = BuildMessageLine();
        DeminingSlider = BuildDeminingSlider();

        Briefing = BuildBriefing();
        Result = BuildResult();
        Failure = BuildFailure();
        MissionFailed = BuildMissionFailed();
        Final = BuildFinal();
        GameOver = BuildGameOver();
        Options = BuildOptions(out var optionsOverlay);
        Pause = BuildPause(optionsOverlay);
        Loading = BuildLoading();

        ModalRoots.AddRange([Briefing.Root, Result.Root, Failure.Root, MissionFailed.Root, Final.Root, GameOver.Root, Pause.Root, Loading]);
        GameplayHudObjects.Add(Status);
        ShowControlScheme(0);
    }

    /// <summary>Canvas of the HUD and the panels (the coordinator's <c>gameplayCanvas</c>).</summary>
    public Canvas GameplayCanvas { get; }

    public GraphicRaycaster GameplayRaycaster { get; }

    /// <summary>Where the scene adds the fight's own HUD (health, ammunition, on-screen controls): under every panel.</summary>
    public RectTransform Root { get; }

    /// <summary>Canvas of the on-screen markers (the coordinator's <c>hudNavigationCanvas</c>).</summary>
    public Canvas HudNavigationCanvas { get; }

    public GraphicRaycaster HudRaycaster { get; }

    public RectTransform NavigationRoot { get; }

    /// <summary>The status plate, top left: difficulty and total score.</summary>
    public GameObject Status { get; }

    /// <summary>The difficulty label (<c>Statistics.difficulty</c>).</summary>
    public TextLabel Difficulty { get; }

    /// <summary>The total score label (<c>totalScoreText</c>).</summary>
    public TextLabel TotalScore { get; }

    /// <summary>The message line, also the demining caption (<c>textDeac</c>): hidden until a message shows it.</summary>
    public TextLabel MessageLine { get; }

    /// <summary>The demining progress, 0..1 (<c>sliderDeac</c>): hidden until demining begins.</summary>
    public Slider DeminingSlider { get; }

    public BriefingPanel Briefing { get; }

    public ResultPanel Result { get; }

    public FailurePanel Failure { get; }

    /// <summary>Shown while the next sector or a replay loads (<c>panelLoading</c>).</summary>
    public GameObject Loading { get; }

    public MissionFailedPanel MissionFailed { get; }

    public FinalPanel Final { get; }

    public PauseMenu Pause { get; }

    public OptionsPanel Options { get; }

    public GameOverScreen GameOver { get; }

    /// <summary>Panels that count as modal while shown; the scene may add its own.</summary>
    public List<GameObject> ModalRoots { get; } = new();

    /// <summary>What hides while the interface is blocked; the scene adds the fight's HUD objects.</summary>
    public List<GameObject> GameplayHudObjects { get; } = new();

    /// <summary>The control scheme the options page shows as chosen: 0 joystick, anything else the keypad.</summary>
    public int ShownControlScheme { get; private set; }

    /// <summary>Marks the chosen control scheme on the options page (pressing either button does so too).</summary>
    public void ShowControlScheme(int scheme)
    {
        ShownControlScheme = scheme == 0 ? 0 : 1;
        MarkChoice(Options.Joystick, ShownControlScheme == 0);
        MarkChoice(Options.Keypad, ShownControlScheme == 1);
        // The options page opens on the scheme in use.
        if (optionsCanvas is not null) optionsCanvas.FirstSelected = ShownControlScheme == 0 ? Options.Joystick : Options.Keypad;
    }

    /// <summary>Gives the coordinator every canvas, raycaster and list it watches.</summary>
    public void Configure(Karvesh.Game.Campaign.UIStateCoordinator coordinator, ThirdPersonCamera? camera = null)
    {
        coordinator.gameplayCanvas = GameplayCanvas;
        coordinator.gameplayRaycaster = GameplayRaycaster;
        coordinator.hudNavigationCanvas = HudNavigationCanvas;
        coordinator.hudRaycaster = HudRaycaster;
        coordinator.gameplayHudRoot = Root.Transform;
        coordinator.modalRoots = [.. ModalRoots];
        coordinator.gameplayHudObjects = [.. GameplayHudObjects];
        if (camera is not null) coordinator.camera = camera;
    }

    // The scheme in use is marked by a bright label with a bar under it, never by a filled face: in these menus
    // a fill or a glow is where the focus is.
    private static void MarkChoice(Button button, bool chosen)
    {
        var t = button.RectTransform.Transform;
        t.Find("Chosen")?.GameObject.SetActive(chosen);
        var label = t.Find("Label")?.GameObject.GetComponent<TextLabel>();
        if (label is not null) label.Color = chosen ? SceneArt.Sand : SceneArt.Mist.WithAlpha(0.55f);
    }

    // ---- HUD -------------------------------------------------------------------------------

    private GameObject BuildStatus(out TextLabel difficulty, out TextLabel total)
    {
        var t = Root.Transform;
        var plate = HudElements.Image(world, "Status", t, new Vector2(0, 1), new Vector2(210, -72), new Vector2(380, 104), SceneArt.Panel(380, 104, 22, PanelStyle.Track), Color.White, false);
        var p = plate.Transform;
        HudElements.Label(world, "Difficulty caption", p, new Vector2(0, 0.5f), new Vector2(110, 22), new Vector2(180, 30), "DIFFICULTY", 20, TextAlignment.MiddleLeft, SceneArt.Mist.WithAlpha(0.7f));
        difficulty = HudElements.Label(world, "Difficulty", p, new Vector2(0, 0.5f), new Vector2(110, -16), new Vector2(180, 40), "", 30, TextAlignment.MiddleLeft, SceneArt.Sand);
        difficulty.Bold = true;
        HudElements.Label(world, "Score caption", p, new Vector2(1, 0.5f), new Vector2(-95, 22), new Vector2(150, 30), "SCORE", 20, TextAlignment.MiddleRight, SceneArt.Mist.WithAlpha(0.7f));
        total = HudElements.Label(world, "Total score", p, new Vector2(1, 0.5f), new Vector2(-95, -16), new Vector2(150, 40), "0", 34, TextAlignment.MiddleRight, SceneArt.Amber);
        total.Bold = true;
        return plate.GameObject;
    }

    private TextLabel BuildMessageLine()
    {
        var t = Root.Transform;
        var plate = HudElements.Image(world, "Message plate", t, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(960, 70), SceneArt.Panel(960, 70, 24, PanelStyle.Track), Color.White, false);
        var label = HudElements.Label(world, "Message line", t, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(920, 64), "", 34, TextAlignment.MiddleCenter, SceneArt.Sand);
        label.Bold = true;
        label.WordWrap = false;
        label.BestFit = true;
        label.MinFontSize = 20;
        label.MaxFontSize = 34;
        plate.GameObject.AddComponent(new ShownWith { Target = label.GameObject, Plate = plate });
        plate.Enabled = false;
        label.GameObject.SetActive(false);
        return label;
    }

    private Slider BuildDeminingSlider()
    {
        var holder = HudElements.Rect(world, "Demining", Root.Transform, new Vector2(0.5f, 1), new Vector2(0, -238), new Vector2(560, 28));
        var slider = MenuUi.Slider(world, "Demining progress", holder, Vector2.Zero, new Vector2(560, 28), 0f, 1f, 0f, interactive: false);
        slider.GameObject.SetActive(false);
        return slider;
    }

    // ---- shared pieces ----------------------------------------------------------------------

    /// <summary>A hidden overlay that dims the screen and keeps the input, with a card of the menus' look in it.</summary>
    private (Canvas Overlay, RectTransform Card) Modal(RectTransform parent, string name, int order, Vector2 cardSize, Color dim)
    {
        var overlay = MenuUi.Overlay(world, name, parent, order);
        var rt = overlay.RectTransform;
        MenuUi.Cover(world, "Dim", rt, null, dim, takesPointer: true);
        var card = MenuUi.Rect(world, "Card", rt, Vector2.Zero, cardSize);
        card.GameObject.AddComponent<Image>().Texture = SceneArt.Panel((int)cardSize.X, (int)cardSize.Y, 36, PanelStyle.Card);
        overlay.GameObject.AddComponent<FocusOnShow>();
        overlay.GameObject.SetActive(false);
        return (overlay, card);
    }

    /// <summary>A card's title with the rust rule under it.</summary>
    private TextLabel Title(RectTransform card, string text, float y, Color color, float size = 60)
    {
        var width = card.SizeDelta.X - 60;
        var label = MenuUi.Label(world, "Title", card, text, size, color, new Vector2(0, y), new Vector2(width, size * 1.4f));
        label.WordWrap = false;
        label.BestFit = true;
        label.MinFontSize = 28;
        label.MaxFontSize = size;
        MenuUi.Picture(world, "Rule", card, null, SceneArt.Rust, new Vector2(0, y - size * 0.8f), new Vector2(160, 4));
        return label;
    }

    private TextLabel Body(RectTransform card, string text, float y, float height, float size = 30)
    {
        var label = MenuUi.Label(world, "Body", card, text, size, SceneArt.Mist.WithAlpha(0.9f), new Vector2(0, y), new Vector2(card.SizeDelta.X - 120, height), bold: false);
        label.LineSpacing = 1.15f;
        return label;
    }

    private Button Primary(RectTransform parent, string name, string text, Vector2 at, Vector2? size = null) =>
        MenuUi.Button(world, name, parent, text, at, size ?? new Vector2(440, 96), PanelStyle.Primary, 40);

    private Button Secondary(RectTransform parent, string name, string text, Vector2 at, Vector2? size = null) =>
        MenuUi.Button(world, name, parent, text, at, size ?? new Vector2(440, 84), PanelStyle.Secondary, 32);

    private void Hint(RectTransform card, float y) =>
        MenuUi.Label(world, "Hint", card, "ARROWS  MOVE     ENTER  SELECT     ESC  BACK", 20, SceneArt.Mist.WithAlpha(0.5f), new Vector2(0, y), new Vector2(card.SizeDelta.X - 40, 34), bold: false);

    /// <summary>A square promotion card beside <paramref name="card"/>, which moves aside while the promotion shows.</summary>
    private PromoCard Promo(Canvas overlay, RectTransform card, string name, CrossPromoLocation location)
    {
        var promoWidth = PromoCardBuilder.CardSizeFor(PromoCardBuilder.SquarePictureSize).X;
        // Card and promotion centred as a pair with a 40 px gap between them.
        var pair = card.SizeDelta.X + 40f + promoWidth;
        var cardX = -pair / 2f + card.SizeDelta.X / 2f;
        var position = new Vector2(pair / 2f - promoWidth / 2f, 0);
        var promo = PromoCardBuilder.Build(world, overlay.RectTransform, name, location, position, touchScreen);
        promo.MakeRoom(card, new Vector2(cardX, card.AnchoredPosition.Y));
        return promo;
    }
}
