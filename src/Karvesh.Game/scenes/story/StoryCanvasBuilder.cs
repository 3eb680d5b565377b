using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;
using Karvesh.Game.Scenes.UI;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes.Story;

/// <summary>
/// Builds the story canvas with every layer the story controller drives (cinematic picture and its splash reveal,
/// title and captions in a backing box, title cards, the monologue panel, the skip buttons, Maya's objective and
/// rescue button) and wires them into a new <see cref="DesertStoryController"/>. The controller's object holds
/// the voice source. Gameplay hooks (gate, coordinator, statistics, Maya's volume) are the caller's to set
/// in the configure callback, as the controller reads the stored keys as it is created.
/// </summary>
public static class StoryCanvasBuilder
{
    public static readonly Color CaptionInk = Color.FromHex("#F4E7D2");

    // Where the two skip buttons sit (reference pixels, from the canvas centre), so the skip prompt can stand
    // beside the one in play.
    private static readonly Vector2 CinematicSkipAt = new(820, -480);
    private static readonly Vector2 CinematicSkipSize = new(200, 70);
    private static readonly Vector2 MonologueAt = new(0, -260);
    private static readonly Vector2 MonologueSkipAt = new(650, 78);
    private static readonly Vector2 MonologueSkipSize = new(160, 56);
    private static readonly Vector2 PromptSize = new(520, 50);

    public static DesertStoryController Build(World world, StoryLook? look = null, Action<DesertStoryController>? configure = null)
    {
        look ??= new StoryLook();
        var canvas = world.Ui.CreateCanvas("StoryCanvas");
        var root = canvas.RectTransform;

        var cinematicRt = MenuUi.Stretched(world, "Cinematic", root);
        var cinematicGroup = cinematicRt.GameObject.AddComponent<CanvasGroup>();
        MenuUi.Cover(world, "Backdrop", cinematicRt, null, Color.FromHex("#0B0806"), takesPointer: true);
        var previous = MenuUi.Cover(world, "PreviousPicture", cinematicRt, null, Color.White);
        var picture = MenuUi.Cover(world, "Picture", cinematicRt, null, Color.White);
        var splashImage = MenuUi.Cover(world, "SplashReveal", cinematicRt, null, Color.White);
        var splash = splashImage.GameObject.AddComponent(new StorytellingSplashEffect
        {
            dissolveTexture = StoryTextures.Dissolve,
            noiseTexture = StoryTextures.Noise,
        });
        foreach (var (name, pos) in new[] { ("SplashPivotA", new Vector2(-140, 40)), ("SplashPivotB", new Vector2(260, -60)) })
        {
            var pivot = MenuUi.Rect(world, name, splashImage.RectTransform, pos, Vector2.One);
            splash.effectsData[name.EndsWith('A') ? 0 : 1].pivotPoint = pivot.Transform;
        }
        MenuUi.Cover(world, "Vignette", cinematicRt, SceneArt.Vignette, Color.White.WithAlpha(0.8f));
        var accent = MenuUi.Picture(world, "TitleAccent", cinematicRt, null, SceneArt.Rust, new Vector2(-700, 392), new Vector2(120, 6));
        var title = MenuUi.Label(world, "Title", cinematicRt, "", 54, SceneArt.Sand, new Vector2(-60, 440), new Vector2(1400, 80), TextAlignment.MiddleLeft);
        var captionBox = MenuUi.Picture(world, "CaptionBox", cinematicRt, null, Color.Black.WithAlpha(look.CaptionBackgroundOpacity),
            new Vector2(0, -400), new Vector2(1500, 150));
        var caption = MenuUi.Label(world, "Caption", captionBox.RectTransform, "", look.CaptionFontSize, CaptionInk, Vector2.Zero, new Vector2(1420, 140), bold: false);
        var skip = MenuUi.Button(world, "SkipCinematic", cinematicRt, "SKIP", CinematicSkipAt, CinematicSkipSize, PanelStyle.Secondary, 28);

        var cardRt = MenuUi.Stretched(world, "TitleCard", cinematicRt);
        var cardGroup = cardRt.GameObject.AddComponent<CanvasGroup>();
        var cardBackground = MenuUi.Cover(world, "CardBackground", cardRt, null, Color.Black);
        var kicker = MenuUi.Label(world, "Kicker", cardRt, "", 34, SceneArt.Rust, new Vector2(0, 110), new Vector2(1600, 60));
        var cardTitle = MenuUi.Label(world, "CardTitle", cardRt, "", 110, SceneArt.Sand, new Vector2(0, 10), new Vector2(1700, 140));
        MenuUi.Picture(world, "CardRule", cardRt, null, SceneArt.Rust, new Vector2(0, -80), new Vector2(520, 4));
        var cardSubtitle = MenuUi.Label(world, "CardSubtitle", cardRt, "", 34, SceneArt.Mist, new Vector2(0, -130), new Vector2(1600, 60), bold: false);
        cardRt.GameObject.SetActive(false);
        // The cover shows nothing but its backdrop until a beat or a card puts something on it.
        foreach (var go in new[] { previous.GameObject, picture.GameObject, splashImage.GameObject, accent.GameObject, title.GameObject, captionBox.GameObject })
            go.SetActive(false);

        // Above the HUD's health and ammunition boxes at the bottom corners, which it would otherwise cover.
        var panelRt = MenuUi.Rect(world, "Monologue", root, MonologueAt, new Vector2(1500, 230));
        var panelGroup = panelRt.GameObject.AddComponent<CanvasGroup>();
        var panelBox = MenuUi.Cover(world, "PanelBox", panelRt, null, Color.Black.WithAlpha(look.CaptionBackgroundOpacity));
        var speaker = MenuUi.Label(world, "Speaker", panelRt, "", 30, SceneArt.Amber, new Vector2(-80, 78), new Vector2(1300, 50), TextAlignment.MiddleLeft);
        var line = MenuUi.Label(world, "Line", panelRt, "", look.CaptionFontSize, CaptionInk, new Vector2(0, -20), new Vector2(1420, 140), bold: false);
        var skipLine = MenuUi.Button(world, "SkipMonologue", panelRt, "SKIP", MonologueSkipAt, MonologueSkipSize, PanelStyle.Secondary, 24);

        var objective = MenuUi.Label(world, "MayaObjective", root, "OBJECTIVE  \u00B7  FIND MAYA IN THE HANGAR", 30, SceneArt.Sand, new Vector2(0, 480), new Vector2(1200, 50));
        var save = MenuUi.Button(world, "MayaSave", root, "RESCUE MAYA", new Vector2(0, -250), new Vector2(420, 90), PanelStyle.Primary, 34);

        var host = world.CreateObject("DesertStory");
        host.AddComponent(new CaptionOptionsFollowSettings { Captions = [caption, line], Boxes = [panelBox], CaptionBox = captionBox, FollowedCaption = caption });
        var voice = host.AddComponent(new AudioSource { PlayOnAwake = false, OutputGroup = look.VoiceGroup });
        var controller = new DesertStoryController
        {
            storyCanvas = canvas,
            cinematicGroup = cinematicGroup,
            previousCinematicImage = previous,
            cinematicImage = picture,
            splashEffect = splash,
            cinematicTitle = title,
            titleAccent = accent,
            cinematicSubtitle = caption,
            titleCardGroup = cardGroup,
            titleCardBackground = cardBackground,
            titleCardKicker = kicker,
            titleCardTitle = cardTitle,
            titleCardSubtitle = cardSubtitle,
            cinematicSkipButton = skip,
            subtitleGroup = panelGroup,
            subtitleTitle = speaker,
            subtitleText = line,
            dialogueSkipButton = skipLine,
            voiceSource = voice,
            mayaObjective = objective.GameObject,
            mayaSaveButton = save.GameObject,
        };
        configure?.Invoke(controller);
        return host.AddComponent(controller);
    }

    /// <summary>The two-press skip prompt, shown beside the skip button of the cinematic or the monologue in play.</summary>
    public static StorySkipPrompt AddSkipPrompt(World world, DesertStoryController controller)
    {
        var prompt = MenuUi.Label(world, "SkipPrompt", controller.storyCanvas!.RectTransform, "", 28, SceneArt.Sand, BesideButton(CinematicSkipAt, CinematicSkipSize),
            PromptSize, TextAlignment.MiddleRight);
        return controller.GameObject.AddComponent(new StorySkipPrompt
        {
            story = controller,
            prompt = prompt,
            cinematicPromptAt = BesideButton(CinematicSkipAt, CinematicSkipSize),
            dialoguePromptAt = BesideButton(MonologueAt + MonologueSkipAt, MonologueSkipSize),
        });
    }

    // Right-aligned, ending a little short of the button's left edge, on its middle line.
    private static Vector2 BesideButton(Vector2 at, Vector2 size) => new(at.X - size.X / 2 - 16 - PromptSize.X / 2, at.Y);

    /// <summary>
    /// Measures a line with every face the story canvas draws with (each label's font and size, and the captions at
    /// every caption size, at the reference size and at the window's), so the renderer rasterises them while the
    /// scene is built: made on a beat's first frame,
    /// a title's face stalled it by tens of milliseconds. Call it once the story's labels are all in place.
    /// </summary>
    public static void WarmFaces(World world, DesertStoryController controller)
    {
        if (controller.storyCanvas is null) return;
        var metrics = world.Rendering.FontMetrics;
        // Laid out at the reference size, drawn at that size scaled to the window.
        var scale = controller.storyCanvas.ScaleFactor;
        void Warm(Engine.Graphics.Font font, float size)
        {
            metrics.Measure(font, size, "Ag");
            if (scale > 0f && scale != 1f) metrics.Measure(font, size * scale, "Ag");
        }
        var labels = new List<TextLabel>();
        controller.storyCanvas.GameObject.GetComponentsInChildren(labels, includeInactive: true);
        foreach (var label in labels) Warm(label.Font, label.FontSize);
        foreach (var caption in (ReadOnlySpan<TextLabel?>)[controller.cinematicSubtitle, controller.subtitleText])
        {
            if (caption is null) continue;
            foreach (var size in StorySettings.FontSizes) Warm(caption.Font, size);
        }
    }
}
