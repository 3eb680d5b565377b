using System.Numerics;
using Karvesh.Game.Kit;
using Karvesh.Game.Kit.Rig;

namespace Karvesh.Game.Tests.Kit;

public sealed class BlobShadowTests
{
    [Fact]
    public void The_blob_shows_only_without_sun_shadows_and_follows_the_body_on_the_ground()
    {
        using var kit = new KitFixture();
        var player = kit.Player(Vector3.Zero);
        var blob = player.GetComponent<BlobShadow>()!;
        kit.World.Rendering.Settings.ShadowsEnabled = true;
        kit.Step(2);
        Assert.False(blob.Renderer!.Enabled);

        kit.World.Rendering.Settings.ShadowsEnabled = false;
        kit.World.Rendering.Settings.FallbackSunDirection = -Vector3.UnitY;
        var motor = player.GetComponent<CharacterMotor>()!;
        motor.MoveInput = Vector3.UnitX;
        kit.Seconds(1f);
        Assert.True(blob.Renderer.Enabled);
        var at = blob.Renderer.Transform.Position;
        Assert.InRange(at.Y, 0.02f, 0.1f);
        Assert.True(MathF.Abs(at.X - player.Transform.Position.X) < 0.1f, $"blob at {at.X:0.00}, character at {player.Transform.Position.X:0.00}");
    }

    // A standing soldier's shadow starts at the feet and reaches away from the sun by height over its tangent
    // (at most two and a half heights), so a low sun throws it long; overhead it is a pool under the feet.
    [Theory]
    [InlineData(90f, 0f, 0.84f)]
    [InlineData(45f, 0.9f, 2.64f)]
    [InlineData(10f, 2.25f, 5.34f)]
    public void Standing_the_blob_reaches_away_from_the_sun(float elevation, float centre, float length)
    {
        using var kit = new KitFixture();
        var player = kit.Player(Vector3.Zero);
        var blob = player.GetComponent<BlobShadow>()!;
        var e = elevation * MathF.PI / 180f;
        // The light travels down and along +x: the shadow falls towards +x.
        kit.World.Rendering.Settings.FallbackSunDirection = new Vector3(MathF.Cos(e), -MathF.Sin(e), 0f);
        kit.World.Rendering.Settings.ShadowsEnabled = false;
        kit.Step(3);

        var shadow = blob.Renderer!.Transform;
        Assert.Equal(centre, shadow.Position.X - player.Transform.Position.X, 1);
        Assert.Equal(0f, shadow.Position.Z - player.Transform.Position.Z, 1);
        var along = Vector3.Transform(Vector3.UnitZ, shadow.Rotation);
        var scale = shadow.LocalScale;
        // The disc's length lies along the sun's way across the ground.
        Assert.Equal(length, elevation == 90f ? scale.Z : Math.Abs(along.X) * scale.Z, 1);
    }

    [Fact]
    public void The_blob_disc_faces_up_and_fades_to_nothing_at_the_rim()
    {
        var disc = BlobShadow.DiscMesh;
        for (var t = 0; t < disc.Indices.Length; t += 3)
        {
            var a = disc.Vertices[disc.Indices[t]];
            var b = disc.Vertices[disc.Indices[t + 1]];
            var c = disc.Vertices[disc.Indices[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"triangle {t / 3} faces down and is culled");
        }
        Assert.True(disc.Colors![0].A > 0.4f);
        Assert.Equal(0f, disc.Colors[^1].A);
    }
}
