/*
 * Builds a World from a manual clock, a simulated input source, an in-memory log and a settings
 * store, so that component tests need no scene or content folder. Time moves only through Step, or
 * through Run, which turns seconds into Step calls. The world shares the rig's clock, input, log
 * and settings, so a test drives and inspects it through the rig's properties. Audio adds a
 * ready-wired AudioManager for tests that need sound.
 */
using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>A bare headless world on a manual clock at 60 frames a second, for the campaign's small components.</summary>
internal sealed class CampaignRig : IDisposable
{
    public const double Frame = 1 / 60.0;

    /// <summary>
    /// Clock, Memory and Input are property initializers and exist before this body runs. Log must
    /// be made before World, which takes it. Pass a store to preset values or to share them between
    /// rigs.
    /// </summary>
    public CampaignRig(int seed = 1, ISettingsStore? settings = null)
    {
        Settings = settings ?? SettingsStore.InMemory();
        Log = new Log(LogLevel.Info, Memory);
        World = new World(new WorldOptions { Clock = Clock, Log = Log, Settings = Settings, Input = Input, Seed = seed });
    }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink Memory { get; } = new();

    public Log Log { get; }

    public ISettingsStore Settings { get; }

    public SimulatedInputSource Input { get; } = new();

    public World World { get; }

    /// <summary>
    /// The clock advances before the world steps, so each step sees a full frame of elapsed time.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(Frame);
            World.Step();
        }
    }

    /// <summary>
    /// Rounds to the nearest whole frame: 0.5 s gives 30 frames, while 0.005 s is 0.3 of a frame
    /// and steps nothing.
    /// </summary>
    public void Run(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>
    /// Counts matching entries since the rig was built, so a test can also prove that a warning
    /// came once only.
    /// </summary>
    public int Warnings(string text) => Memory.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>A silent mono clip of the given length, named for what it stands for.</summary>
    public static AudioClip Clip(string name, float seconds = 1f) => AudioClip.Create(name, new float[(int)(1000 * seconds)], 1, 1000);

    /// <summary>An audio manager with its five sources, the menu music, the two loops and <paramref name="tracks"/> playlist clips of 1 s.</summary>
    public AudioManager Audio(int tracks = 4)
    {
        var root = World.CreateObject("Audio");
        AudioSource Source(string name)
        {
            // PlayOnAwake is off so that no source starts by itself; whatever plays was started by
            // the code under test.
            var source = World.CreateObject(name).AddComponent(new AudioSource { PlayOnAwake = false });
            source.GameObject.Transform.SetParent(root.Transform);
            return source;
        }
        var menu = Source("MenuMusic");
        var music = Source("InGameMusic");
        var reload = Source("Reload");
        var events = Source("Events");
        var click = Source("Click");
        reload.Clip = Clip("empty-gun", 0.5f);
        click.Clip = Clip("click", 0.1f);
        // The initializer fills the fields before AddComponent receives the manager, so they are
        // set by the time it joins the world.
        return root.AddComponent(new AudioManager
        {
            musics = Enumerable.Range(0, tracks).Select(i => (AudioClip?)Clip("track" + i)).ToArray(),
            intro = Clip("intro", 3f),
            number4 = Clip("loop-five", 3f),
            number5 = Clip("loop-boss", 3f),
            demining = Clip("demining", 5f),
            menuMusic = menu,
            inGameMusic = music,
            reload = reload,
            eventSour = events,
            click = click,
        });
    }

    public void Dispose() => World.Dispose();
}
