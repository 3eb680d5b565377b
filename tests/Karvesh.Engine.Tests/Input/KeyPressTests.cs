/*
 * Covers two ways key presses reach a frame: raw key codes gathered by a collector, and a timed
 * script played through the input manager. Both tests step frame by frame and check in which frame
 * a press becomes visible, so that quick taps are neither lost nor merged.
 */
using Karvesh.Engine.Input;
using Karvesh.Engine.Platform;

namespace Karvesh.Engine.Tests.Input;

public sealed class KeyPressTests
{
    [Fact]
    public void Two_presses_of_one_key_before_a_poll_count_in_two_frames_and_other_keys_at_once()
    {
        var collector = new KeyPressCollector();
        var queue = new Queue<int>([(int)Key.Enter, (int)Key.Down, (int)Key.Enter, (int)Key.Enter, 9999, -3]);
        var pressed = new bool[InputState.KeyCount];
        // Zero tells the collector that no codes are left.
        int Next() => queue.Count > 0 ? queue.Dequeue() : 0;

        // The first Enter and Down are shown at once. The other two Enters cannot share that
        // frame, so they stay pending and come out one per later call.
        collector.Collect(pressed, Next);
        Assert.True(pressed[(int)Key.Enter] && pressed[(int)Key.Down]);
        Assert.Equal(2, collector.Pending); // codes out of range are dropped, not kept
        for (var frame = 0; frame < 2; frame++)
        {
            Array.Clear(pressed);
            collector.Collect(pressed, Next);
            Assert.True(pressed[(int)Key.Enter]);
            Assert.False(pressed[(int)Key.Down]);
        }
        Array.Clear(pressed);
        collector.Collect(pressed, Next);
        Assert.DoesNotContain(true, pressed);
    }

    [Fact]
    public void A_scripted_tap_is_a_press_and_release_seen_in_one_frame()
    {
        var clock = new ManualClock();
        var script = InputScript.Parse("0.04 tap Enter\n0.19 press Space\n");
        var source = new ScriptedInputSource(new SimulatedInputSource(), script, clock, new HeadlessWindow(1920, 1080), (_, _) => { });
        var input = new InputManager(source);
        var downs = new List<(int Frame, Key Key, bool Held)>();
        // At 1/60 s a frame, frame 2 is at 0.033 and frame 3 at 0.05, so the tap at 0.04 shows in
        // frame 3. The press at 0.19 falls between frame 11 (0.183) and frame 12 (0.2). The tap is
        // already released when seen, hence down but not held.
        for (var frame = 1; frame <= 30; frame++)
        {
            clock.Advance(1 / 60.0);
            input.BeginFrame();
            foreach (var key in new[] { Key.Enter, Key.Space })
                if (input.GetKeyDown(key)) downs.Add((frame, key, input.GetKey(key)));
        }
        Assert.Equal([(3, Key.Enter, false), (12, Key.Space, true)], downs);
        Assert.Throws<FormatException>(() => InputScript.Parse("1 tap NoSuchKey"));
    }
}
