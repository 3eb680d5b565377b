/*
 * Runs the engine showcase scene headless, with a hand-driven clock and a 1280 by 720 window, and
 * checks its HUD from outside. One test steps a few frames, then reads layout rectangles and the
 * UI draw list; the other plays simulated mouse and key input and reads the outcome from an
 * in-memory log. Both register the scenes before loading one, and advance the clock before
 * stepping the world.
 */
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Platform;
using Karvesh.Engine.UI;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Showcase;

public sealed class ShowcaseSceneTests
{
    [Fact]
    public void Hud_pieces_sit_inside_the_window()
    {
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Clock = clock, Window = new HeadlessWindow(1280, 720) });
        GameScenes.RegisterAll(world, new GameConfig());
        world.Scenes.LoadImmediately(GameScenes.EngineShowcase);
        for (var i = 0; i < 3; i++) { clock.Advance(1 / 60.0); world.Step(); }
        foreach (var name in new[] { "Call Fire", "Cross L", "Signal Lost", "Strikes", "Banner" })
        {
            var r = world.Find(name)!.GetComponent<RectTransform>()!.GetWindowRect();
            Assert.True(r.Width > 0 && r.X >= 0 && r.Right <= 1280 && r.Y >= 0 && r.Bottom <= 720, $"{name}: {r}");
        }
        // Forty call-sign tags besides the HUD's own labels; the HUD's are drawn.
        var labels = new List<TextLabel>();
        world.Find("HUD")!.GetComponentsInChildren(labels, includeInactive: true);
        Assert.True(labels.Count >= 48, $"only {labels.Count} labels");
        var drawn = new HashSet<string>();
        // Entries without text are skipped. The set holds text that is in the draw list, whereas
        // the label count above includes inactive objects.
        for (var i = 0; i < world.Ui.DrawList.Count; i++)
            if (world.Ui.DrawList[i].Text is { } t) drawn.Add(t);
        Assert.Contains("CALL COVERING FIRE", drawn);
        Assert.Contains("OPERATION KARVESH", drawn);
    }

    [Fact]
    public void The_button_answers_the_mouse_and_the_keyboard()
    {
        var clock = new ManualClock();
        var input = new SimulatedInputSource();
        var log = new MemoryLogSink();
        using var world = new World(new WorldOptions { Clock = clock, Input = input, Log = new Log(LogLevel.Info, log), Window = new HeadlessWindow(1280, 720) });
        GameScenes.RegisterAll(world, new GameConfig());
        world.Scenes.LoadImmediately(GameScenes.EngineShowcase);
        void Frame() { clock.Advance(1 / 60.0); world.Step(); }
        Frame();
        var r = world.Find("Call Fire")!.GetComponent<RectTransform>()!.GetWindowRect();
        input.SetMousePosition(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Frame();
        // Press and release fall in separate frames, so the world sees the button down in one step
        // and up in a later one.
        input.SetMouseButton(MouseButton.Left, true);
        Frame();
        input.SetMouseButton(MouseButton.Left, false);
        Frame();
        Assert.True(log.Contains(LogLevel.Info, "[Showcase] Covering fire called (1)"));
        input.SetKey(Key.Enter, true);
        Frame();
        input.SetKey(Key.Enter, false);
        Frame();
        // A count of 2 means Enter fired the button once and the click before it had not fired it
        // twice.
        Assert.True(log.Contains(LogLevel.Info, "[Showcase] Covering fire called (2)"));
    }
}
