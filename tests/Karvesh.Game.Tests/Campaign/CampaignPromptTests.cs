/*
 * Covers how the interact control is shown and obeyed, in the demining prompt and on the rescue
 * button. Both tests get their rig from InMineZone, which loads the scene from the given store and
 * stands the player in the demining zone. From there they change or preset the binding, compare
 * the label texts, and feed simulated keys to see which one acts. Labels are read only after a
 * frame has been stepped.
 */
using System.Numerics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>The demining and rescue prompts name the interact control as bound, and that control works them.</summary>
public sealed class CampaignPromptTests
{
    // The flow's level with a mine and its clearing zone 10 m ahead of the first save point.
    private static readonly string MineLevel = FlowRig.Level.Replace(
        "\"sets\": [",
        """
        "props": [ { "id": "mine-1", "archetype": "mine", "position": [0, 0, 10] } ],
        "triggers": [ { "id": "demining-1", "kind": "demining", "position": [0, 0, 10], "targets": ["mine-1"] } ],
        "sets": [
        """,
        StringComparison.Ordinal);

    /// <summary>
    /// Both progress keys must be stored before the FlowRig is built, because its constructor loads
    /// the scene. The caller owns the returned rig and disposes it.
    /// </summary>
    private static FlowRig InMineZone(ISettingsStore settings)
    {
        settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        settings.SetInt(ProgressKeys.SavePoint, 1);
        var rig = new FlowRig(settings, levelJson: MineLevel);
        rig.Run(1);
        rig.Player.Transform.Position = new Vector3(0, 0.1f, 10);
        // Moving the transform alone triggers nothing; the frames stepped here let the physics
        // find the player inside the zone, as FlowRig.WalkInto does.
        rig.Step(3);
        return rig;
    }

    /// <summary>
    /// Finds the label through the child object named "Key", so renaming that child makes the
    /// lookup throw instead of failing an assertion.
    /// </summary>
    private static TextLabel DeactivateKey(FlowRig rig) =>
        rig.World.FindFirst<OnScreenControls>()!.DeactivateButton!.Transform.Find("Key")!.GameObject.GetComponent<TextLabel>()!;

    [Fact]
    public void The_demining_prompt_names_the_bound_key_follows_a_rebinding_and_the_device_and_the_new_key_clears_the_mine()
    {
        using var rig = InMineZone(SettingsStore.InMemory());
        var manager = Manager.In(rig.World)!;
        var line = rig.Scene.Ui!.Interface.MessageLine;
        Assert.NotNull(manager.CurrentZone);
        Assert.Equal("hold   E   or   DEACTIVATE   to   clear   the   mine", line.Text);
        Assert.Equal("E", DeactivateKey(rig).Text);

        var bindings = InputBindings.Of(rig.World);
        // InFrame runs the rebinding inside a frame's update and returns after that frame, so the
        // texts below must already have followed it.
        rig.InFrame(() => Assert.True(bindings.TryBind(GameAction.Interact, InputBinding.Of(Key.F), out _)));
        Assert.Equal("hold   F   or   DEACTIVATE   to   clear   the   mine", line.Text);
        Assert.Equal("F", DeactivateKey(rig).Text);
        // A touch of the pad turns the prompts to its control.
        rig.Input.SetGamepadButton(GamepadButton.DpadUp, true);
        rig.Step();
        rig.Input.SetGamepadButton(GamepadButton.DpadUp, false);
        rig.Step();
        Assert.Equal("hold   LB   or   DEACTIVATE   to   clear   the   mine", line.Text);
        Assert.Equal("LB", DeactivateKey(rig).Text);

        // The old key no longer clears; the new one does.
        rig.Input.SetKey(Key.E, true);
        rig.Run(1);
        rig.Input.SetKey(Key.E, false);
        // No frame is stepped after E is released, so this reads the state left by the last frame
        // in which E was still down.
        Assert.False(manager.filling);
        rig.Input.SetKey(Key.F, true);
        // The hold time is derived from the clearing speed, with half a second to spare, so
        // retuning DeminingSpeed does not break the test.
        rig.Run(1 / CampaignScene.DeminingSpeed + 0.5);
        rig.Input.SetKey(Key.F, false);
        Assert.True(manager.deact);
        Assert.Equal(Manager.ClearedCaption, line.Text);
    }

    [Fact]
    public void A_stored_binding_names_the_rescue_button_and_its_control_presses_it()
    {
        var settings = SettingsStore.InMemory();
        // Written in the stored text form before the world exists, so the binding comes from
        // loading and not from a call to TryBind.
        settings.SetString(InputBindings.KeyOf(GameAction.Interact, BindingDevice.KeyboardMouse), "Key:Q");
        using var rig = InMineZone(settings);
        var rescue = rig.Scene.Story!.mayaSaveButton!;
        var pressed = 0;
        rescue.GetComponent<Button>()!.AddListener(() => pressed++);
        // The test shows the button itself instead of playing the story up to the rescue; the next
        // step gives the label a frame to be filled in.
        rescue.SetActive(true);
        rig.Step();
        Assert.Equal("RESCUE MAYA  [Q]", rescue.GetComponentInChildren<TextLabel>()!.Text);

        rig.Tap(Key.E);
        Assert.Equal(0, pressed);
        rig.Tap(Key.Q);
        Assert.Equal(1, pressed);
        // Hidden, the button is not pressed by its key.
        rescue.SetActive(false);
        rig.Tap(Key.Q);
        Assert.Equal(1, pressed);
    }
}
