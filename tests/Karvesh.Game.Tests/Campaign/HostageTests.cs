using System.Numerics;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.Storage;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit.Rig;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>Maya on her chair in the rescue volume: held, noticing the player, and standing up at the rescue.</summary>
public sealed class HostageTests
{
    // The flow's level with Maya 50 m off the first save point, inside her rescue volume.
    private static readonly string HangarLevel = FlowRig.Level.Replace(
        "\"sets\": [",
        """
        "triggers": [ { "id": "rescue", "kind": "rescue", "position": [40, 0, 30], "size": [6, 3, 6] } ],
        "maya": { "position": [40, 0, 31], "heading": 180 },
        "sets": [
        """,
        StringComparison.Ordinal);

    private static HostageAnimator Maya(FlowRig rig) => LevelIndex.Of(rig.World)!.Find(MayaEntry.DefaultId)!.GetComponent<HostageAnimator>()!;

    private static float Facing(HostageAnimator maya, Vector3 at)
    {
        var body = maya.Bone(SoldierBone.Hips).Parent!;
        var to = at - body.Position;
        to.Y = 0f;
        return Vector3.Dot(Vector3.Normalize(to), body.Forward);
    }

    [Fact]
    public void Held_she_sits_head_down_looks_up_when_the_player_nears_and_the_rescue_stands_her_up_facing_him_with_her_wrists_still_bound()
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        using var rig = new FlowRig(settings, levelJson: HangarLevel);
        var maya = Maya(rig);
        rig.Run(1);

        // Held, with the player far off at the save point: seated, head hanging, her lamp off until he comes near.
        var lamp = LevelIndex.Of(rig.World)!.Find(MayaEntry.DefaultId)!.GetComponentInChildren<Light>(includeInactive: true)!;
        Assert.False(lamp.Enabled, "the hangar's lamp burns (and costs every draw) with the player 50 m away");
        Assert.Equal(HostagePose.Held, maya.Pose);
        Assert.InRange(maya.HipsHeight, 0.4f, 0.7f);
        Assert.Equal(0f, maya.LookUp);
        var headDown = maya.Bone(SoldierBone.Head).Forward.Y;
        Assert.True(headDown < -0.25f, $"a held hostage hangs her head; it looks along y {headDown:0.00}");

        // The player steps into the rescue volume beside her: she looks up at him, still seated.
        var story = rig.Scene.Story!;
        story.ShowMayaObjective();
        rig.Player.Transform.Position = new Vector3(42f, 0.1f, 28.5f);
        rig.Run(1);
        Assert.Equal(1f, maya.LookUp);
        Assert.True(lamp.Enabled, "the lamp is off with the player beside her");
        Assert.True(maya.Bone(SoldierBone.Head).Forward.Y > headDown + 0.3f, "she does not raise her head for the player");
        Assert.Equal(HostagePose.Held, maya.Pose);
        var seatedHead = maya.HeadTop;
        Assert.True(seatedHead < 1.4f, $"seated, her head is at {seatedHead:0.00} m");

        // The rescue button: the outro freezes the game, yet she gets up under it, on real time.
        var button = story.mayaSaveButton!;
        Assert.True(button.ActiveInHierarchy, "the rescue button shows inside the volume");
        rig.Press(button.GetComponent<Button>()!);
        Assert.True(story.OutroStarted);
        var gameTime = rig.World.Time.Time;
        var widest = 0f;
        for (var f = 0; f < 60 * 4; f++)
        {
            rig.Step();
            widest = MathF.Max(widest, maya.WristGap);
        }
        Assert.True(rig.World.Time.Time - gameTime < 0.05f, "the outro should hold game time still");
        Assert.Equal(HostagePose.Relieved, maya.Pose);
        Assert.InRange(maya.HipsHeight, 0.85f, 0.95f);
        Assert.InRange(maya.HeadTop, 1.6f, 1.8f);
        Assert.True(widest < 0.1f, $"her bound wrists came {widest:0.000} m apart");
        var facing = Facing(maya, rig.Player.Transform.Position);
        Assert.True(facing > 0.95f, $"standing, she turns to her rescuer (facing {facing:0.00})");
    }
}
