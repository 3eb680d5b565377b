/*
 * Builds a world with the arena scene for tests and lets them drive it frame by frame. Time passes
 * only through Step, and Tap and Click are built on it, changing the simulated input and stepping
 * so that the world sees each state for one frame. The rig owns the world, so disposing the rig
 * ends it.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Engine.UI;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Kit;

/// <summary>The arena scene loaded headless on a manual clock, with simulated input, one frame in.</summary>
internal sealed class ArenaRig : IDisposable
{
    public ArenaRig(ISettingsStore? settings = null, int seed = 1, bool focused = true)
    {
        // Clock and Input already exist here, because property initialisers run before the
        // constructor body.
        World = new World(new WorldOptions { Clock = Clock, Input = Input, Settings = settings, Seed = seed });
        ((Karvesh.Engine.Platform.HeadlessWindow)World.Window).IsFocused = focused;
        World.Scenes.Register(new ArenaScene(new GameConfig { Headless = true }));
        World.Scenes.LoadImmediately(GameScenes.Arena);
        Step();
    }

    public ManualClock Clock { get; } = new();

    public SimulatedInputSource Input { get; } = new();

    public World World { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves before the world steps, so the frame finds 1/60 s elapsed.
            Clock.Advance(1.0 / 60.0);
            World.Step();
        }
    }

    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        // The release gets its own frame, so a second tap of the same key counts as a new press.
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>Points at the middle of a rectangle, presses and releases there.</summary>
    public void Click(RectTransform target)
    {
        var r = target.GetWindowRect();
        Input.SetMousePosition(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Step();
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    public void Dispose() => World.Dispose();
}
