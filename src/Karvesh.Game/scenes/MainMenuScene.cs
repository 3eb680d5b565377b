/*
 * Builds the main menu as a tree of UI objects around one MainMenu component, whose methods the
 * buttons call. PrepareAsync has the shared pictures painted first, then Build lays out the button
 * column and the promotion card and creates the difficulty and loading overlays through their own
 * builders. MainMenu has to exist before the buttons, because they take its methods as callbacks,
 * but it learns of the panels and buttons once those are made. Build ends by hiding both overlays,
 * leaving the column on show.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Scenes.Settings;
using Karvesh.Game.Scenes.UI;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The main menu over the desert at dusk: the campaign button (start or continue), More Games, Rate and Quit
/// sliding in; the difficulty choice and the deployment screen as overlays.
/// </summary>
public sealed class MainMenuScene(GameConfig config) : SceneDefinition
{
    public const string DeveloperAccount = "Tolvane+Games";
    public const string Bundle = "com.tolvane.karvesh";

    public const string MainMenuPromoSlot = "PromoSlotMainMenu";
    public const string SelectionPromoSlot = "PromoSlotSelectionMenu";

    /// <summary>Where the promotion cards sit (reference pixels from the centre) and where the difficulty card moves beside one.</summary>
    public static readonly Vector2 MainMenuPromoPosition = new(700, -110);
    /// <summary>
    /// Fits the moved difficulty card: 1120 wide and centred at -170, its right edge is at 390, so
    /// a promotion centred at 572 has 182 pixels before the two touch. With the card at 0 that edge
    /// would be at 560. Change the two positions together.
    /// </summary>
    public static readonly Vector2 SelectionPromoPosition = new(572, -30);
    public static readonly Vector2 DifficultyCardBesidePromo = new(-170, -30);

    /// <summary>
    /// The index is the skill number given to OnBtnSkill and compared with the stored setting.
    /// Names and notes are read in parallel by a loop of exactly three, so keep both arrays the
    /// same length and order.
    /// </summary>
    private static readonly string[] SkillNames = ["EASY", "MEDIUM", "HARD"];
    private static readonly string[] SkillNotes = ["Quick recovery", "Steady recovery", "Slow recovery"];

    public override string Name => GameScenes.MainMenu;

    public override Task PrepareAsync(IProgress<float> progress, CancellationToken cancellationToken)
    {
        // The painting runs inside this call and the returned task is already complete, so
        // progress goes straight to 1.
        SceneArt.Warm();
        progress.Report(1f);
        return Task.CompletedTask;
    }

    public override void Build(World world, Scene scene)
    {
        // Started on its own (--scene MainMenu), the menu still needs the services the boot scene makes.
        BootScene.BuildServices(world, config);

        // Made ahead of the canvas because the button callbacks below are bound to this instance.
        // Its panel and button references stay unset until the end of Build.
        var menu = world.CreateObject("MainMenu").AddComponent(new MainMenu
        {
            GameScene = GameScenes.Campaign,
            DeveloperAccount = DeveloperAccount,
            Bundle = Bundle,
        });

        var canvas = world.Ui.CreateCanvas("MenuCanvas");
        var root = canvas.RectTransform;
        MenuUi.Cover(world, "Background", root, SceneArt.Background, Color.White);
        MenuUi.Cover(world, "Vignette", root, SceneArt.Vignette, Color.White);
        MenuUi.Picture(world, "Emblem", root, SceneArt.Emblem, Color.White, new Vector2(0, 405), new Vector2(150, 150));
        MenuUi.Logo(world, root, new Vector2(0, 235), 0.9f);

        var panel = MenuUi.Stretched(world, "MenuPanel", root);
        // The delays grow from 0.10 here to 0.34 on Quit, so the buttons enter one after another
        // in reading order. A button added to the column needs a delay that fits this sequence.
        var campaign = SlidingButton(world, panel, "CampaignButton", config.TouchScreen ? MainMenu.StartLabel : MainMenu.DesktopStartLabel, new Vector2(0, -20), new Vector2(820, 124), PanelStyle.Primary, 44, 0.10f, menu.OnBtnPlay);
        var more = SlidingButton(world, panel, "MoreGamesButton", "MORE GAMES", new Vector2(-210, -170), new Vector2(400, 96), PanelStyle.Secondary, 34, 0.20f, menu.OnBtnMore);
        var rate = SlidingButton(world, panel, "RateButton", "RATE", new Vector2(210, -170), new Vector2(400, 96), PanelStyle.Secondary, 34, 0.26f, menu.OnBtnRate);
        // Created with an empty action because the real one has to refer to the button itself, to
        // give it the focus back after the settings screen, and the variable has no value until
        // SlidingButton returns.
        var settingsButton = SlidingButton(world, panel, "SettingsButton", "SETTINGS", new Vector2(-210, -300), new Vector2(400, 96), PanelStyle.Secondary, 34, 0.30f, () => { });
        settingsButton.AddListener(() => SettingsScreen.Open(world, () => settingsButton.Select()));
        var quit = SlidingButton(world, panel, "QuitButton", "QUIT", new Vector2(210, -300), new Vector2(400, 96), PanelStyle.Secondary, 34, 0.34f, menu.OnBtnQuit);
        _ = quit;
        // Beside the centred column, so the column looks the same whether or not there is a game to promote.
        var promo = PromoCardBuilder.Build(world, panel, MainMenuPromoSlot, CrossPromoLocation.MainMenu, MainMenuPromoPosition, config.TouchScreen);
        var hints = MenuUi.Label(world, "Hints", root, "ARROWS  MOVE     ENTER  SELECT     ESC  BACK", 22, SceneArt.Mist.WithAlpha(0.5f), new Vector2(-560, -500), new Vector2(760, 40), TextAlignment.MiddleLeft, bold: false);
        // The keyboard text is taken from the label just built, so that wording is written in one
        // place.
        hints.GameObject.AddComponent(new DeviceHints { Label = hints, Keyboard = hints.Text, Gamepad = "D-PAD  MOVE     A  SELECT     B  BACK" });
        MenuUi.Label(world, "Footer", root, "TOLVANE GAMES", 22, SceneArt.Mist.WithAlpha(0.45f), new Vector2(760, -500), new Vector2(360, 40), TextAlignment.MiddleRight);
        canvas.FirstSelected = campaign;

        // A missing skill or save point reads as 0, which gives a new player EASY and the first
        // sector.
        var difficulty = BuildDifficulty(world, root, menu, world.Settings.GetInt(ProgressKeys.Skill, 0), config.TouchScreen, out var skills);
        var loading = BuildLoading(world, root, world.Settings.GetInt(ProgressKeys.SavePoint, 0));

        // Attached this late because it needs both overlays as covers, and they are built after
        // the promotion card.
        menu.GameObject.AddComponent(new PromoCardCovers { Card = promo.GameObject, Covers = [difficulty.GameObject, loading.GameObject] });

        menu.MenuPanel = panel.GameObject;
        menu.DifficultySelectionPanel = difficulty.GameObject;
        menu.LoadingPanel = loading.GameObject;
        menu.MoreGamesButton = more.GameObject;
        menu.RateButton = rate.GameObject;
        // The label is looked up inside the finished button, as SlidingButton returns the button
        // alone. Inactive objects are searched too, so the lookup does not depend on what is
        // showing.
        menu.CampaignButtonLabel = campaign.GetComponentInChildren<TextLabel>(includeInactive: true);
        menu.TouchScreen = config.TouchScreen;
        menu.FirstSelected = campaign;
        menu.FirstDifficulty = difficulty.FirstSelected;
        menu.SkillButtons = skills;
        // The difficulty overlay already left its builder switched off; the loading overlay has
        // been active up to here.
        difficulty.GameObject.SetActive(false);
        loading.GameObject.SetActive(false);
    }

    /// <summary>A button that slides in from the left and fades in each time it is shown.</summary>
    private static Button SlidingButton(World world, RectTransform parent, string name, string text, Vector2 position, Vector2 size, PanelStyle style, float fontSize, float delay, Action onClick)
    {
        // Both markers share the button's parent, so all three positions are in the same space.
        // The campaign button, for example, ends at (0, -20) and starts at (-420, -20).
        var start = MenuUi.Rect(world, name + "Start", parent, position - new Vector2(420, 0), Vector2.One);
        var end = MenuUi.Rect(world, name + "End", parent, position, Vector2.One);
        var button = MenuUi.Button(world, name, parent, text, position, size, style, fontSize, onClick);
        button.GameObject.AddComponent<CanvasGroup>();
        button.GameObject.AddComponent(new AnimatedButton { Delay = delay, Speed = 1900f, StartMarker = start, EndMarker = end });
        return button;
    }

    /// <summary>
    /// Returns the overlay switched off, with its first selection set, and hands back the buttons
    /// in skill order for MainMenu to keep.
    /// </summary>
    private static Canvas BuildDifficulty(World world, RectTransform root, MainMenu menu, int storedSkill, bool touchScreen, out Button[] buttons)
    {
        var overlay = MenuUi.Overlay(world, "DifficultySelectionPanel", root, 10);
        var rt = overlay.RectTransform;
        // Takes the pointer so that clicks beside the card do not reach the menu column behind it.
        MenuUi.Cover(world, "Dimmer", rt, null, SceneArt.Ink.WithAlpha(0.7f), takesPointer: true);
        var card = MenuUi.Rect(world, "Card", rt, new Vector2(0, -30), new Vector2(1120, 620));
        card.GameObject.AddComponent<Image>().Texture = SceneArt.Panel(1120, 620, 40, PanelStyle.Card);
        MenuUi.Label(world, "Header", card, "CHOOSE DIFFICULTY", 56, SceneArt.Sand, new Vector2(0, 225), new Vector2(1000, 80));
        MenuUi.Label(world, "Subheader", card, "Difficulty sets how fast your health recovers.", 28, SceneArt.Mist.WithAlpha(0.8f), new Vector2(0, 165), new Vector2(1000, 44), bold: false);
        buttons = new Button[3];
        var cardSize = new Vector2(310, 230);
        for (var i = 0; i < 3; i++)
        {
            // A copy for the callback: a for loop has one variable shared by all its closures, so
            // capturing i would make each button report 3.
            var skill = i;
            // Three equal choices: none is drawn as the default, the focused one fills (the one Enter picks).
            var b = MenuUi.Button(world, "Skill" + SkillNames[i], card, SkillNames[i], new Vector2(-350 + 350 * i, -30), cardSize, PanelStyle.Secondary, 48, () => menu.OnBtnSkill(skill));
            // Fetched before the note is added, while the button's own text is the one label under
            // it. It then moves up 30 to leave the lower part of the card to the note.
            var label = b.GetComponentInChildren<TextLabel>()!;
            label.RectTransform.AnchoredPosition = new Vector2(0, 30);
            label.RectTransform.SizeDelta = new Vector2(280, 80);
            var note = MenuUi.Label(world, "Note", b.RectTransform, SkillNotes[i], 24, SceneArt.Mist, new Vector2(0, -45), new Vector2(280, 40), bold: false);
            // The three cards have one size, so Panel's cache gives them the same two pictures
            // instead of painting six.
            b.GameObject.AddComponent(new FocusFill
            {
                Button = b,
                Filled = SceneArt.Panel((int)cardSize.X, (int)cardSize.Y, MenuUi.Radius(cardSize), PanelStyle.Primary),
                Plain = SceneArt.Panel((int)cardSize.X, (int)cardSize.Y, MenuUi.Radius(cardSize), PanelStyle.Secondary),
                Labels = [(label, SceneArt.Ink, SceneArt.Sand), (note, SceneArt.Ink, SceneArt.Mist)],
            });
            buttons[i] = b;
        }
        MenuUi.Label(world, "Back", card, "ESC / B  BACK", 24, SceneArt.Mist.WithAlpha(0.6f), new Vector2(0, -255), new Vector2(600, 40), bold: false);
        // The choice moves left to make room while a promotion shows, so the pair stays centred either way.
        // Built hidden: a slot enabled now would pick an entry and report an impression nobody saw.
        overlay.GameObject.SetActive(false);
        // Parented to the overlay and not to the card, because MakeRoom shifts the card and a
        // child would move along with it.
        var promo = PromoCardBuilder.Build(world, rt, SelectionPromoSlot, CrossPromoLocation.SelectionMenu, SelectionPromoPosition, touchScreen);
        promo.MakeRoom(card, DifficultyCardBesidePromo);
        // A stored value outside 0 to 2 would overrun the array, so -1 or 7 falls back to EASY.
        overlay.FirstSelected = buttons[storedSkill is >= 0 and <= 2 ? storedSkill : 0];
        return overlay;
    }

    /// <summary>
    /// The sector text is fixed here from the save point read when the menu is built; this method
    /// does not refresh it later.
    /// </summary>
    private static Canvas BuildLoading(World world, RectTransform root, int savePoint)
    {
        var overlay = MenuUi.Overlay(world, "LoadingPanel", root, 20);
        var rt = overlay.RectTransform;
        // Reuses the menu's shared background with a darker tint, so no second picture is painted,
        // and takes the pointer to keep clicks off the menu below.
        MenuUi.Cover(world, "Background", rt, SceneArt.Background, new Color(0.45f, 0.4f, 0.45f), takesPointer: true);
        MenuUi.Cover(world, "Vignette", rt, SceneArt.Vignette, Color.White);
        MenuUi.Picture(world, "Emblem", rt, SceneArt.Emblem, Color.White, new Vector2(0, 150), new Vector2(160, 160));
        MenuUi.Label(world, "Title", rt, "DEPLOYING", 84, SceneArt.Sand, new Vector2(0, -10), new Vector2(1200, 110));
        // Save points count from 0 and sectors from 1, so save point 0 asks for sector 1. A name
        // such as "sector_1" becomes "SECTOR 1"; one without that prefix is shown unchanged.
        var sector = AnalyticsEvent.SectorName(savePoint + 1).Replace("sector_", "SECTOR ", StringComparison.Ordinal);
        MenuUi.Label(world, "Sector", rt, sector, 40, SceneArt.Rust, new Vector2(0, -95), new Vector2(800, 60));
        MenuUi.Label(world, "StandBy", rt, "Stand by for insertion…", 30, SceneArt.Mist.WithAlpha(0.8f), new Vector2(0, -160), new Vector2(800, 50), bold: false);
        return overlay;
    }
}
