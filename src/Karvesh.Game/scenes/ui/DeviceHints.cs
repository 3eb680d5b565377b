/*
 * Rewrites one label to suit the input bindings' last used device, once on enable and again on
 * each change reported until disable.
 */
using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Scenes.UI;

/// <summary>A menu's key hints, worded for the keyboard or the gamepad, whichever the player used last.</summary>
public sealed class DeviceHints : Behaviour
{
    public TextLabel? Label { get; set; }

    public string Keyboard { get; set; } = "";

    public string Gamepad { get; set; } = "";

    private InputBindings? bindings;

    protected override void OnEnable()
    {
        bindings = InputBindings.Of(World);
        bindings.Changed += Refresh;
        // The event reports only later changes, so the device already in use needs this first
        // write.
        Refresh();
    }

    protected override void OnDisable()
    {
        if (bindings is not null) bindings.Changed -= Refresh;
    }

    private void Refresh()
    {
        if (Label is null || bindings is null) return;
        // Any device but the gamepad gets the keyboard text.
        Label.Text = bindings.LastDevice == BindingDevice.Gamepad ? Gamepad : Keyboard;
    }
}
