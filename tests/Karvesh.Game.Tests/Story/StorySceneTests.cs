/*
 * Plays the story scene in a headless game world and checks what a player sees and can do:
 * skipping the intro and monologues, caption options, the caption box, the skip prompt's place and
 * the fonts made at load. Each test prepares the world first (stored settings, font metrics), then
 * calls Load, which loads the scene and hands back its controller. From there it feeds keys, pad
 * or mouse input, steps frames, and reads the controller, the labels and the logged design events.
 * Settings meant to be found at load have to be written before Load; the live options test changes
 * them afterwards on purpose.
 */
using Karvesh.Engine.Input;
using Karvesh.Game.Campaign;
using Karvesh.Game.Preferences;
using Karvesh.Game.Scenes;
using Karvesh.Game.Story;
using Karvesh.Game.Tests.Spine;

namespace Karvesh.Game.Tests.Story;

public sealed class StorySceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so settings, input and design events
    /// never carry over from one test to the next.
    /// </summary>
    private readonly SpineWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Call it once the settings and metrics a test depends on are in place, because the scene is
    /// built inside this call.
    /// </summary>
    private DesertStoryController Load()
    {
        game.World.Scenes.LoadImmediately(GameScenes.Story);
        return game.Find<DesertStoryController>();
    }

    [Fact]
    public void A_stray_key_only_shows_the_prompt_and_a_second_press_skips_the_intro()
    {
        var story = Load();
        var prompt = game.Find<StorySkipPrompt>();
        game.Run(1.0);
        Assert.True(story.IsCinematicPlaying);
        game.Tap(Key.Enter);
        Assert.True(prompt.PromptShown);
        Assert.False(story.SkipCinematicRequested);
        // The prompt has to lapse here so that the next press counts as a first one again: Space
        // below only brings the prompt back instead of skipping.
        game.Run(3.0);
        Assert.False(prompt.PromptShown);
        game.Tap(Key.Space);
        Assert.False(story.SkipCinematicRequested);
        // The confirming press may come from another device than the first: Space raised the
        // prompt, the pad's A confirms it.
        game.Input.SetGamepadButton(GamepadButton.A, true);
        game.Step();
        Assert.True(story.SkipCinematicRequested);
        game.Input.SetGamepadButton(GamepadButton.A, false);
        // A skip request does not end the cinematic on the same frame, so frames are stepped until
        // it winds down; the cap of 300 turns a hang into a failed assertion.
        for (var i = 0; i < 300 && story.IsCinematicPlaying; i++) game.Step();
        Assert.False(story.IsCinematicPlaying);
        // A skipped intro is still stored as played, and the exact list below proves that the skip
        // is the one intro event logged.
        Assert.Equal(1, game.Settings.GetInt(ProgressKeys.StoryIntroPlayed, 0));
        Assert.Equal(["campaign:intro_cutscene:skip"], game.DesignEvents.Where(e => e.Contains("intro")).ToList());
    }

    [Fact]
    public void Holding_a_skip_key_skips_a_monologue_and_the_stored_caption_options_shape_the_captions()
    {
        // With save point 2 stored the scene opens without the intro, which leaves the screen free
        // for a monologue.
        game.Settings.SetInt(ProgressKeys.SavePoint, 2);
        game.Settings.SetInt(StorySettings.CaptionSize, 2);
        // An opacity of 5 is outside the range of an alpha; the test expects the default in its
        // place, not a value cut down to the nearest limit.
        game.Settings.SetFloat(StorySettings.CaptionOpacity, 5f);
        game.Settings.SetFloat(StorySettings.VoiceVolume, -12f);
        var story = Load();
        Assert.Equal(StorySettings.FontSizes[2], story.subtitleText!.FontSize);
        Assert.Equal(StorySettings.DefaultOpacity, story.subtitleGroup!.Transform.Find("PanelBox")!.GameObject.GetComponent<Engine.UI.Image>()!.Color.A, 3);
        Assert.Same(game.World.Audio.Mixer.Voice, story.voiceSource!.OutputGroup);
        Assert.True(game.World.Audio.Mixer.GetFloat("Voice", out var db) && db == -12f);
        game.Step(2);
        Assert.False(story.IsCinematicPlaying);
        // F5 starts a monologue in this scene without a sector having to be fought first.
        game.Tap(Key.F5);
        Assert.True(story.IsMonologuePlaying);
        game.Run(0.5);
        // Unlike the two taps of the intro, one key kept down for 0.8 s is enough here; the
        // request must still stand after the key is released.
        game.Input.SetKey(Key.Escape, true);
        game.Run(0.8);
        game.Input.SetKey(Key.Escape, false);
        Assert.True(story.SkipDialogueRequested);
        game.Run(1.0);
        Assert.False(story.IsMonologuePlaying);
    }

    [Fact]
    public void Caption_options_changed_on_the_settings_screen_reach_the_story_at_once()
    {
        game.Settings.SetInt(ProgressKeys.SavePoint, 2);
        var story = Load();
        game.Step(2);
        // The image is fetched once and kept, so the later assertions prove that the live box is
        // changed in place, with no reload.
        var panelBox = story.subtitleGroup!.Transform.Find("PanelBox")!.GameObject.GetComponent<Engine.UI.Image>()!;
        var settings = GameSettings.Of(game.World);
        settings.Set(SettingsCatalog.CaptionSize, 2);
        settings.Set(SettingsCatalog.CaptionBackground, 0.2f);
        Assert.Equal([StorySettings.FontSizes[2], StorySettings.FontSizes[2]], new[] { story.cinematicSubtitle!.FontSize, story.subtitleText!.FontSize });
        Assert.Equal(0.2f, panelBox.Color.A);
        // Resetting must reach the open story the same way as a single change: size index 2 goes
        // back to index 1, and the opacity from 0.2 to the default.
        settings.ResetAll();
        Assert.Equal(StorySettings.FontSizes[1], story.subtitleText.FontSize);
        Assert.Equal(StorySettings.DefaultOpacity, panelBox.Color.A, 3);
    }

    [Fact]
    public void A_click_beside_the_skip_button_does_nothing_and_one_on_it_skips_the_intro()
    {
        var story = Load();
        game.Run(1.0);
        // The rectangle is read after a second of play and gives the button's place in window
        // coordinates, the same space the mouse position uses.
        var button = story.cinematicSkipButton!.RectTransform.GetWindowRect();
        // Move, press and release each get a frame of their own, so the interface sees the pointer
        // arrive before the button goes down and sees both edges of the click.
        void Click(float x, float y)
        {
            game.Input.SetMousePosition(new System.Numerics.Vector2(x, y));
            game.Step();
            game.Input.SetMouseButton(MouseButton.Left, true);
            game.Step();
            game.Input.SetMouseButton(MouseButton.Left, false);
            game.Step();
        }
        // A point 200 units left of and above the rectangle's corner lies outside the button, so a
        // click anywhere on screen is shown not to skip.
        Click(button.X - 200, button.Y - 200);
        Assert.False(story.SkipCinematicRequested);
        Click(button.X + button.Width / 2, button.Y + button.Height / 2);
        Assert.True(story.SkipCinematicRequested);
        for (var i = 0; i < 300 && story.IsCinematicPlaying; i++) game.Step();
        Assert.False(story.IsCinematicPlaying);
        Assert.Equal(["campaign:intro_cutscene:skip"], game.DesignEvents.Where(e => e.Contains("intro")).ToList());
    }

    [Fact]
    public void The_caption_box_shows_only_behind_a_caption()
    {
        var story = Load();
        var caption = story.cinematicSubtitle!;
        var box = caption.Transform.Parent!.GameObject.GetComponent<Engine.UI.Image>()!;
        // Counts of the frames that were really checked; without them the test would pass even if
        // the box never came up.
        var (empty, shown) = (0, 0);
        for (var i = 0; i < 60 * 20 && shown < 30; i++)
        {
            game.Step();
            // Frames with the box switched off say nothing about its colour. Those where the
            // caption is partly faded are left out of both counts as well, since the box has no
            // fixed opacity to compare with then.
            if (!box.GameObject.ActiveInHierarchy) continue;
            if (caption.Text.Length == 0)
            {
                empty++;
                Assert.Equal(0f, box.Color.A);
            }
            else if (caption.Color.A >= 1f)
            {
                shown++;
                Assert.Equal(StorySettings.DefaultOpacity, box.Color.A, 3);
            }
        }
        // More than 10 empty frames and 30 captioned ones are required, so both branches above
        // have been exercised.
        Assert.True(empty > 10 && shown >= 30, $"{empty} frames of an empty box, {shown} of a caption");
    }

    [Fact]
    public void The_skip_prompt_stands_clear_of_the_skip_buttons_and_the_HUD()
    {
        var story = Load();
        var prompt = game.Find<StorySkipPrompt>().prompt!.RectTransform;
        var hud = new List<Engine.UI.RectTransform>();
        // Inactive children are gathered too, so the list does not depend on whether the HUD
        // happens to be hidden at this moment.
        game.Find<Karvesh.Game.Kit.AmmoBar>().Transform.Parent!.GameObject.GetComponentsInChildren(hud, includeInactive: true);
        var corners = hud.Where(r => r.GameObject.Name is "Health back" or "Health label" or "Grenades" || r.GameObject.Name.EndsWith(" bar", StringComparison.Ordinal)).ToList();
        // The prompt must be active before its rectangle is compared, as a hidden prompt would
        // prove nothing by not overlapping.
        void Clear(Engine.UI.Button button, bool checkHud)
        {
            var at = prompt.GetWindowRect();
            Assert.True(prompt.GameObject.ActiveInHierarchy);
            Assert.False(at.IntersectsWith(button.RectTransform.GetWindowRect()), $"the prompt {at} covers {button.GameObject.Name} {button.RectTransform.GetWindowRect()}");
            if (checkHud) Assert.All(corners, r => Assert.False(at.IntersectsWith(r.GetWindowRect()), $"the prompt {at} covers {r.GameObject.Name}"));
        }
        game.Run(1.0);
        game.Tap(Key.Enter);
        // The HUD is left out of the comparison during the cinematic and checked in the monologue
        // below.
        Clear(story.cinematicSkipButton!, checkHud: false);
        story.SkipCinematic();
        for (var i = 0; i < 300 && story.IsCinematicPlaying; i++) game.Step();
        game.Tap(Key.F5);
        game.Run(0.5);
        game.Tap(Key.Enter);
        Clear(story.dialogueSkipButton!, checkHud: true);
    }

    /// <summary>
    /// Notes each font and size that gets measured and passes the call on to the estimated metrics,
    /// so layout still receives usable sizes.
    /// </summary>
    private sealed class RecordingMetrics : Engine.Rendering.IFontMetrics
    {
        public HashSet<(Engine.Graphics.Font, float)> Asked { get; } = [];

        public System.Numerics.Vector2 Measure(Engine.Graphics.Font font, float size, ReadOnlySpan<char> text)
        {
            Asked.Add((font, size));
            return Engine.Rendering.EstimatedFontMetrics.Instance.Measure(font, size, text);
        }
    }

    // The window's renderer rasterises a face the first time text is measured or drawn at its size: a beat's title
    // doing that on its first frame stalled it by tens of milliseconds. The story's faces are made as it is built.
    [Fact]
    public void Every_face_the_story_draws_with_is_made_while_the_scene_is_built()
    {
        var metrics = new RecordingMetrics();
        // Must be set before Load: the faces asked for while the scene is built would otherwise go
        // unrecorded.
        game.World.Rendering.FontMetrics = metrics;
        var story = Load();
        var labels = new List<Engine.UI.TextLabel>();
        // Hidden labels count too, since a title or caption that is inactive at load is just the
        // one that would stall when it first appears.
        story.storyCanvas!.GameObject.GetComponentsInChildren(labels, includeInactive: true);
        Assert.True(labels.Count >= 8, $"{labels.Count} labels on the story canvas");
        Assert.All(labels, l => Assert.Contains((l.Font, l.FontSize), metrics.Asked));
        // The labels hold one size at load, yet the player can switch captions to another during
        // play, so each selectable size must have been measured beforehand.
        Assert.All(StorySettings.FontSizes, size => Assert.Contains((story.subtitleText!.Font, size), metrics.Asked));
    }
}
