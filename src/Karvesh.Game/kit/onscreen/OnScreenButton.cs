using System.Numerics;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>
/// A button on the screen that holds a named virtual button ("Fire", "Aim", "Deactivate" …) down while the pointer
/// holds it. A toggle instead flips on each press and stays down until pressed again (aiming with one finger
/// while the other steers).
/// </summary>
public sealed class OnScreenButton : Selectable
{
    private bool wrote;
    private bool lastWritten;

    /// <summary>The virtual button this presses.</summary>
    public string ButtonName { get; set; } = "";

    public bool Toggle { get; set; }

    /// <summary>A toggle's state.</summary>
    public bool IsOn { get; private set; }

    /// <summary>Dragging from this button also turns the camera (the fire button: shoot and sweep at once).</summary>
    public bool LooksWhileHeld { get; set; }

    /// <summary>Shown while a toggle is on; the image's colour is left alone otherwise.</summary>
    public Image? OnIndicator { get; set; }

    public bool IsHeld => Toggle ? IsOn : IsPointerDown;

    /// <summary>Turns a toggle off (the controls going inert must not leave the character aiming).</summary>
    public void ResetToggle() => SetOn(false);

    protected override void OnPointerDown(Vector2 screenPoint)
    {
        if (Toggle) SetOn(!IsOn);
    }

    protected override void OnSubmit()
    {
        if (Toggle) SetOn(!IsOn);
    }

    protected override void Update() => Write(IsHeld);

    protected override void OnDisable()
    {
        base.OnDisable();
        SetOn(false);
        Write(false);
    }

    private void SetOn(bool on)
    {
        IsOn = on;
        if (OnIndicator is not null && OnIndicator.Enabled != on) OnIndicator.Enabled = on;
    }

    // Written on change only: another control may press the same virtual button.
    private void Write(bool down)
    {
        if ((wrote && lastWritten == down) || ButtonName.Length == 0) return;
        wrote = true;
        lastWritten = down;
        World.Input.SetVirtualButton(ButtonName, down);
    }
}
