/*
 * Builds the story canvas by itself in a headless game, with small recorders in place of the
 * screen coordinator, the statistics and the rescue volume. The constructor stores the campaign
 * progress, registers a scene that creates the gate and the controller, and loads it at once, so a
 * test can use Controller as soon as the stage exists. Tests then step the game, usually through
 * RunUntil, and read what the recorders collected. The static helpers make short beats and voice
 * clips of a chosen length.
 */
using Karvesh.Engine.Audio;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Scenes;
using Karvesh.Game.Campaign;
using Karvesh.Game.Scenes.Story;
using Karvesh.Game.Story;
using Karvesh.Game.Tests.Spine;

namespace Karvesh.Game.Tests.Story;

/// <summary>Records what the story asked of the screen's state keeper, in order.</summary>
public sealed class RecordingCoordinator : IStoryCoordinator
{
    /// <summary>
    /// Both setters append here, so a test can check the order across HUD and gameplay calls, for
    /// example "hud:True" before "gameplay:True"; the two properties keep just the latest state.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Set by the test to act as if a dialog were open; nothing in this class changes it.
    /// </summary>
    public bool HasOpenModal { get; set; }

    public bool HudHidden { get; private set; }

    public bool GameplayHidden { get; private set; }

    public void SetForceHideHud(bool hide)
    {
        HudHidden = hide;
        Calls.Add("hud:" + hide);
    }

    public void SetForceHideGameplay(bool hide)
    {
        GameplayHidden = hide;
        Calls.Add("gameplay:" + hide);
    }
}

/// <summary>
/// Counts instead of setting a flag, so that a final reported twice shows up as 2.
/// </summary>
public sealed class CountingStatistics : IStoryStatistics
{
    public int Finals { get; private set; }

    public void Final() => Finals++;
}

/// <summary>
/// Lets a test place the player in the rescue volume by hand, without physics or a trigger.
/// </summary>
public sealed class MayaVolume : IMayaRescueVolume
{
    public bool PlayerInside { get; set; }
}

/// <summary>The story canvas in a headless game on the stepped clock, with stand-ins for the campaign's hooks.</summary>
public sealed class StoryStage : IDisposable
{
    public StoryStage(int savePoint = 0, int introPlayed = 0, Action<DesertStoryController>? configure = null, bool build = true)
    {
        // Progress is written before the scene is built, so the controller finds it from the
        // start.
        Game.Settings.SetInt(ProgressKeys.SavePoint, savePoint);
        Game.Settings.SetInt(ProgressKeys.StoryIntroPlayed, introPlayed);
        // With build false only the settings are stored: no scene is registered, and Gate and
        // Controller stay null despite their types.
        if (!build) return;
        Game.World.Scenes.Register(new DelegateSceneDefinition("StoryStage", (w, s) =>
        {
            // The gate comes first because the callback below hands it to the controller.
            Gate = w.CreateObject("Gate").AddComponent<NarrativeGameplayGate>();
            Controller = StoryCanvasBuilder.Build(w, configure: c =>
            {
                c.gameplayGate = Gate;
                c.uiStateCoordinator = Coordinator;
                c.statistics = Statistics;
                c.mayaTrigger = Maya;
                c.introBeats = [Beat("One", 1f), Beat("Two", 1f), Beat("Three", 1f), Beat("Four", 1f)];
                c.outroBeats = [Beat("Out", 1f)];
                // The first monologue has two paragraphs and no voice, the second a single line
                // with one second of voice, which covers both kinds of timing.
                c.sectorMonologues = [Monologue("First.\n\nSecond.", null), Monologue("Other.", 1f)];
                // Runs last, so whatever a test sets replaces the defaults above.
                configure?.Invoke(c);
            });
        }));
        Game.World.Scenes.LoadImmediately("StoryStage");
    }

    public SpineWorld Game { get; } = new();

    public RecordingCoordinator Coordinator { get; } = new();

    public CountingStatistics Statistics { get; } = new();

    public MayaVolume Maya { get; } = new();

    public NarrativeGameplayGate Gate { get; private set; } = null!;

    public DesertStoryController Controller { get; private set; } = null!;

    public static readonly Texture2D Picture = new(8, 8, "picture");

    /// <summary>
    /// Silent mono samples at 8000 a second: 1.5 s makes 12000 samples. Only the clip's length
    /// matters to the story's timing.
    /// </summary>
    public static AudioClip Voice(float seconds) => AudioClip.Create("voice", new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// A null voiceSeconds gives a beat without a voice clip, which is not the same as a clip of
    /// zero length.
    /// </summary>
    public static StoryBeat Beat(string title, float? voiceSeconds, bool picture = true) => new()
    {
        title = title,
        text = title + " speaks.",
        image = picture ? Picture : null,
        voice = voiceSeconds is { } s ? Voice(s) : null,
        holdAfterVoice = 0.5f,
    };

    public static StoryBeat Monologue(string text, float? voiceSeconds) => new()
    {
        title = "Radio",
        text = text,
        voice = voiceSeconds is { } s ? Voice(s) : null,
        holdAfterVoice = 1f,
    };

    /// <summary>Steps frames until the condition holds; fails after the given real seconds.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 60, string? what = null)
    {
        var frames = (int)(seconds / SpineWorld.Frame);
        for (var i = 0; i < frames; i++)
        {
            // Checked before stepping, so a condition that already holds costs no frame.
            if (condition()) return;
            Game.Step();
        }
        Assert.Fail("timed out waiting for " + (what ?? "the condition"));
    }

    public void Dispose() => Game.Dispose();
}
