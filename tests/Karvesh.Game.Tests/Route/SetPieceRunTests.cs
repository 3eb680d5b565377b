/*
 * Plays the shipped campaign headless from save point 2 until save point 5 is stored, on a manual
 * clock stepped at 60 frames a second. The loop learns of progress only by polling the settings
 * store, which the running scene writes. The result is then checked twice: the log must hold ten
 * events in the order the level brings them about, and the world left behind must show the fallen
 * gate, the locked gate gone and the key on the HUD.
 */
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Scenes;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Route;

public sealed class SetPieceRunTests(ITestOutputHelper output)
{
    // The shipped campaign as `--scene Campaign --autoplay --headless` plays it, from save point 2 to save point 5.
    [Fact]
    public void The_automated_player_clears_the_road_drives_the_jeep_through_the_gate_and_opens_the_locked_gate_with_the_key()
    {
        var clock = new ManualClock();
        var memory = new MemoryLogSink();
        var settings = SettingsStore.InMemory();
        settings.SetInt(ProgressKeys.SavePoint, 2);
        settings.SetInt("StoryIntroPlayed", 1);
        using var world = new World(new WorldOptions { Clock = clock, Log = new Log(LogLevel.Info, memory), Settings = settings, Input = new SimulatedInputSource(), Seed = 2 });
        GameScenes.RegisterAll(world, new GameConfig { Headless = true, Autoplay = true });
        world.Scenes.LoadImmediately(GameScenes.Campaign);
        // The bound is 60 * 600 frames, ten minutes of game time, so a stuck run leaves the loop
        // and fails at the save point check instead of hanging.
        for (var frame = 0; frame < 60 * 600 && settings.GetInt(ProgressKeys.SavePoint, 0) < 5; frame++)
        {
            clock.Advance(1 / 60.0);
            world.Step();
        }
        var lines = memory.Entries.Select(e => e.Message).ToList();
        // Written out before the first assertion, so a failing run still shows how far it got.
        foreach (var line in lines.Where(l => l.StartsWith("[Autoplay]") || l.StartsWith("[Vehicle]") || l.StartsWith("[Gate]") || l.StartsWith("[Mine]") || l.StartsWith("[Key]") || l.StartsWith("[Manager]")))
            output.WriteLine(line);

        Assert.Equal(5, settings.GetInt(ProgressKeys.SavePoint, 0));
        string[] inOrder =
        [
            "[Mine] 's3-truck' drove onto the mine 's3-mine-2'",
            "[Manager] Path   is   clear",
            "[Autoplay] sector 3 closed",
            "[Vehicle] The player got into 's4-jeep'",
            "[Gate] 's4-jeep' knocks the gate down: it falls",
            "[Vehicle] The player got out of 's4-jeep'",
            "[Autoplay] sector 4 closed",
            "[Key] The player took the key",
            "[Gate] The locked gate 's5-locked-gate' opens with the key",
            "[Autoplay] sector 5 closed",
        ];
        // Each search starts one past the last match: after a match at 7 it looks from 8 on. Other
        // lines may lie between, but an event found only earlier gives -1 and fails.
        var at = -1;
        foreach (var expected in inOrder)
        {
            var next = lines.FindIndex(at + 1, l => l.StartsWith(expected, StringComparison.Ordinal));
            Assert.True(next > at, $"missing, or out of order: {expected}");
            at = next;
        }
        var index = LevelIndex.Of(world)!;
        var gate = index.Find("s4-gate")!;
        Assert.False(gate.GetComponent<Rigidbody>()!.IsKinematic);
        // The Y of the gate's turned up axis is the cosine of its tilt: 1 upright, 0 flat. Under
        // 0.5 in size means tilted by 60 to 120 degrees, whichever way it fell.
        Assert.True(MathF.Abs(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, gate.Transform.Rotation).Y) < 0.5f, "the checkpoint gate lies on the ground");
        Assert.False(index.Find("s5-locked-gate")!.ActiveSelf);
        // The HUD shows the key it carries.
        var all = new List<Karvesh.Engine.UI.RectTransform>();
        foreach (var root in world.Scenes.ActiveScene.RootObjects) root.GetComponentsInChildren(all, includeInactive: true);
        Assert.True(all.Single(t => t.GameObject.Name == "Key icon").GameObject.ActiveSelf);
    }
}
