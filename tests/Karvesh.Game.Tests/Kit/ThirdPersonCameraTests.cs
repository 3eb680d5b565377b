/*
 * Puts a player against a cover, lets the third-person camera settle, and checks which shoulder it
 * looks over from its sideways offset.
 */
using System.Numerics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Kit;

public sealed class ThirdPersonCameraTests
{
    [Theory]
    // At a tall cover's left corner the camera looks past it over the left shoulder; elsewhere over the right.
    [InlineData(true, -1.2f, -1f)]
    [InlineData(true, 1.2f, 1f)]
    [InlineData(false, -1.2f, 1f)]
    public void The_camera_takes_the_shoulder_on_the_corner_side_of_a_tall_cover(bool tall, float along, float expectedSide)
    {
        using var kit = new KitFixture();
        var cover = kit.World.CreateObject("Cover").AddComponent<Cover>();
        // Centred on x = 0 and 3 m wide, the cover ends at ±1.5, so a player at ±1.2 stands 0.3 m
        // from a corner.
        cover.Transform.Position = new Vector3(0f, 0f, 0.35f);
        cover.IsTall = tall;
        cover.Width = 3f;
        var player = kit.Player(new Vector3(along, 0.05f, -0.2f));
        var motor = player.GetComponent<CharacterMotor>()!;
        var camObject = kit.World.CreateObject("Camera");
        camObject.AddComponent<Camera>();
        var tpc = camObject.AddComponent<ThirdPersonCamera>();
        tpc.Target = motor;
        tpc.ReadsInput = false;
        kit.Step();
        motor.EnterCover(cover);
        kit.Seconds(1f);

        // Projecting on the camera's flat right gives a signed distance: negative is over the left
        // shoulder, and the 0.4 m minimum rules out a camera almost straight behind.
        var offset = Vector3.Dot(camObject.Transform.Position - player.Transform.Position, tpc.FlatRight);
        Assert.Equal(expectedSide, MathF.Sign(offset));
        Assert.True(MathF.Abs(offset) > 0.4f, $"{offset:0.00} m to the side");
    }
}
