/*
 * Builds the whole on-screen control tree once, under one root whose CanvasGroup fades and blocks
 * everything together. Build creates the root and its OnScreenControls, then both movement
 * controls, the action buttons and the hint, and finally links the input and lets SetScheme leave
 * one movement control active. BuildJoystick, BuildKeypad and AddButton share a pattern: one face
 * image takes the pointer and carries the control component, while the images laid over it do not
 * take the pointer. After that the components run themselves, and OnScreenControls keeps the
 * references it needs to show, reset and query them.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>
/// Lays out the on-screen controls on a HUD canvas (1920 × 1080 reference): the joystick or keypad at the bottom
/// left, the action buttons around a large fire button at the bottom right, above the health and ammunition boxes,
/// and the "Deactivate" button at the bottom centre, hidden until a mine-clearing zone shows it.
/// </summary>
public static class OnScreenControlsBuilder
{
    // Faces are white and tinted by state: dark at rest, amber while pressed.
    private static readonly Color Face = new(1f, 1f, 1f, 0.62f);
    private static readonly Color Edge = new(1f, 0.93f, 0.8f, 0.7f);
    /// <summary>
    /// Colour of the inner ring that shows a toggle is on.
    /// </summary>
    private static readonly Color Lit = new(1f, 0.72f, 0.3f, 0.85f);
    private static readonly ColorBlock Tints = new(
        new Color(0.13f, 0.11f, 0.09f), new Color(0.22f, 0.19f, 0.15f), new Color(1f, 0.68f, 0.28f), new Color(0.13f, 0.11f, 0.09f),
        new Color(0.13f, 0.11f, 0.09f, 0.85f), 1f, 0.06f);

    // A held stick only warms a little: the pale knob is what shows where the thumb is.
    private static readonly ColorBlock StickTints = Tints with { Pressed = new Color(0.3f, 0.22f, 0.13f) };

    /// <summary>Builds the controls under <paramref name="hud"/> and connects them to the player's input and camera.</summary>
    public static OnScreenControls Build(World world, Transform hud, ThirdPersonInput? input, ThirdPersonCamera? camera, bool captureCursor)
    {
        var root = world.CreateObject("On-screen controls", hud);
        root.AddComponent<RectTransform>().Stretch();
        // Added before OnScreenControls, whose Awake looks for a CanvasGroup on the same object
        // and adds one only when it finds none.
        root.AddComponent<CanvasGroup>();
        var controls = root.AddComponent<OnScreenControls>();
        controls.Input = input;
        controls.Camera = camera;
        // Has to be set before the controls' Start runs: Start reads it to choose between mouse
        // look and live controls.
        controls.CaptureCursor = captureCursor;

        // Both movement controls are built on the same spot; SetScheme below deactivates one of
        // them.
        controls.Joystick = BuildJoystick(world, root.Transform);
        controls.Keypad = BuildKeypad(world, root.Transform);

        var fire = AddButton(world, controls, "FIRE", "Fire", new Vector2(1, 0), new Vector2(-175, 330), 190f, 40, false);
        // A drag that begins on a button counts as blocked by the UI, so without this flag holding
        // FIRE would stop the camera from turning.
        fire.LooksWhileHeld = true;
        AddButton(world, controls, "AIM", "Aim", new Vector2(1, 0), new Vector2(-385, 265), 120f, 28, true);
        AddButton(world, controls, "GRENADE", "Grenade", new Vector2(1, 0), new Vector2(-370, 420), 120f, 22, false);
        AddButton(world, controls, "RELOAD", "Reload", new Vector2(1, 0), new Vector2(-190, 520), 110f, 22, false);
        AddButton(world, controls, "COVER", "Cover", new Vector2(1, 0), new Vector2(-545, 230), 110f, 24, false);
        AddButton(world, controls, "CROUCH", "Crouch", new Vector2(1, 0), new Vector2(-535, 370), 110f, 22, false);
        AddButton(world, controls, "RUN", "Run", new Vector2(0, 0), new Vector2(460, 200), 110f, 26, true);

        var deactivate = AddButton(world, controls, "DEACTIVATE", OnScreenControls.DeactivateButtonName, new Vector2(0.5f, 0), new Vector2(0, 300), 170f, 24, false);
        // Hidden but still registered with the controls, so switching touch mode resets it like
        // the other buttons.
        deactivate.GameObject.SetActive(false);
        controls.DeactivateButton = deactivate;
        // Beside DEACTIVATE: shown while a jeep can be got into or out of.
        var vehicle = AddButton(world, controls, "VEHICLE", VehicleSeat.ButtonName, new Vector2(0.5f, 0), new Vector2(220, 300), 150f, 24, false);
        vehicle.GameObject.SetActive(false);
        controls.VehicleButton = vehicle;

        var plate = Image(world, "Hint", root.Transform, new Vector2(0, 0), new Vector2(240, 535), new Vector2(330, 40), null, new Color(0.05f, 0.04f, 0.03f, 0.55f), false);
        // Starts empty because SetTouchMode, called from the controls' Start, writes the text for
        // the current mode.
        controls.Hint = Label(world, "Text", plate.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(310, 34), "", 22);
        controls.Hint.Alignment = TextAlignment.MiddleCenter;
        if (input is not null) input.OnScreen = controls;
        // Comes last, since it switches the joystick and keypad objects built above. Without an
        // input it falls back to 0, the joystick.
        controls.SetScheme(input?.controls ?? 0);
        return controls;
    }

    private static OnScreenJoystick BuildJoystick(World world, Transform parent)
    {
        // The stick's Radius stays 0, so the knob travels half the base's width: 300 / 2 = 150
        // units.
        var baseImage = Image(world, "Joystick", parent, new Vector2(0, 0), new Vector2(240, 330), new Vector2(300, 300), OnScreenArt.Disc, Face, true);
        var stick = baseImage.GameObject.AddComponent<OnScreenJoystick>();
        stick.Colors = StickTints;
        stick.Navigation = new Navigation(NavigationMode.None);
        Image(world, "Rim", baseImage.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300), OnScreenArt.Ring, Edge, false);
        for (var i = 0; i < 4; i++)
        {
            // Faint chevrons at the rim tell which way is which.
            var mark = Image(world, "Mark", baseImage.Transform, new Vector2(0.5f, 0.5f), Direction(i) * 118f, new Vector2(40, 40), OnScreenArt.ChevronUp, new Color(1f, 1f, 1f, 0.35f), false);
            // Negative angles turn clockwise, matching the order of Direction: mark 1 sits on the
            // right and turns -90° to point right.
            mark.Transform.LocalEulerAngles = new Vector3(0, 0, -90f * i);
        }
        var knob = Image(world, "Knob", baseImage.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130), OnScreenArt.Disc, new Color(1f, 0.93f, 0.82f, 0.8f), false);
        Image(world, "Knob rim", knob.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130), OnScreenArt.Ring, new Color(0.3f, 0.2f, 0.1f, 0.6f), false);
        // Track writes the offset from the base's centre straight into the knob's anchored
        // position, so the knob must stay anchored at that centre.
        stick.Knob = knob.RectTransform;
        return stick;
    }

    private static OnScreenKeypad BuildKeypad(World world, Transform parent)
    {
        // Fully transparent, yet it takes the pointer for the whole square, so a finger can slide
        // across the gaps between keys without losing the pad.
        var pad = Image(world, "Keypad", parent, new Vector2(0, 0), new Vector2(240, 330), new Vector2(300, 300), null, new Color(0, 0, 0, 0), true);
        var keypad = pad.GameObject.AddComponent<OnScreenKeypad>();
        keypad.Colors = StickTints;
        keypad.Navigation = new Navigation(NavigationMode.None);
        for (var cell = 0; cell < 9; cell++)
        {
            // The middle means rest: its entry in Cells stays null, which the keypad checks for
            // before colouring.
            if (cell == 4) continue;
            // Same numbering as OnScreenKeypad.DirectionOf, and the two must agree. Cell 2 gives
            // column 1, row 1, so the key sits at (100, 100), top right.
            var column = cell % 3 - 1;
            var row = 1 - cell / 3;
            var at = new Vector2(column * 100f, row * 100f);
            var key = Image(world, "Key", pad.Transform, new Vector2(0.5f, 0.5f), at, new Vector2(92, 92), OnScreenArt.Disc, keypad.KeyColor, false);
            keypad.Cells[cell] = key;
            // Column goes first into Atan2 so that zero is up: cell 2 gives Atan2(1, 1) = 45°,
            // applied as -45°, pointing up and right.
            var arrow = Image(world, "Arrow", key.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46, 46), OnScreenArt.ChevronUp, new Color(1f, 1f, 1f, 0.85f), false);
            // Up is 0°, turning clockwise towards the right.
            arrow.Transform.LocalEulerAngles = new Vector3(0, 0, -MathF.Atan2(column, row) * MathUtil.Rad2Deg);
        }
        return keypad;
    }

    /// <summary>
    /// The text is only the caption and object name; the name is the virtual button that gets
    /// pressed, and must match what the game reads.
    /// </summary>
    private static OnScreenButton AddButton(World world, OnScreenControls controls, string text, string name, Vector2 anchor, Vector2 at, float size, float fontSize, bool toggle)
    {
        var face = Image(world, text + " button", controls.Transform, anchor, at, new Vector2(size, size), OnScreenArt.Disc, Face, true);
        var button = face.GameObject.AddComponent<OnScreenButton>();
        button.ButtonName = name;
        button.Toggle = toggle;
        button.Colors = Tints;
        button.Navigation = new Navigation(NavigationMode.None);
        Image(world, "Rim", face.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), OnScreenArt.Ring, Edge, false);
        if (toggle)
        {
            var on = Image(world, "On", face.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size - 14f, size - 14f), OnScreenArt.Ring, Lit, false);
            // Matches IsOn, which starts false; SetOn switches both together afterwards.
            on.Enabled = false;
            button.OnIndicator = on;
        }
        Label(world, "Label", face.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, 40), text, fontSize).Alignment = TextAlignment.MiddleCenter;
        // Registration lets the controls reset this toggle on a mode switch and find out whether a
        // look button is held.
        controls.AddButton(button);
        return button;
    }

    /// <summary>
    /// Clockwise from up, in step with the -90° turns of the joystick's marks.
    /// </summary>
    private static Vector2 Direction(int i) => i switch
    {
        0 => Vector2.UnitY,
        1 => Vector2.UnitX,
        2 => -Vector2.UnitY,
        _ => -Vector2.UnitX,
    };

    private static Image Image(World world, string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, Texture2D? texture, Color color, bool takesPointer) =>
        HudElements.Image(world, name, parent, anchor, at, size, texture, color, takesPointer);

    /// <summary>
    /// Text is left-aligned by default, so callers that want it centred set Alignment on the
    /// returned label.
    /// </summary>
    private static TextLabel Label(World world, string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, string text, float fontSize) =>
        HudElements.Label(world, name, parent, anchor, at, size, text, fontSize, TextAlignment.MiddleLeft, new Color(1f, 0.95f, 0.88f, 0.95f));
}
