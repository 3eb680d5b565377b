/*
 * Checks InputBindings in two ways. The rig tests press raw controls on an ArenaRig, step its
 * world and look at the clip or the HUD text, so they cover the whole path from device to effect.
 * The store tests share a SettingsStore between the test and a World: a binding is kept there as
 * text such as "Key:F" under a key made of device and action, and is read back through
 * InputBindings.Of. Hand-written values go into the store before the world is built, so that they
 * are there when the bindings are first read.
 */
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Kit;

/// <summary>Rebinding the fight's controls: what fires after a change, refusals, what is kept, and the prompts.</summary>
public sealed class BindingTests
{
    private static int Clip(ArenaRig rig) => rig.World.FindWithTag("Player")!.GetComponent<CharacterMotor>()!.CurrentGun!.Clip;

    /// <summary>
    /// Counts shots as the drop in the clip over a hold of 20 frames: 30 rounds before and 26 after
    /// would give 4. A reload inside the hold would refill the clip and spoil the count. The
    /// delegate gets true to press and false to release, so one routine serves mouse, key and
    /// trigger axis.
    /// </summary>
    private static int ShotsWhileHolding(ArenaRig rig, Action<bool> hold)
    {
        var before = Clip(rig);
        hold(true);
        rig.Step(20);
        hold(false);
        // The release is stepped through too, so the next measurement starts with the control up.
        rig.Step(2);
        return before - Clip(rig);
    }

    [Fact]
    public void A_rebound_fire_key_fires_and_the_old_button_no_longer_does()
    {
        using var rig = new ArenaRig();
        rig.World.Input.CursorLocked = true;
        var bindings = InputBindings.Of(rig.World);
        // A baseline: without it, the zero expected after the rebind could also come from a rig
        // that cannot shoot.
        Assert.True(ShotsWhileHolding(rig, d => rig.Input.SetMouseButton(MouseButton.Left, d)) > 0, "the default fire button did not fire");

        Assert.True(bindings.TryBind(GameAction.Fire, InputBinding.Of(Key.F), out var message), message);

        Assert.Equal(0, ShotsWhileHolding(rig, d => rig.Input.SetMouseButton(MouseButton.Left, d)));
        Assert.True(ShotsWhileHolding(rig, d => rig.Input.SetKey(Key.F, d)) > 0, "the new fire key did not fire");
        // The gamepad's own binding is untouched by a keyboard change.
        Assert.True(ShotsWhileHolding(rig, d => rig.Input.SetGamepadAxis(GamepadAxis.RightTrigger, d ? 1f : 0f)) > 0);
    }

    [Theory]
    [InlineData(GameAction.Fire, "Key:G", "G is already bound to GRENADE")]
    [InlineData(GameAction.Reload, "Mouse:Left", "LEFT MOUSE is already bound to FIRE")]
    [InlineData(GameAction.Grenade, "Pad:A", "A is already bound to COVER")]
    [InlineData(GameAction.Fire, "Key:Escape", "ESCAPE is kept by the game")]
    [InlineData(GameAction.Cover, "Pad:Start", "START is kept by the game")]
    public void A_conflicting_or_reserved_control_is_refused_with_a_message_and_nothing_changes(GameAction action, string control, string expected)
    {
        var store = SettingsStore.InMemory();
        using var world = new World(new WorldOptions { Settings = store });
        var bindings = InputBindings.Of(world);
        // The two reserved controls are built directly, so these cases do not depend on the parser
        // accepting them; the others go through their text form.
        var binding = control.StartsWith("Key:Escape", StringComparison.Ordinal) ? InputBinding.Of(Key.Escape)
            : control == "Pad:Start" ? InputBinding.Of(GamepadButton.Start)
            : Parsed(control);
        // The device comes from the control itself, so "Pad:A" checks the action's gamepad slot
        // and "Key:G" its keyboard and mouse slot.
        var device = binding.Device;
        var before = bindings.Get(action, device);

        Assert.False(bindings.TryBind(action, binding, out var message));

        Assert.Equal(expected, message);
        Assert.Equal(before, bindings.Get(action, device));
        // A refused control must not reach the store either, or a later world on the same store
        // could load it.
        Assert.False(store.HasKey(InputBindings.KeyOf(action, device)));
    }

    [Fact]
    public void Bindings_are_kept_in_the_store_and_reset_puts_every_default_back()
    {
        var store = SettingsStore.InMemory();
        // This world is disposed before the next one is built, and the two have only the store in
        // common.
        using (var world = new World(new WorldOptions { Settings = store }))
        {
            var b = InputBindings.Of(world);
            Assert.True(b.TryBind(GameAction.Fire, InputBinding.Of(Key.F), out _));
            Assert.True(b.TryBind(GameAction.Reload, InputBinding.Of(GamepadButton.RightStick), out _));
        }
        Assert.Equal("Key:F", store.GetString("Bind.KeyboardMouse.Fire"));

        using var again = new World(new WorldOptions { Settings = store });
        var kept = InputBindings.Of(again);
        Assert.Equal(InputBinding.Of(Key.F), kept.Get(GameAction.Fire, BindingDevice.KeyboardMouse));
        Assert.Equal(InputBinding.Of(GamepadButton.RightStick), kept.Get(GameAction.Reload, BindingDevice.Gamepad));

        kept.ResetToDefaults();
        // Walks each action on both devices, so a reset that restored just the two changed
        // bindings and disturbed another would fail.
        foreach (var a in Enum.GetValues<GameAction>())
            foreach (var d in new[] { BindingDevice.KeyboardMouse, BindingDevice.Gamepad })
                Assert.Equal(InputBindings.Default(a, d), kept.Get(a, d));
        // Reset removes the stored entry; writing the default's text over it would not be enough.
        Assert.False(store.HasKey("Bind.KeyboardMouse.Fire"));
    }

    /// <summary>
    /// The cases are an unknown name, a number in place of a name (which a plain enum parse would
    /// accept), a control of the wrong device in both directions, and a control another action
    /// already holds.
    /// </summary>
    [Theory]
    [InlineData("Bind.KeyboardMouse.Fire", "Key:Nope", "is not a keyboard or mouse control")]
    [InlineData("Bind.KeyboardMouse.Fire", "Key:65", "is not a keyboard or mouse control")]
    [InlineData("Bind.KeyboardMouse.Fire", "Pad:A", "is not a keyboard or mouse control")]
    [InlineData("Bind.Gamepad.Reload", "Key:R", "is not a gamepad control")]
    [InlineData("Bind.KeyboardMouse.Reload", "Key:G", "repeats G of GRENADE")]
    public void A_hand_edited_bad_binding_falls_back_to_its_default_with_a_warning(string key, string value, string warning)
    {
        var store = SettingsStore.InMemory();
        store.SetString(key, value);
        var memory = new MemoryLogSink();
        using var world = new World(new WorldOptions { Settings = store, Log = new Log(LogLevel.Info, memory) });

        var b = InputBindings.Of(world);

        // The action is the text after the last dot: in "Bind.Gamepad.Reload" that dot is at index
        // 12, so the slice from 13 gives "Reload".
        var action = Enum.Parse<GameAction>(key[(key.LastIndexOf('.') + 1)..]);
        var device = key.Contains("Gamepad", StringComparison.Ordinal) ? BindingDevice.Gamepad : BindingDevice.KeyboardMouse;
        Assert.Equal(InputBindings.Default(action, device), b.Get(action, device));
        Assert.Single(memory.Matching(LogLevel.Warning, warning));
    }

    [Theory]
    [InlineData("Bind.KeyboardMouse.Reload", "Key:E", "E is bound to RELOAD: INTERACT has no keyboard or mouse control")]
    [InlineData("Bind.Gamepad.Grenade", "Pad:LeftBumper", "LB is bound to GRENADE: INTERACT has no gamepad control")]
    public void A_stored_binding_on_the_interact_default_keeps_its_control_and_interact_waits_to_be_bound(string key, string value, string warning)
    {
        // Stored before the interact action had its E and LB.
        var store = SettingsStore.InMemory();
        store.SetString(key, value);
        var memory = new MemoryLogSink();
        using var world = new World(new WorldOptions { Settings = store, Log = new Log(LogLevel.Info, memory) });
        var b = InputBindings.Of(world);
        var device = key.Contains("Gamepad", StringComparison.Ordinal) ? BindingDevice.Gamepad : BindingDevice.KeyboardMouse;
        var action = Enum.Parse<GameAction>(key[(key.LastIndexOf('.') + 1)..]);

        // The stored action now holds what is normally Interact's control, hence the comparison
        // with Interact's default and not with the action's own.
        Assert.Equal(InputBindings.Default(GameAction.Interact, device), b.Get(action, device));
        // Interact is left with no control at all; sharing one would make a single press mean two
        // actions.
        Assert.Equal(BindingKind.None, b.Get(GameAction.Interact, device).Kind);
        Assert.Single(memory.Matching(LogLevel.Warning, warning));
        // The other device keeps its default, and the settings screen can bind a free control.
        var otherDevice = device == BindingDevice.Gamepad ? BindingDevice.KeyboardMouse : BindingDevice.Gamepad;
        Assert.Equal(InputBindings.Default(GameAction.Interact, otherDevice), b.Get(GameAction.Interact, otherDevice));
        var free = device == BindingDevice.Gamepad ? InputBinding.Of(GamepadButton.RightStick) : InputBinding.Of(Key.F);
        Assert.True(b.TryBind(GameAction.Interact, free, out _));
    }

    [Fact]
    public void The_HUD_line_names_the_bound_key_for_the_device_used_last()
    {
        using var rig = new ArenaRig();
        var hints = rig.World.Find("HUD")!.Transform.Find("Action hints")!.GameObject.GetComponent<Engine.UI.TextLabel>()!;
        Assert.Contains("FIRE LEFT MOUSE", hints.Text);

        Assert.True(InputBindings.Of(rig.World).TryBind(GameAction.Fire, InputBinding.Of(Key.F), out _));
        rig.Step();
        Assert.Contains("FIRE F", hints.Text);

        // A pad press makes the gamepad the last device used. The line then shows RT for fire,
        // since the rebind to F changed only the keyboard and mouse slot.
        rig.Input.SetGamepadButton(GamepadButton.X, true);
        rig.Step(2);
        rig.Input.SetGamepadButton(GamepadButton.X, false);
        rig.Step();
        Assert.Contains("FIRE RT", hints.Text);
        Assert.Contains("RELOAD X", hints.Text);

        // One key tap hands the prompts back to the keyboard, and F is still there after the
        // switch.
        rig.Tap(Key.W);
        Assert.Contains("FIRE F", hints.Text);
    }

    /// <summary>
    /// Fails with the text itself as message, so a mistyped control in the test data stops here and
    /// is not mistaken for a refused binding.
    /// </summary>
    private static InputBinding Parsed(string text)
    {
        Assert.True(InputBinding.TryParse(text, out var b), text);
        return b;
    }
}
