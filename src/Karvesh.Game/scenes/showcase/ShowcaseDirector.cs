/*
 * Builds the showcase HUD once in Awake, then animates it and the camera frame by frame. Update
 * counts frames, fades the signal banner, fires tracers through the renderer held in parts and
 * swings the camera around its starting position; LateUpdate projects the soldier points through
 * that camera and moves their tags. The button's listener, CallFire, sets the counters and the
 * strike label, and Update spends the burst it starts. ShowcaseWorld must be built first, because
 * the camera and the tag points come from it.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Scenes.Showcase;

/// <summary>
/// Runs the showcase: the HUD, forty call-sign tags that follow the soldiers on screen, a "signal lost" banner
/// that fades in and out, a button that calls in tracer fire (mouse or keyboard), and a slow camera drift.
/// </summary>
internal sealed class ShowcaseDirector(ShowcaseParts parts) : Behaviour
{
    private static readonly string[] CallSigns = ["VIPER", "RAVEN", "JACKAL", "SABER", "ORCA", "DUSTER", "KESTREL", "NOMAD"];
    /// <summary>
    /// Parallel to parts.TagPoints: tags[i] belongs to TagPoints[i]. BuildHud fills it once, so
    /// points added later would get no tag, and removing points would make LateUpdate index past
    /// the end.
    /// </summary>
    private readonly List<RectTransform> tags = new();
    private CanvasGroup? signalGroup;
    private TextLabel? strikesLabel;
    private Button? strikeButton;
    private Camera? camera;
    private Vector3 cameraStart;
    private int strikes;
    /// <summary>
    /// Remaining burst budget, set by CallFire and spent in Update; it runs below zero while no
    /// burst is active.
    /// </summary>
    private int burstFrames;
    private int frame;

    public int StrikesCalled => strikes;

    public Button? StrikeButton => strikeButton;

    protected override void Awake()
    {
        camera = World.Rendering.MainCamera;
        // Kept as the fixed centre of the drift. Without a camera the HUD is still built, but the
        // drift and the tag updates are skipped.
        if (camera is not null) cameraStart = camera.Transform.Position;
        BuildHud();
    }

    private void BuildHud()
    {
        var ui = World.Ui;
        var canvas = ui.CreateCanvas("HUD", 0);
        var root = canvas.RectTransform;
        var bold = Font.FindSystem(bold: true);
        var regular = Font.FindSystem();

        var banner = Panel(root, "Banner", new Vector2(0, 1), new Vector2(40, -36), new Vector2(640, 118), new Color(0.05f, 0.05f, 0.06f, 0.6f));
        Panel(banner.RectTransform, "Accent", new Vector2(0, 1), new Vector2(0, 0), new Vector2(10, 118), new Color(0.95f, 0.55f, 0.2f));
        Label(banner.RectTransform, "Title", "OPERATION KARVESH", bold, 44, new Vector2(30, -10), new Vector2(600, 56), TextAlignment.UpperLeft, Color.White);
        Label(banner.RectTransform, "Subtitle", "Sector 3 \u2014 The Last Signal", regular, 30, new Vector2(30, -66), new Vector2(600, 44), TextAlignment.UpperLeft, new Color(0.95f, 0.82f, 0.6f));

        var healthBack = Panel(root, "Health", new Vector2(0, 0), new Vector2(40, 90), new Vector2(480, 36), new Color(0.05f, 0.05f, 0.06f, 0.6f));
        // Inset by 6 on each side: 480 - 2 * 6 = 468 wide and 36 - 2 * 6 = 24 high. FillAmount and
        // the percentage in the label are separate literals, so change them together.
        var fill = Panel(healthBack.RectTransform, "Fill", new Vector2(0, 0), new Vector2(6, 6), new Vector2(468, 24), new Color(0.35f, 0.85f, 0.35f, 0.95f));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.72f;
        Label(root, "Health Label", "HEALTH  72%", bold, 28, new Vector2(40, 170), new Vector2(480, 40), TextAlignment.LowerLeft, Color.White, new Vector2(0, 0));
        Label(root, "Ammo", "30 / 120", bold, 84, new Vector2(-40, 60), new Vector2(460, 110), TextAlignment.LowerRight, Color.White, new Vector2(1, 0));

        // Crosshair.
        var cross = new Color(1f, 1f, 1f, 0.85f);
        // Each bar is 14 long and centred 22 from the middle, so it spans 15 to 29 and leaves the
        // aim point open.
        Panel(root, "Cross L", new Vector2(0.5f, 0.5f), new Vector2(-22, 0), new Vector2(14, 3), cross);
        Panel(root, "Cross R", new Vector2(0.5f, 0.5f), new Vector2(22, 0), new Vector2(14, 3), cross);
        Panel(root, "Cross U", new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(3, 14), cross);
        Panel(root, "Cross D", new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(3, 14), cross);

        // Objective ticker, clipped by a mask.
        var ticker = Panel(root, "Objective", new Vector2(1, 1), new Vector2(-40, -36), new Vector2(560, 64), new Color(0.05f, 0.05f, 0.06f, 0.6f));
        ticker.GameObject.AddComponent<Mask>();
        // The text box is 1100 wide inside a 560 wide mask. With wrapping off, the sentence stays
        // on one line and the mask cuts what runs past the panel.
        Label(ticker.RectTransform, "Objective Text", "Objective: reach the relay mast and restore the signal before nightfall", regular, 28,
            new Vector2(16, 0), new Vector2(1100, 64), TextAlignment.MiddleLeft, new Color(1f, 0.9f, 0.75f), new Vector2(0, 0.5f)).WordWrap = false;

        // "Signal lost" banner that breathes in and out.
        var signal = ui.CreateRect("Signal Lost", root);
        Place(signal, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(620, 70));
        // The group sits on the object that holds the image and parents the label, so the one
        // alpha written by Update fades both.
        signalGroup = signal.GameObject.AddComponent<CanvasGroup>();
        signal.GameObject.AddComponent<Image>().Color = new Color(0.55f, 0.08f, 0.05f, 0.75f);
        Label(signal, "Signal Text", "SIGNAL LOST \u2014 RECONNECTING", bold, 34, Vector2.Zero, new Vector2(620, 70), TextAlignment.MiddleCenter, Color.White, new Vector2(0.5f, 0.5f));

        // The button: click it or focus it with the arrows and press Enter.
        var buttonRect = ui.CreateRect("Call Fire", root);
        Place(buttonRect, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(420, 90));
        var buttonImage = buttonRect.GameObject.AddComponent<Image>();
        buttonImage.Color = new Color(0.85f, 0.45f, 0.15f, 0.95f);
        strikeButton = buttonRect.GameObject.AddComponent<Button>();
        strikeButton.TargetGraphic = buttonImage;
        strikeButton.AddListener(CallFire);
        canvas.FirstSelected = strikeButton;
        Label(buttonRect, "Call Fire Text", "CALL COVERING FIRE", bold, 34, Vector2.Zero, new Vector2(420, 90), TextAlignment.MiddleCenter, Color.White, new Vector2(0.5f, 0.5f));
        strikesLabel = Label(root, "Strikes", "Covering fire called: 0", regular, 26, new Vector2(0, 170), new Vector2(420, 40), TextAlignment.MiddleCenter, new Color(1f, 0.9f, 0.75f), new Vector2(0.5f, 0));

        // Forty call-sign tags that follow the soldiers.
        var tagLayer = ui.CreateRect("Tags", root);
        tagLayer.Stretch();
        tagLayer.Transform.SetAsFirstSibling();
        for (var i = 0; i < parts.TagPoints.Count; i++)
        {
            // The call signs repeat after eight and the running number keeps tags distinct: i = 0
            // gives VIPER-1, i = 8 gives VIPER-9.
            var tag = Label(tagLayer, "Tag " + i, $"{CallSigns[i % CallSigns.Length]}-{i + 1}", bold, 18, Vector2.Zero, new Vector2(160, 26),
                TextAlignment.MiddleCenter, i % 2 == 0 ? new Color(0.75f, 0.95f, 0.6f) : new Color(1f, 0.85f, 0.55f), new Vector2(0, 0));
            tag.WordWrap = false;
            // Replaces the corner pivot set through Label, so the tag is centred on the soldier's
            // point with its bottom edge resting there.
            tag.RectTransform.Pivot = new Vector2(0.5f, 0f);
            tags.Add(tag.RectTransform);
        }
    }

    private void CallFire()
    {
        strikes++;
        // Assigned, not added: pressing again during a burst restarts it at 60 instead of
        // stacking.
        burstFrames = 60;
        if (strikesLabel is not null) strikesLabel.Text = StrikeText(strikes);
        Log.Info($"[Showcase] Covering fire called ({strikes})");
    }

    // A small cache keeps the label text allocation-free once each count has been shown; one per director,
    // since showcases in several worlds (tests) run on several threads.
    private readonly Dictionary<int, string> strikeTexts = new();

    private string StrikeText(int n)
    {
        if (!strikeTexts.TryGetValue(n, out var s)) strikeTexts[n] = s = $"Covering fire called: {n}";
        return s;
    }

    protected override void Update()
    {
        frame++;
        var t = (float)Time.UnscaledTimeAsDouble;
        // The sine is mapped to 0..1 and then to 0.15..1, so the banner dims without vanishing.
        // One cycle takes 2π / 2.2, about 2.9 seconds of unscaled time.
        if (signalGroup is not null) signalGroup.Alpha = 0.15f + 0.85f * (0.5f + 0.5f * MathF.Sin(t * 2.2f));
        // On every fifth frame the short circuit skips the decrement, so the budget is spent only
        // on the other four. A budget of 60 therefore gives about 75 consecutive frames with a
        // tracer.
        if (frame % 5 == 0 || burstFrames-- > 0) FireTracer();
        if (camera is not null)
        {
            // The offset is added to the fixed start, not to the last position, so it cannot
            // accumulate: at most 3 units sideways and 0.4 up or down.
            camera.Transform.Position = cameraStart + new Vector3(MathF.Sin(t * 0.25f) * 3f, MathF.Sin(t * 0.4f) * 0.4f, 0);
            camera.Transform.LookAt(new Vector3(0, 1.5f, 14));
        }
    }

    protected override void LateUpdate()
    {
        if (camera is null) return;
        var h = World.Window.Height;
        for (var i = 0; i < tags.Count; i++)
        {
            var p = camera.WorldToScreenPoint(parts.TagPoints[i]);
            // The 50 pixel margin keeps a tag whose centre has just left the window, since part of
            // its width may still be in view.
            var visible = p.Z > 0.5f && p.Z < 45f && p.X > -50 && p.X < World.Window.Width + 50;
            var go = tags[i].GameObject;
            if (go.ActiveSelf != visible) go.SetActive(visible);
            // Mirrors Y about the window height: with h = 1080, p.Y = 300 becomes 780.
            if (visible) tags[i].Position = new Vector3(p.X, h - p.Y, 0);
        }
    }

    private void FireTracer()
    {
        // k steps through 0..5, one step per five frames, and moves the two ends in opposite
        // directions. At frame 35, k = 1: the shot goes from x = -3 to x = 7 at height 1.8. In a
        // burst, the frames within one step repeat the same line.
        var k = frame / 5 % 6;
        var from = new Vector3(-4 + k, 1.4f, 6);
        var to = new Vector3(10 - k * 3, 1.5f + k * 0.3f, 70);
        parts.Tracers.Fire(from, to, frame % 10 == 0 ? new Color(1f, 0.85f, 0.4f) : new Color(1f, 0.45f, 0.2f));
    }

    private Image Panel(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var r = World.Ui.CreateRect(name, parent);
        Place(r, anchor, position, size);
        var img = r.GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    private TextLabel Label(RectTransform parent, string name, string text, Font font, float size, Vector2 position, Vector2 box, TextAlignment align, Color color, Vector2? anchor = null)
    {
        var r = World.Ui.CreateRect(name, parent);
        Place(r, anchor ?? new Vector2(0, 1), position, box);
        var label = r.GameObject.AddComponent<TextLabel>();
        label.Text = text;
        label.Font = font;
        label.FontSize = size;
        label.Alignment = align;
        label.Color = color;
        return label;
    }

    /// <summary>
    /// Using one value for both anchors and the pivot makes position the offset between matching
    /// points of parent and rect. With anchor (1, 0) and position (-40, 60), the lower right corner
    /// sits 40 left of and 60 above the parent's lower right corner. Equal anchors also make size
    /// the actual size, not a stretch margin.
    /// </summary>
    private static void Place(RectTransform r, Vector2 anchor, Vector2 position, Vector2 size)
    {
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
    }
}
