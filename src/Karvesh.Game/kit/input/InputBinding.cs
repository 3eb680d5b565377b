/*
 * Represents a bound control as a small value, a kind plus the engine's enum number for it, and
 * turns it into live input, stored text and a prompt name. InputBindings holds one value per
 * action and device, asks it each time whether it is held or was just pressed, and saves it
 * through ToString. TryParse is the way back, and its refusals also guard rebinding: TryBind sends
 * a new control through ToString and TryParse, so a reserved key is turned down by the same rule
 * in both places.
 */
using System.Globalization;
using Karvesh.Engine.Input;

namespace Karvesh.Game.Kit;

/// <summary>
/// Says which engine enum the binding's Code is to be cast to; the same number means different
/// controls under different kinds.
/// </summary>
public enum BindingKind
{
    /// <summary>
    /// Has to stay first, at zero: a default InputBinding is how an action with no control is
    /// marked, and it is never held or pressed.
    /// </summary>
    None,
    Key,
    Mouse,
    PadButton,
    PadAxis,
}

/// <summary>
/// One control an action is bound to. Stored as text ("Key:W", "Mouse:Left", "Pad:A", "PadAxis:RightTrigger") so a
/// player can read and edit settings.json.
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    /// <summary>How far a trigger must be pulled to count as pressed.</summary>
    public const float TriggerThreshold = 0.4f;

    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);

    public static InputBinding Of(MouseButton button) => new(BindingKind.Mouse, (int)button);

    public static InputBinding Of(GamepadButton button) => new(BindingKind.PadButton, (int)button);

    /// <summary>
    /// For the two triggers only: TryParse takes no other axis, and DisplayName shows anything but
    /// the left one as RT.
    /// </summary>
    public static InputBinding Of(GamepadAxis trigger) => new(BindingKind.PadAxis, (int)trigger);

    /// <summary>
    /// An unbound value reports KeyboardMouse, even when it sits in the gamepad's slot.
    /// </summary>
    public BindingDevice Device => Kind is BindingKind.PadButton or BindingKind.PadAxis ? BindingDevice.Gamepad : BindingDevice.KeyboardMouse;

    public bool IsHeld(InputManager input) => Kind switch
    {
        BindingKind.Key => input.GetKey((Key)Code),
        BindingKind.Mouse => input.GetMouseButton((MouseButton)Code),
        BindingKind.PadButton => input.GetGamepadButton((GamepadButton)Code),
        BindingKind.PadAxis => input.GetGamepadAxis((GamepadAxis)Code) > TriggerThreshold,
        _ => false,
    };

    /// <summary>
    /// A trigger has no press event of its own, so the caller passes in whether it was past the
    /// threshold before. Going from 0.3 to 0.5 counts as a press; staying at 0.5 does not. The
    /// other kinds ignore the flag.
    /// </summary>
    public bool WasPressed(InputManager input, bool triggerHeldBefore) => Kind switch
    {
        BindingKind.Key => input.GetKeyDown((Key)Code),
        BindingKind.Mouse => input.GetMouseButtonDown((MouseButton)Code),
        BindingKind.PadButton => input.GetGamepadButtonDown((GamepadButton)Code),
        BindingKind.PadAxis => !triggerHeldBefore && IsHeld(input),
        _ => false,
    };

    /// <summary>
    /// The prefixes must match the cases in TryParse, or saved bindings stop loading.
    /// </summary>
    public override string ToString() => Kind switch
    {
        BindingKind.Key => "Key:" + (Key)Code,
        BindingKind.Mouse => "Mouse:" + (MouseButton)Code,
        BindingKind.PadButton => "Pad:" + (GamepadButton)Code,
        BindingKind.PadAxis => "PadAxis:" + (GamepadAxis)Code,
        _ => "None",
    };

    /// <summary>
    /// On false the binding is left unbound. Names are case-sensitive, so "Key:W" parses and
    /// "Key:w" does not.
    /// </summary>
    public static bool TryParse(string text, out InputBinding binding)
    {
        binding = default;
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        // Refuses both a missing colon (-1), as in "None", and an empty kind (0), as in ":W".
        if (colon <= 0) return false;
        var kind = text[..colon];
        var name = text[(colon + 1)..];
        // Names only: a number would let any value through Enum.TryParse.
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-') return false;
        switch (kind)
        {
            case "Key" when Enum.TryParse<Key>(name, false, out var k) && Enum.IsDefined(k) && k != Key.None && !Reserved(k):
                binding = Of(k);
                return true;
            case "Mouse" when Enum.TryParse<MouseButton>(name, false, out var m) && Enum.IsDefined(m):
                binding = Of(m);
                return true;
            case "Pad" when Enum.TryParse<GamepadButton>(name, false, out var b) && Enum.IsDefined(b) && b != GamepadButton.None && !Reserved(b):
                binding = Of(b);
                return true;
            // Stick axes are refused, since only a trigger works as a button.
            case "PadAxis" when Enum.TryParse<GamepadAxis>(name, false, out var a) && a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger:
                binding = Of(a);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Keys the game keeps for itself: the pause and back key, fullscreen, the network switch, the on-screen toggle,
    /// the arrows (menus, and always movement), Enter (menus) and 1 and 2 (gun by number).
    /// </summary>
    public static bool Reserved(Key key) => key is Key.Escape or Key.F11 or Key.F9 or Key.LeftAlt or Key.RightAlt
        or Key.Up or Key.Down or Key.Left or Key.Right or Key.Enter or Key.KeypadEnter or Key.D1 or Key.D2;

    /// <summary>Pause and back stay where players expect them.</summary>
    public static bool Reserved(GamepadButton button) => button is GamepadButton.Start or GamepadButton.Back or GamepadButton.Guide;

    /// <summary>The name a prompt shows: "W", "LEFT MOUSE", "RT".</summary>
    public string DisplayName => Kind switch
    {
        BindingKind.Key => KeyName((Key)Code),
        BindingKind.Mouse => (MouseButton)Code switch
        {
            MouseButton.Left => "LEFT MOUSE",
            MouseButton.Right => "RIGHT MOUSE",
            _ => "MIDDLE MOUSE",
        },
        BindingKind.PadButton => (GamepadButton)Code switch
        {
            GamepadButton.DpadUp => "D-PAD UP",
            GamepadButton.DpadDown => "D-PAD DOWN",
            GamepadButton.DpadLeft => "D-PAD LEFT",
            GamepadButton.DpadRight => "D-PAD RIGHT",
            GamepadButton.LeftBumper => "LB",
            GamepadButton.RightBumper => "RB",
            GamepadButton.LeftTrigger => "LT",
            GamepadButton.RightTrigger => "RT",
            GamepadButton.LeftStick => "L3",
            GamepadButton.RightStick => "R3",
            var b => b.ToString().ToUpperInvariant(),
        },
        BindingKind.PadAxis => (GamepadAxis)Code == GamepadAxis.LeftTrigger ? "LT" : "RT",
        _ => "-",
    };

    /// <summary>
    /// Digit keys show their number: D5 minus D0 gives "5", which relies on D0 to D9 having
    /// consecutive values. Keys not listed show their enum name in capitals.
    /// </summary>
    private static string KeyName(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "SHIFT",
        Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "CTRL",
        Key.Space => "SPACE",
        Key.Enter => "ENTER",
        _ => key.ToString().ToUpperInvariant(),
    };
}
