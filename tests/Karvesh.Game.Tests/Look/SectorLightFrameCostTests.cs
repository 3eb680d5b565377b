/*
 * Measures what sector lighting allocates while a walker crosses back and forth between two
 * sectors of the three-sector test level. After a warm-up, windows of frames must allocate nothing
 * while the sky keeps changing.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Tests.Kit;
using Karvesh.Game.Tests.Support;

namespace Karvesh.Game.Tests.Look;

[Collection(FrameCostCollection.Name)]
public sealed class SectorLightFrameCostTests
{
    // Walking to and fro through a boundary, so every frame blends two sectors and turns the sun.
    [Fact]
    public void Blending_the_light_as_the_player_walks_through_a_boundary_allocates_nothing()
    {
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Clock = clock, Log = new KitLog() });
        var builder = new LevelBuilder(world, SectorLightTests.ThreeSectors(), new TuningFile());
        builder.BuildScenery();
        var walker = world.CreateObject("Walker");
        builder.Lighting!.Target = walker.Transform;
        var frame = 0;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++, frame++)
            {
                // The sine keeps z between -29 and -1, inside the 30 m blend that ends on the save
                // point at 0.
                walker.Transform.Position = new Vector3(0, 0, -15f + 14f * MathF.Sin(frame * 0.05f));
                clock.Advance(1 / 60.0);
                world.Step();
            }
        }
        Frames(120);
        var sky = world.Rendering.Settings.SkyTopColor;

        var quietest = Allocations.Steady(() => Frames(300));

        Assert.Equal(0, quietest);
        // Without this, lighting that had stopped running would pass as free.
        Assert.NotEqual(sky, world.Rendering.Settings.SkyTopColor);
    }
}
