using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// Switches the hostage's lamp on only while the camera is near. Every draw whose bounds a point light reaches
/// takes the dearer lit program, and the desert floor's bounds reach everywhere: left on, one bulb in the hangar
/// would cost the whole campaign, and hold one of the few point-light places the muzzle flashes need.
/// </summary>
public sealed class HostageLamp : Behaviour
{
    public Light? Lamp { get; set; }

    /// <summary>Within this distance of the lamp the camera sees it lit.</summary>
    public float Within { get; set; } = 40f;

    protected override void LateUpdate()
    {
        if (Lamp is null) return;
        var cam = World.Rendering.MainCamera;
        var on = cam is not null && Vector3.DistanceSquared(cam.Transform.Position, Lamp.Transform.Position) < Within * Within;
        if (Lamp.Enabled != on) Lamp.Enabled = on;
    }
}
