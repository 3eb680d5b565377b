using Karvesh.Engine.Core;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>
/// A word under the crosshair when the gun cannot fire: "RELOADING" while a clip goes in, "NO AMMO" when the
/// current gun is spent (the bar's press or the gun key switches).
/// </summary>
public sealed class ReloadCue : Behaviour
{
    public const string Reloading = "RELOADING";
    public const string NoAmmo = "NO AMMO";

    // Anything but a cue's text or null, so the first frame hides or shows the label.
    private string? shown = "";

    public CharacterMotor? Motor { get; set; }

    public TextLabel? Label { get; set; }

    /// <summary>What is shown and hidden with the cue (the label's plate); the label's own object when unset.</summary>
    public GameObject? Shown { get; set; }

    protected override void LateUpdate()
    {
        var label = Label;
        if (label is null) return;
        var m = Motor;
        string? text = null;
        if (m is not null && !m.IsDead)
        {
            if (m.IsReloading) text = Reloading;
            else if (m.CurrentGun is { Clip: 0, Ammo: 0 }) text = NoAmmo;
        }
        if (ReferenceEquals(text, shown)) return;
        shown = text;
        if (text is not null) label.Text = text;
        (Shown ?? label.GameObject).SetActive(text is not null);
    }
}
