using Karvesh.Engine.Input;

namespace Karvesh.Engine.Tests.Support;

/// <summary>A headless world on a manual clock: advance, step, repeat.</summary>
public sealed class Host : IDisposable
{
    public Host(int seed = 1)
    {
        Clock = new ManualClock();
        Log = new TestLog();
        Input = new SimulatedInputSource();
        World = new World(new WorldOptions { Clock = Clock, Log = Log, Input = Input, Seed = seed });
        // First frame has no delta: gets the clock's origin.
        World.Step();
    }

    public ManualClock Clock { get; }

    public TestLog Log { get; }

    public SimulatedInputSource Input { get; }

    public World World { get; }

    public void Frame(double dt = 1.0 / 60.0)
    {
        Clock.Advance(dt);
        World.Step();
    }

    public void Frames(int n, double dt = 1.0 / 60.0)
    {
        for (var i = 0; i < n; i++) Frame(dt);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, double dt = 1.0 / 60.0)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(dt);
        }
        return condition();
    }

    /// <summary>For waits on real background work: sleeps a millisecond between frames.</summary>
    public bool RunUntilReal(Func<bool> condition, int timeoutMs = 5000) =>
        RunUntil(() => { if (condition()) return true; Thread.Sleep(1); return false; }, timeoutMs);

    public void Dispose() => World.Dispose();
}
