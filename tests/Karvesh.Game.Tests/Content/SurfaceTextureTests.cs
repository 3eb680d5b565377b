/*
 * Checks the generated surface textures and how they are put on a prop. The theory samples every
 * pixel of a texture for brightness and contrast through Luma, then compares the jump across the
 * wrap (Step at index 0) with the usual jump between neighbours (TypicalStep), once for columns
 * and once for rows. The other tests compare two surfaces and dress a small object tree in a world
 * driven by a manual clock.
 */
using Karvesh.Engine;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Campaign.Level;

namespace Karvesh.Game.Tests.Content;

public sealed class SurfaceTextureTests
{
    public static TheoryData<Surface> Surfaces => new() { Surface.Sand, Surface.Plaster, Surface.Stone, Surface.Wood, Surface.Metal, Surface.Fabric };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Each_surface_is_light_enough_to_keep_its_tint_has_detail_and_tiles_without_a_seam(Surface surface)
    {
        var t = SurfaceTextures.Get(surface);
        // A second request must hand back the same instance, so props with one surface share one
        // texture.
        Assert.Same(t, SurfaceTextures.Get(surface));
        Assert.True(t.Repeat);
        float sum = 0f, sumSq = 0f;
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var l = Luma(t.GetPixel(x, y));
                sum += l;
                sumSq += l * l;
            }
        var n = t.Width * t.Height;
        var mean = sum / n;
        // Standard deviation as the root of mean square minus squared mean. If rounding pushes a
        // flat picture just below zero, the root is NaN, and the check below still fails because
        // NaN compares false.
        var spread = MathF.Sqrt(sumSq / n - mean * mean);
        Assert.InRange(mean, 0.6f, 0.95f);
        Assert.True(spread > 0.015f, $"{surface} is flat ({spread:0.000})");

        // Across the wrap the picture changes no more than between any two neighbouring columns or rows.
        foreach (var columns in new[] { true, false })
            Assert.True(Step(t, 0, columns) < TypicalStep(t, columns) * 2.5f + 0.02f, $"{surface} shows a seam where it repeats ({(columns ? "left to right" : "top to bottom")})");
    }

    [Fact]
    public void The_surfaces_look_different_from_each_other()
    {
        var a = SurfaceTextures.Get(Surface.Plaster);
        var b = SurfaceTextures.Get(Surface.Wood);
        Assert.NotEqual(a.Pixels, b.Pixels);
    }

    [Fact]
    public void A_dressed_prop_gets_the_texture_and_coordinates_in_metres()
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock() });
        var go = world.CreateObject("Wall");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(8f, 4f, 0.5f);
        r.Material = new Material { Color = new Color(0.8f, 0.6f, 0.4f) };
        // Passed to Dress as its third argument. The palm is a child of the wall and uses this
        // material, which must come out untextured while the wall's own material gets the plaster.
        var shared = new Material();
        var palm = world.CreateObject("Palm", go.Transform).AddComponent<MeshRenderer>();
        palm.Mesh = MeshBuilder.Box(1, 1, 1);
        palm.Material = shared;

        SurfaceTextures.Dress(go, Surface.Plaster, shared);

        Assert.Same(SurfaceTextures.Get(Surface.Plaster), r.Material.MainTexture);
        Assert.Null(shared.MainTexture);
        var span = 0f;
        foreach (var uv in r.Mesh.Uvs) span = MathF.Max(span, MathF.Abs(uv.X));
        // Half of the 8 m front over the 4 m tile.
        Assert.Equal(4f / SurfaceTextures.TileMetres(Surface.Plaster), span, 3);
    }

    private static float Luma(Color c) => c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;

    // Mean change in brightness between column (or row) i and the one before it; i = 0 compares across the wrap.
    private static float Step(Texture2D t, int i, bool columns)
    {
        var n = columns ? t.Height : t.Width;
        var size = columns ? t.Width : t.Height;
        // Adding size first keeps the remainder from going negative: for i = 0 and size 64 the
        // result is 63, the last column or row.
        var before = (i + size - 1) % size;
        var sum = 0f;
        for (var k = 0; k < n; k++)
            sum += columns
                ? MathF.Abs(Luma(t.GetPixel(i, k)) - Luma(t.GetPixel(before, k)))
                : MathF.Abs(Luma(t.GetPixel(k, i)) - Luma(t.GetPixel(k, before)));
        return sum / n;
    }

    /// <summary>
    /// Samples every fifth index from 1 (1, 6, 11, ...). Index 0 is left out because it is the wrap
    /// that this average serves to judge.
    /// </summary>
    private static float TypicalStep(Texture2D t, bool columns)
    {
        var total = 0f;
        var count = 0;
        for (var i = 1; i < t.Width; i += 5)
        {
            total += Step(t, i, columns);
            count++;
        }
        return total / count;
    }
}
