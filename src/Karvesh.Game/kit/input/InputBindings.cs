using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;

namespace Karvesh.Game.Kit;

/// <summary>
/// Which control each fight action is bound to, for the keyboard and mouse and for the gamepad, kept in the settings
/// store ("Bind.KeyboardMouse.Fire" = "Mouse:Left"). A stored binding that does not parse, belongs to the other
/// device or collides with one read before it falls back to the default with a warning. Also knows which device
/// the player used last, so that prompts name the control in the player's hand.
/// </summary>
public sealed class InputBindings : Behaviour
{
    private static readonly GameAction[] Actions = Enum.GetValues<GameAction>();
    private readonly InputBinding[,] bindings = new InputBinding[Actions.Length, 2];
    private readonly bool[] triggerWasHeld = new bool[Actions.Length];
    private bool loaded;

    /// <summary>The device of the last key, click or gamepad press (the keyboard and mouse until the pad is touched).</summary>
    public BindingDevice LastDevice { get; private set; } = BindingDevice.KeyboardMouse;

    /// <summary>Raised when a binding changes or the last device used does.</summary>
    public event Action? Changed;

    public static InputBindings Of(World world)
    {
        var existing = world.Services.Find<InputBindings>();
        if (existing is not null && existing.IsAlive) return existing;
        var go = world.CreateObject("InputBindings");
        world.DontDestroyOnLoad(go);
        var b = go.AddComponent<InputBindings>();
        world.Services.Set(b);
        b.Load();
        return b;
    }

    public static string KeyOf(GameAction action, BindingDevice device) => $"Bind.{device}.{action}";

    public static InputBinding Default(GameAction action, BindingDevice device) => device == BindingDevice.KeyboardMouse
        ? action switch
        {
            GameAction.MoveForward => InputBinding.Of(Key.W),
            GameAction.MoveBack => InputBinding.Of(Key.S),
            GameAction.MoveLeft => InputBinding.Of(Key.A),
            GameAction.MoveRight => InputBinding.Of(Key.D),
            GameAction.Fire => InputBinding.Of(MouseButton.Left),
            GameAction.Aim => InputBinding.Of(MouseButton.Right),
            GameAction.Run => InputBinding.Of(Key.LeftShift),
            GameAction.Crouch => InputBinding.Of(Key.C),
            GameAction.Cover => InputBinding.Of(Key.Space),
            GameAction.Grenade => InputBinding.Of(Key.G),
            GameAction.Reload => InputBinding.Of(Key.R),
            GameAction.Interact => InputBinding.Of(Key.E),
            _ => InputBinding.Of(Key.Tab),
        }
        : action switch
        {
            // The left stick moves; the pad's move "buttons" are the d-pad.
            GameAction.MoveForward => InputBinding.Of(GamepadButton.DpadUp),
            GameAction.MoveBack => InputBinding.Of(GamepadButton.DpadDown),
            GameAction.MoveLeft => InputBinding.Of(GamepadButton.DpadLeft),
            GameAction.MoveRight => InputBinding.Of(GamepadButton.DpadRight),
            GameAction.Fire => InputBinding.Of(GamepadAxis.RightTrigger),
            GameAction.Aim => InputBinding.Of(GamepadAxis.LeftTrigger),
            GameAction.Run => InputBinding.Of(GamepadButton.LeftStick),
            GameAction.Crouch => InputBinding.Of(GamepadButton.B),
            GameAction.Cover => InputBinding.Of(GamepadButton.A),
            GameAction.Grenade => InputBinding.Of(GamepadButton.RightBumper),
            GameAction.Reload => InputBinding.Of(GamepadButton.X),
            GameAction.Interact => InputBinding.Of(GamepadButton.LeftBumper),
            _ => InputBinding.Of(GamepadButton.Y),
        };

    public InputBinding Get(GameAction action, BindingDevice device)
    {
        if (!loaded) Load();
        return bindings[(int)action, (int)device];
    }

    /// <summary>The action already bound to <paramref name="binding"/> on its device, other than <paramref name="except"/>.</summary>
    public GameAction? BoundTo(InputBinding binding, GameAction? except = null)
    {
        foreach (var a in Actions)
            if (a != except && Get(a, binding.Device) == binding) return a;
        return null;
    }

    /// <summary>
    /// Binds <paramref name="action"/> to <paramref name="binding"/> on the binding's device and stores it. Refused
    /// (false, with the message the settings screen shows) when the control is the game's own or another action's.
    /// </summary>
    public bool TryBind(GameAction action, InputBinding binding, out string message)
    {
        if (binding.Kind == BindingKind.None || !InputBinding.TryParse(binding.ToString(), out _))
        {
            message = $"{binding.DisplayName} is kept by the game";
            return false;
        }
        if (BoundTo(binding, action) is { } other)
        {
            message = $"{binding.DisplayName} is already bound to {Label(other)}";
            return false;
        }
        bindings[(int)action, (int)binding.Device] = binding;
        World.Settings.SetString(KeyOf(action, binding.Device), binding.ToString());
        message = $"{Label(action)}: {binding.DisplayName}";
        World.Log.Info($"[Input] {Label(action)} bound to {binding.DisplayName}");
        Changed?.Invoke();
        return true;
    }

    /// <summary>Every action back to its default on both devices.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in Actions)
            for (var d = 0; d < 2; d++)
            {
                bindings[(int)a, d] = Default(a, (BindingDevice)d);
                World.Settings.DeleteKey(KeyOf(a, (BindingDevice)d));
            }
        World.Log.Info("[Input] Bindings reset to the defaults");
        Changed?.Invoke();
    }

    public bool IsHeld(GameAction action)
    {
        var input = World.Input;
        return Get(action, BindingDevice.KeyboardMouse).IsHeld(input) || Get(action, BindingDevice.Gamepad).IsHeld(input);
    }

    public bool WasPressed(GameAction action)
    {
        var input = World.Input;
        return Get(action, BindingDevice.KeyboardMouse).WasPressed(input, false)
            || Get(action, BindingDevice.Gamepad).WasPressed(input, triggerWasHeld[(int)action]);
    }

    /// <summary>The name of the control bound to <paramref name="action"/> on the device the player used last.</summary>
    public string PromptFor(GameAction action) => Get(action, LastDevice).DisplayName;

    public static string Label(GameAction action) => action switch
    {
        GameAction.MoveForward => "MOVE FORWARD",
        GameAction.MoveBack => "MOVE BACK",
        GameAction.MoveLeft => "MOVE LEFT",
        GameAction.MoveRight => "MOVE RIGHT",
        GameAction.SwitchGun => "SWITCH GUN",
        var a => a.ToString().ToUpperInvariant(),
    };

    private void Load()
    {
        loaded = true;
        var store = World.Settings;
        for (var d = 0; d < 2; d++)
        {
            var device = (BindingDevice)d;
            foreach (var a in Actions)
            {
                var fallback = Default(a, device);
                var key = KeyOf(a, device);
                bindings[(int)a, d] = fallback;
                if (!store.HasKey(key)) continue;
                var text = store.GetString(key, "");
                if (!InputBinding.TryParse(text, out var b) || b.Device != device)
                {
                    World.Log.Warning($"[Settings] \"{key}\" = '{text}' is not a {(device == BindingDevice.Gamepad ? "gamepad" : "keyboard or mouse")} control: using the default ({fallback.DisplayName}).");
                    continue;
                }
                bindings[(int)a, d] = b;
            }
            // A hand-edited file may bind one control twice: the later action gets its default back.
            foreach (var a in Actions)
            {
                var b = bindings[(int)a, d];
                for (var earlier = 0; earlier < (int)a; earlier++)
                {
                    if (bindings[earlier, d] != b) continue;
                    var fallback = Default(a, device);
                    World.Log.Warning($"[Settings] \"{KeyOf(a, device)}\" repeats {b.DisplayName} of {Label(Actions[earlier])}: using the default ({fallback.DisplayName}).");
                    bindings[(int)a, d] = fallback;
                    break;
                }
            }
            // An action's default the player already gave to another action (a binding stored before the action
            // existed, or a default handed back above) stays with that action: this one waits to be bound.
            foreach (var a in Actions)
            {
                var b = bindings[(int)a, d];
                if (b.Kind == BindingKind.None) continue;
                foreach (var other in Actions)
                {
                    if (other == a || bindings[(int)other, d] != b || (store.HasKey(KeyOf(a, device)) && !store.HasKey(KeyOf(other, device)))) continue;
                    if (store.HasKey(KeyOf(a, device)) == store.HasKey(KeyOf(other, device)) && other > a) continue;
                    World.Log.Warning($"[Settings] {b.DisplayName} is bound to {Label(other)}: {Label(a)} has no {(device == BindingDevice.Gamepad ? "gamepad" : "keyboard or mouse")} control until one is bound on the settings screen.");
                    bindings[(int)a, d] = default;
                    break;
                }
            }
        }
    }

    protected override void LateUpdate()
    {
        var input = World.Input;
        for (var i = 0; i < Actions.Length; i++)
            triggerWasHeld[i] = bindings[i, (int)BindingDevice.Gamepad].IsHeld(input);
        var used = UsedThisFrame(input.Current);
        if (used is { } d && d != LastDevice)
        {
            LastDevice = d;
            Changed?.Invoke();
        }
    }

    private static BindingDevice? UsedThisFrame(InputState s)
    {
        for (var i = 0; i < s.GamepadButtons.Length; i++)
            if (s.GamepadButtons[i]) return BindingDevice.Gamepad;
        for (var i = 0; i < s.GamepadAxes.Length; i++)
            if (MathF.Abs(s.GamepadAxes[i]) > 0.5f) return BindingDevice.Gamepad;
        for (var i = 0; i < s.Keys.Length; i++)
            if (s.Keys[i] || s.KeysPressed[i]) return BindingDevice.KeyboardMouse;
        for (var i = 0; i < s.MouseButtons.Length; i++)
            if (s.MouseButtons[i]) return BindingDevice.KeyboardMouse;
        if (s.MouseDelta.LengthSquared() > 9f) return BindingDevice.KeyboardMouse;
        return null;
    }
}
