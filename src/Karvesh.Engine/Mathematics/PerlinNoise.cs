/*
 * Maps a 2D point to a repeatable noise value. A table shuffled once by a GameRandom with a fixed
 * seed hashes the four corners of the cell around the point, and Sample blends their gradients.
 * The field repeats every 256 units on both axes, and a change to GameRandom's sequence would
 * change it.
 */
namespace Karvesh.Engine;

/// <summary>Classic 2D gradient noise, in [0, 1], smooth, 0.5 at integer lattice points.</summary>
public static class PerlinNoise
{
    private static readonly byte[] Perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        // A fixed permutation: the noise field is the same in every run and on every machine.
        var p = new byte[512];
        var r = new GameRandom(1337);
        var basis = new byte[256];
        for (var i = 0; i < 256; i++) basis[i] = (byte)i;
        for (var i = 255; i > 0; i--)
        {
            var j = r.Range(0, i + 1);
            (basis[i], basis[j]) = (basis[j], basis[i]);
        }
        // Stored twice so that Perm[xi] + yi + 1, at most 511, needs no wrapping.
        for (var i = 0; i < 512; i++) p[i] = basis[i & 255];
        return p;
    }

    public static float Sample(float x, float y)
    {
        var xf = MathF.Floor(x);
        var yf = MathF.Floor(y);
        // The mask also wraps negative cells: -1 becomes 255.
        var xi = (int)xf & 255;
        var yi = (int)yf & 255;
        x -= xf;
        y -= yf;
        var u = Fade(x);
        var v = Fade(y);
        var aa = Perm[Perm[xi] + yi];
        var ab = Perm[Perm[xi] + yi + 1];
        var ba = Perm[Perm[xi + 1] + yi];
        var bb = Perm[Perm[xi + 1] + yi + 1];
        var x1 = Lerp(Grad(aa, x, y), Grad(ba, x - 1, y), u);
        var x2 = Lerp(Grad(ab, x, y - 1), Grad(bb, x - 1, y - 1), u);
        // Raw range is about ±0.7071; stretch to roughly [0, 1].
        var n = Lerp(x1, x2, v) * 0.7071f + 0.5f;
        return Math.Clamp(n, 0f, 1f);
    }

    /// <summary>
    /// Slope is zero at 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// The low three hash bits pick one of eight gradients.
    /// </summary>
    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
