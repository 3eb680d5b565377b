/*
 * Checks that the landing point shown while a grenade is held matches where the thrown grenade
 * comes down. The test wires player, camera, controller and preview by hand, holds the input to
 * read the landing, then releases it and follows the grenade to the ground.
 */
using System.Numerics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Kit;

namespace Karvesh.Game.Tests.Fair;

public sealed class GrenadeAimPreviewTests
{
    [Theory]
    [InlineData(8f)]
    [InlineData(18f)]
    [InlineData(60f)] // beyond reach: the arc ends where the throw can reach
    public void While_a_grenade_is_held_its_arc_shows_and_ends_where_the_thrown_grenade_lands(float ahead)
    {
        using var kit = new KitFixture();
        var player = kit.Player(new Vector3(0f, 0.05f, 0f));
        var motor = player.GetComponent<CharacterMotor>()!;
        var camObject = kit.World.CreateObject("Camera");
        camObject.AddComponent<Camera>();
        var tpc = camObject.AddComponent<ThirdPersonCamera>();
        tpc.Target = motor;
        tpc.ReadsInput = false;
        kit.Step();
        var controller = player.AddComponent<ThirdPersonController>();
        controller.Camera = tpc;
        var preview = player.AddComponent<GrenadeAimPreview>();
        preview.Motor = motor;
        // Aimed at a point on the ground the given distance ahead.
        controller.AimOverride = new Vector3(0f, 0f, ahead);
        kit.Step();
        Assert.False(preview.IsShown);

        controller.GrenadeInput = true;
        kit.Step(3);
        Assert.True(preview.IsShown);
        var landing = preview.Landing;
        Assert.True(landing.Y < 0.3f, $"the arc ends in the air at {landing}");

        // Letting go of the input is the throw: within one step the arc is gone and a single
        // grenade is registered.
        controller.GrenadeInput = false;
        kit.Step();
        Assert.False(preview.IsShown);
        var grenade = Assert.Single(kit.Combat.Registry.Grenades);
        var strike = grenade.Position;
        // Stops at the first position no higher than 0.2 m, so later rolling does not count; 300
        // steps bound the wait.
        for (var i = 0; i < 300 && grenade.Position.Y > 0.2f; i++)
        {
            kit.Step();
            strike = grenade.Position;
        }
        // Height is left out, because the strike is sampled slightly above the ground.
        var miss = new Vector2(strike.X - landing.X, strike.Z - landing.Z).Length();
        Assert.True(miss < 1f, $"the grenade struck at {strike}, the preview showed {landing}");
    }
}
