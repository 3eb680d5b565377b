using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes.Settings;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes;

public sealed partial class ArenaScene
{
    internal sealed record Hud(Transform Root, GameObject GameOver);

    /// <summary>The fight's HUD; RETRY on the game-over card reloads <paramref name="retryScene"/> (the arena by default).</summary>
    internal static Hud BuildHud(World world, GameObject player, ThirdPersonCamera tpc, string retryScene = GameScenes.Arena)
    {
        var root = world.CreateObject("HUD");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var t = root.Transform;
        var white = new Color(1f, 1f, 1f, 0.9f);
        var panel = new Color(0.05f, 0.05f, 0.06f, 0.55f);

        // Crosshair: four ticks around the centre.
        var cross = Rect(world, "Crosshair", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40), new Color(0, 0, 0, 0));
        Rect(world, "Tick", cross.Transform, new Vector2(0.5f, 0.5f), new Vector2(-13, 0), new Vector2(12, 3), white);
        Rect(world, "Tick", cross.Transform, new Vector2(0.5f, 0.5f), new Vector2(13, 0), new Vector2(12, 3), white);
        Rect(world, "Tick", cross.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 13), new Vector2(3, 12), white);
        Rect(world, "Tick", cross.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -13), new Vector2(3, 12), white);
        tpc.CrosshairImage = cross;
        // Hit marker: a small X over the crosshair for a moment when the player's shot lands.
        var mark = Rect(world, "Hit marker", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40), new Color(0, 0, 0, 0));
        for (var i = 0; i < 4; i++)
        {
            var dx = (i & 1) == 0 ? -1f : 1f;
            var dy = (i & 2) == 0 ? -1f : 1f;
            var tick = Rect(world, "Tick", mark.Transform, new Vector2(0.5f, 0.5f), new Vector2(dx * 11, dy * 11), new Vector2(12, 4), new Color(1f, 1f, 1f, 0.95f));
            tick.Transform.LocalEulerAngles = new Vector3(0f, 0f, dx * dy * 45f);
        }
        mark.SetActive(false);
        var marker = root.AddComponent<HitMarker>();
        marker.Motor = player.GetComponent<CharacterMotor>();
        marker.Mark = mark;
        // Damage cue: a red bar near the edge, turned about the centre towards an unseen attacker.
        var cuePivot = Rect(world, "Damage cue", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2, 2), new Color(0, 0, 0, 0));
        var wedge = Rect(world, "Wedge", cuePivot.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(220, 22), new Color(0.95f, 0.12f, 0.08f, 0.85f));
        cuePivot.SetActive(false);
        var damageCue = root.AddComponent<DamageCue>();
        damageCue.Health = player.GetComponent<CharacterHealth>();
        damageCue.Camera = tpc;
        damageCue.Pivot = cuePivot.GetComponent<RectTransform>();
        damageCue.Wedge = wedge.GetComponent<Image>();
        // On a dark plate: bare yellow text vanishes against the sand.
        var cuePlate = Rect(world, "Reload cue", t, new Vector2(0.5f, 0.5f), new Vector2(0, -72), new Vector2(230, 44), new Color(0.05f, 0.04f, 0.03f, 0.6f));
        var cueLabel = Label(world, "Text", cuePlate.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 40), "", 28, TextAlignment.MiddleCenter);
        cueLabel.Color = new Color(1f, 0.82f, 0.4f, 1f);
        var cue = root.AddComponent<ReloadCue>();
        cue.Motor = player.GetComponent<CharacterMotor>();
        cue.Label = cueLabel;
        cue.Shown = cuePlate;

        // The fight's controls as bound, along the bottom edge.
        var hints = Label(world, "Action hints", t, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(1400, 30), "", 20, TextAlignment.MiddleCenter);
        hints.Color = new Color(1f, 1f, 1f, 0.75f);
        hints.GameObject.AddComponent(new ActionHints { Label = hints });

        // Health, bottom left.
        Rect(world, "Health back", t, new Vector2(0, 0), new Vector2(200, 60), new Vector2(330, 30), panel);
        var fill = Rect(world, "Health", t, new Vector2(0, 0), new Vector2(200, 60), new Vector2(320, 20), new Color(0.35f, 0.85f, 0.35f, 0.95f));
        var fillImage = fill.GetComponent<Image>()!;
        fillImage.Type = ImageType.Filled;
        var playerBar = fill.AddComponent<HealthBar>();
        playerBar.Fill = fillImage;
        playerBar.Target = player;
        Label(world, "Health label", t, new Vector2(0, 0), new Vector2(200, 100), new Vector2(320, 34), "HEALTH", 24, TextAlignment.LowerLeft);

        // Ammunition bars, bottom right: the current gun's shows; pressing it switches guns.
        var motor = player.GetComponent<CharacterMotor>()!;
        for (var i = 0; i < motor.Weapons.Count; i++)
        {
            var gun = motor.Weapons[i].Gun;
            var bar = Rect(world, gun.Name + " bar", t, new Vector2(1, 0), new Vector2(-230, 70), new Vector2(380, 90), panel);
            bar.AddComponent<Button>();
            var ammoBar = bar.AddComponent<AmmoBar>();
            ammoBar.Target = gun;
            ammoBar.Motor = motor;
            var clipFill = Rect(world, "Clip", bar.Transform, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(360, 8), new Color(1f, 0.8f, 0.35f, 0.95f));
            ammoBar.Fill = clipFill.GetComponent<Image>();
            ammoBar.Fill!.Type = ImageType.Filled;
            Label(world, "Gun", bar.Transform, new Vector2(0, 1), new Vector2(80, -30), new Vector2(140, 36), gun.Name.ToUpperInvariant(), 26, TextAlignment.MiddleLeft);
            // "clip / reserve" side by side: the clip right-aligned up to the slash, the reserve left-aligned after it.
            ammoBar.ClipText = Label(world, "Clip count", bar.Transform, new Vector2(1, 0.5f), new Vector2(-175, 4), new Vector2(110, 60), "", 54, TextAlignment.MiddleRight);
            Label(world, "Slash", bar.Transform, new Vector2(1, 0.5f), new Vector2(-104, 0), new Vector2(24, 40), "/", 30, TextAlignment.MiddleCenter);
            ammoBar.AmmoText = Label(world, "Reserve", bar.Transform, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(84, 40), "", 30, TextAlignment.MiddleLeft);
            bar.AddComponent<GunBarVisibility>().Motor = motor;
        }
        var grenades = Label(world, "Grenades", t, new Vector2(1, 0), new Vector2(-230, 140), new Vector2(380, 36), "", 26, TextAlignment.MiddleRight);
        root.AddComponent<GrenadeCounter>().Set(motor, grenades);

        // Enemy markers: bars over alerted enemies in view, arrows to those out of it, and the target cross.
        var markers = world.CreateObject("Enemy markers", t);
        markers.AddComponent<RectTransform>().Stretch();
        var display = markers.AddComponent<EnemyDisplayManager>();
        var barProto = Rect(world, "Enemy bar", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 12), new Color(0.1f, 0.05f, 0.05f, 0.7f));
        var barFill = Rect(world, "Fill", barProto.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(86, 8), new Color(0.9f, 0.2f, 0.15f, 0.95f));
        barFill.GetComponent<Image>()!.Type = ImageType.Filled;
        barFill.AddComponent<HealthBar>().Fill = barFill.GetComponent<Image>();
        barProto.SetActive(false);
        var arrowProto = Rect(world, "Enemy arrow", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34), new Color(0, 0, 0, 0));
        // An arrow, not a T: a shaft under a chevron of two slanted bars meeting at the tip, on a dark outline
        // that keeps it readable against the sand.
        var arrowColor = new Color(1f, 0.3f, 0.2f, 0.95f);
        var outline = new Color(0.1f, 0.03f, 0.02f, 0.8f);
        Rect(world, "Shaft outline", arrowProto.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -5), new Vector2(10, 24), outline);
        ArrowArm(world, arrowProto.Transform, -1f, new Vector2(22, 10), outline);
        ArrowArm(world, arrowProto.Transform, 1f, new Vector2(22, 10), outline);
        Rect(world, "Shaft", arrowProto.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -5), new Vector2(6, 22), arrowColor);
        ArrowArm(world, arrowProto.Transform, -1f, new Vector2(20, 6), arrowColor);
        ArrowArm(world, arrowProto.Transform, 1f, new Vector2(20, 6), arrowColor);
        arrowProto.SetActive(false);
        var targetCross = Rect(world, "Target cross", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30), new Color(0, 0, 0, 0));
        Rect(world, "Bar", targetCross.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 4), new Color(1f, 0.25f, 0.2f, 0.95f));
        Rect(world, "Bar", targetCross.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 30), new Color(1f, 0.25f, 0.2f, 0.95f));
        targetCross.SetActive(false);
        display.HealthPrototype = barProto.GetComponent<RectTransform>();
        display.ArrowPrototype = arrowProto.GetComponent<RectTransform>();
        display.targetCross = targetCross.GetComponent<RectTransform>();
        display.Player = player;
        // Above the health and ammunition boxes.
        display.BottomMargin = 0.2f;
        display.TPC = tpc;
        tpc.Display = display;

        // Game over and pause: cards over a dimmed fight, in the menus' look.
        var hudRect = root.GetComponent<RectTransform>()!;
        var over = Menu(world, hudRect, "Game over", "GAME OVER", 30, "Retry", "RETRY", () => Leave(world, retryScene), CrossPromoLocation.GameLose);
        var pause = root.AddComponent<ArenaPause>();
        pause.Panel = Menu(world, hudRect, "Pause", "PAUSED", 31, "Resume", "RESUME", pause.Resume, CrossPromoLocation.GamePause);
        // The pause card also opens the settings: RESUME and MAIN MENU move apart to make room.
        var pauseCard = pause.Panel.Transform.Find("Card")!;
        pauseCard.Find("Resume")!.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 30);
        pauseCard.Find("Main menu")!.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -170);
        var settingsButton = MenuUi.Button(world, "Settings", pauseCard.GameObject.GetComponent<RectTransform>()!, "SETTINGS", new Vector2(0, -75), new Vector2(420, 76), PanelStyle.Secondary, 30);
        settingsButton.AddListener(() => SettingsScreen.Open(world, () => settingsButton.Select()));
        pause.Camera = tpc;
        pause.Player = player.GetComponent<CharacterHealth>();
        return new Hud(t, over);
    }

    internal static void Leave(World world, string scene)
    {
        // The fight's own holds (game over, pause) go with its objects at the switch; an ad's or the offline popup's stay.
        world.Scenes.LoadScene(scene);
    }

    /// <summary>Where the pause and game-over cards sit while a square promotion card is up beside them.</summary>
    public static readonly Vector2 CardBesidePromo = new(-194, 0);

    public static readonly Vector2 SquarePromoPosition = new(340, 0);

    // A hidden screen-covering overlay that dims the fight: a card with its title, a first button that has the focus
    // whenever the overlay shows, and MAIN MENU under it; a square promotion card beside it while it has a picture.
    internal static GameObject Menu(World world, RectTransform hud, string name, string title, int sortingOrder, string firstName, string firstText, Action first, CrossPromoLocation promo)
    {
        var overlay = MenuUi.Overlay(world, name, hud, sortingOrder);
        var rt = overlay.GetComponent<RectTransform>()!;
        MenuUi.Cover(world, "Dim", rt, null, new Color(0.05f, 0.02f, 0.03f, 0.55f), takesPointer: true);
        var card = MenuUi.Rect(world, "Card", rt, Vector2.Zero, new Vector2(640, 460));
        card.GameObject.AddComponent<Image>().Texture = SceneArt.Panel(640, 460, 36, PanelStyle.Card);
        MenuUi.Label(world, "Title", card, title, 64, SceneArt.Sand, new Vector2(0, 140), new Vector2(600, 90));
        overlay.FirstSelected = MenuUi.Button(world, firstName, card, firstText, new Vector2(0, -10), new Vector2(420, 96), PanelStyle.Primary, 40, first);
        MenuUi.Button(world, "Main menu", card, "MAIN MENU", new Vector2(0, -125), new Vector2(420, 84), PanelStyle.Secondary, 32, () => Leave(world, GameScenes.MainMenu));
        var promoCard = PromoCardBuilder.Build(world, rt, "Promo " + name, promo, SquarePromoPosition);
        promoCard.MakeRoom(card, CardBesidePromo);
        overlay.GameObject.AddComponent<FocusOnShow>();
        overlay.GameObject.SetActive(false);
        return overlay.GameObject;
    }

    // One arm of an arrow's chevron: left (-1) or right (+1) of the tip, slanted down and outwards.
    private static void ArrowArm(World world, Transform parent, float side, Vector2 size, Color color)
    {
        var arm = Rect(world, "Head", parent, new Vector2(0.5f, 0.5f), new Vector2(side * 6f, 8f), size, color);
        arm.Transform.LocalEulerAngles = new Vector3(0f, 0f, -side * 45f);
    }

    internal static GameObject Rect(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color) =>
        HudElements.Image(world, name, parent, anchor, position, size, null, color, false).GameObject;

    internal static TextLabel Label(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, TextAlignment alignment) =>
        HudElements.Label(world, name, parent, anchor, position, size, text, fontSize, alignment, Color.White);
}

/// <summary>Shows an ammunition bar only while its gun is the current one.</summary>
public sealed class GunBarVisibility : Behaviour
{
    private AmmoBar? bar;
    private Image? image;

    public CharacterMotor? Motor { get; set; }

    protected override void Awake()
    {
        bar = GetComponent<AmmoBar>();
        image = GetComponent<Image>();
    }

    // The bar's object stays active (its own update keeps running); its children and image follow the current gun.
    protected override void LateUpdate()
    {
        var shown = bar is not null && Motor is not null && ReferenceEquals(bar.Target, Motor.CurrentGun);
        if (image is not null && image.Enabled != shown) image.Enabled = shown;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf != shown) children[i].GameObject.SetActive(shown);
    }
}

/// <summary>The HUD's grenade count.</summary>
public sealed class GrenadeCounter : Behaviour
{
    private static readonly string[] Texts = ["NO GRENADES", "GRENADES 1", "GRENADES 2", "GRENADES 3", "GRENADES 4", "GRENADES 5", "GRENADES 6", "GRENADES 7", "GRENADES 8", "GRENADES 9"];
    private CharacterMotor? motor;
    private TextLabel? label;
    private int shown = -1;

    public void Set(CharacterMotor m, TextLabel l)
    {
        motor = m;
        label = l;
    }

    protected override void LateUpdate()
    {
        if (motor is null || label is null || motor.GrenadeCount == shown) return;
        shown = motor.GrenadeCount;
        label.Text = shown < Texts.Length ? Texts[shown] : "GRENADES " + AmmoBar.Number(shown);
    }
}
