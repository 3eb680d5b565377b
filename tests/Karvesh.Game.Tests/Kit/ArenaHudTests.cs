/*
 * Loads the arena headless and checks what the HUD shows after a frame has run. One test builds
 * its own world, writes ammunition counts straight into the player's gun and measures the
 * resulting labels; the other uses ArenaRig and drives the gun through reloading and running dry
 * while it watches the reload cue. Both change the gun first and step afterwards, because the HUD
 * is read only once a frame has had the chance to carry the new state over. Objects are found by
 * name, so renaming a HUD object breaks these tests.
 */
using System.Drawing;
using Karvesh.Engine;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.UI;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Kit;

public sealed class ArenaHudTests
{
    [Fact]
    public void The_rifle_box_reads_clip_slash_reserve_side_by_side_without_overlap()
    {
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Clock = clock, Seed = 1 });
        world.Scenes.Register(new ArenaScene(new GameConfig { Headless = true }));
        world.Scenes.LoadImmediately(GameScenes.Arena);
        clock.Advance(1.0 / 60.0);
        world.Step();
        var motor = world.FindWithTag("Player")!.GetComponent<CharacterMotor>()!;
        var gun = motor.CurrentGun!;
        gun.Clip = 18;
        gun.Ammo = 150;
        // Another frame has to pass before the labels are read, so that 18 and 150 can reach the
        // texts "18" and "150".
        clock.Advance(1.0 / 60.0);
        world.Step();

        var bar = world.Find(gun.Name + " bar")!.Transform;
        var clip = bar.Find("Clip count")!.GameObject.GetComponent<TextLabel>()!;
        var slash = bar.Find("Slash")!.GameObject.GetComponent<TextLabel>()!;
        var reserve = bar.Find("Reserve")!.GameObject.GetComponent<TextLabel>()!;
        Assert.Equal(("18", "/", "150"), (clip.Text, slash.Text, reserve.Text));

        var labels = new[] { bar.Find("Gun")!.GameObject.GetComponent<TextLabel>()!, clip, slash, reserve };
        var metrics = EstimatedFontMetrics.Instance;
        // Stays null for the first label, which has no left neighbour to be compared with.
        RectangleF? previous = null;
        foreach (var label in labels)
        {
            var rect = label.RectTransform.GetWindowRect();
            // Each text fits its own box on one line, and the boxes follow each other left to right.
            Assert.True(metrics.Measure(label.Font, label.FontSize, label.Text).X <= label.RectTransform.Rect.Width, $"'{label.Text}' is wider than its box");
            Assert.Equal(1, label.LineCount);
            if (previous is { } p) Assert.True(p.Right <= rect.Left + 0.01f, $"'{label.Text}' overlaps the label before it");
            previous = rect;
        }
    }

    [Fact]
    public void The_cue_under_the_crosshair_says_when_the_gun_cannot_fire()
    {
        using var rig = new ArenaRig();
        var world = rig.World;
        var Step = () => rig.Step();
        var motor = world.FindWithTag("Player")!.GetComponent<CharacterMotor>()!;
        var cue = world.Find("HUD")!.Transform.Find("Reload cue")!.GameObject;
        Step();
        Assert.False(cue.ActiveSelf);

        var gun = motor.CurrentGun!;
        gun.Clip = 1;
        motor.Reload();
        Step();
        Assert.True(cue.ActiveSelf);
        Assert.Equal(ReloadCue.Reloading, cue.Transform.Find("Text")!.GameObject.GetComponent<TextLabel>()!.Text);
        // Gives the reload at most 300 frames, 5 s; if it is still running then, the hidden-cue
        // check below fails instead of the loop hanging.
        for (var i = 0; i < 60 * 5 && motor.IsReloading; i++) Step();
        Step();
        Assert.False(cue.ActiveSelf);

        // With clip and reserve both at zero there is nothing left to load, so the cue has to show
        // NoAmmo rather than Reloading.
        gun.Clip = 0;
        gun.Ammo = 0;
        Step();
        Assert.Equal((true, ReloadCue.NoAmmo), (cue.ActiveSelf, cue.Transform.Find("Text")!.GameObject.GetComponent<TextLabel>()!.Text));
    }
}
