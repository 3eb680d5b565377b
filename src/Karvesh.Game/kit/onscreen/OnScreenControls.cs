using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>
/// The on-screen controls: the joystick and keypad layouts (the scheme number picks one), the action buttons and the
/// hidden "Deactivate" button. With a mouse the cursor is captured for looking and the controls and their hint are
/// hidden, so they do not cover the view; Alt frees the cursor and shows them live, as on a touch screen: then
/// dragging on free screen (or from the fire button) turns the camera. Keyboard, mouse and gamepad keep working
/// alongside.
/// </summary>
public sealed class OnScreenControls : Behaviour
{
    public const string DeactivateButtonName = "Deactivate";

    /// <summary>Settings key remembering live controls across runs (a touch screen needs no Alt after the first time).</summary>
    public const string TouchModeKey = "OnScreenControlsLive";

    private readonly List<OnScreenButton> buttons = new();
    private CanvasGroup? group;
    private bool wasRunning;
    private bool started;
    private bool altAlone;

    public OnScreenJoystick? Joystick { get; set; }

    public OnScreenKeypad? Keypad { get; set; }

    /// <summary>The button the mine-clearing zones show and hide.</summary>
    public OnScreenButton? DeactivateButton { get; set; }

    /// <summary>The button that gets into a jeep in reach and out of the one driven.</summary>
    public OnScreenButton? VehicleButton { get; set; }

    public ThirdPersonInput? Input { get; set; }

    public ThirdPersonCamera? Camera { get; set; }

    /// <summary>The line that tells how to switch between mouse look and the on-screen controls.</summary>
    public TextLabel? Hint { get; set; }

    /// <summary>Whether the mouse may be captured at all (not headless, not while a bot plays).</summary>
    public bool CaptureCursor { get; set; } = true;

    /// <summary>The controls take the pointer and the cursor is free.</summary>
    public bool TouchMode { get; private set; }

    /// <summary>Degrees the camera turns per pixel dragged.</summary>
    public float DragSensitivity { get; set; } = 0.22f;

    /// <summary>Opacity of the controls while the mouse looks: none, a mouse player does not need them in the way.</summary>
    public float RestingAlpha
    {
        get => restingAlpha;
        set
        {
            restingAlpha = value;
            if (started) Apply(Time.TimeScale > 0.5f);
        }
    }

    private float restingAlpha;

    public void AddButton(OnScreenButton button) => buttons.Add(button);

    /// <summary>Switches between mouse look and live on-screen controls.</summary>
    public void SetTouchMode(bool touch)
    {
        if (touch == TouchMode && started) return;
        TouchMode = touch;
        if (started && CaptureCursor) World.Settings.SetInt(TouchModeKey, touch ? 1 : 0);
        for (var i = 0; i < buttons.Count; i++) buttons[i].ResetToggle();
        if (Hint is not null) Hint.Text = touch ? "ALT  MOUSE LOOK" : "ALT  ON-SCREEN CONTROLS";
        Apply(Time.TimeScale > 0.5f);
    }

    /// <summary>Shows the joystick (0) or the keypad (any other number) and tells the input which one it reads.</summary>
    public void SetScheme(int controls)
    {
        Joystick?.GameObject.SetActive(controls == 0);
        Keypad?.GameObject.SetActive(controls != 0);
        if (Input is not null) Input.controls = controls;
    }

    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void Start()
    {
        SetTouchMode(!CaptureCursor || World.Settings.GetInt(TouchModeKey, 0) != 0);
        started = true;
        wasRunning = Time.TimeScale > 0.5f;
        // Arrows, Space and Enter move and act in the fight; they would also walk the focus over the HUD's buttons.
        World.Ui.NavigationEnabled = !wasRunning;
        Apply(wasRunning);
    }

    protected override void Update()
    {
        var input = World.Input;
        // A slowed clock is a game-over or pause screen: the pointer is for its buttons, the keys for its focus.
        var running = Time.TimeScale > 0.5f;
        if (AltTapped(input) && running) SetTouchMode(!TouchMode);
        if (running != wasRunning)
        {
            wasRunning = running;
            World.Ui.NavigationEnabled = !running;
            Apply(running);
        }
        input.CursorLocked = CaptureCursor && running && !TouchMode;
        if (running && TouchMode && Camera is { } cam && input.GetMouseButton(MouseButton.Left) && !input.GetMouseButtonDown(MouseButton.Left))
        {
            // The first frame of a press carries the jump to where it landed, not a drag.
            if (!World.Ui.IsPointerBlocked || LookButtonHeld()) cam.AddLook(input.MouseDelta * DragSensitivity);
        }
    }

    protected override void OnDisable()
    {
        if (World.Input.CursorLocked && CaptureCursor) World.Input.CursorLocked = false;
    }

    // Alt pressed and let go on its own: Alt+Enter (fullscreen), Alt+Tab and Alt+F4 belong to the window.
    private bool AltTapped(InputManager input)
    {
        var held = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.LeftAlt) || input.GetKeyDown(Key.RightAlt)) altAlone = true;
        if (held && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.F4)))
            altAlone = false;
        if (held || !altAlone) return false;
        altAlone = false;
        return true;
    }

    private bool LookButtonHeld()
    {
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i].LooksWhileHeld && buttons[i].IsPointerDown) return true;
        return false;
    }

    private void Apply(bool running)
    {
        if (group is null) return;
        var live = running && TouchMode;
        group.Alpha = TouchMode ? 1f : RestingAlpha;
        group.Interactable = live;
        group.BlocksRaycasts = live;
    }
}
