using System.Globalization;

namespace Karvesh.SoundAssets;

/// <summary>
/// A piece's grid and key: bars of four beats at a tempo, a root and a mode. Melodies are written as
/// "degree:sixteenths" tokens ("r" rests), drum parts as one character a sixteenth.
/// </summary>
internal sealed class Song
{
    public static readonly int[] Hijaz = [0, 1, 4, 5, 7, 8, 10];
    public static readonly int[] Phrygian = [0, 1, 3, 5, 7, 8, 10];
    public static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];

    public Song(Instruments band, float bpm, int root, int[] mode)
    {
        Band = band;
        Beat = 60f / bpm;
        Root = root;
        Mode = mode;
    }

    public Instruments Band { get; }

    public float Beat { get; }

    public int Root { get; }

    public int[] Mode { get; }

    public float Sixteenth => Beat / 4f;

    public float Bar => 4f * Beat;

    /// <summary>Seconds at a bar and a sixteenth within it.</summary>
    public float T(float bar, float sixteenth = 0f) => (bar * 16f + sixteenth) * Sixteenth;

    /// <summary>The note of a scale degree (degrees past 6 climb octaves; negative ones fall).</summary>
    public int N(int degree, int octave = 0)
    {
        var o = (int)Math.Floor(degree / (double)Mode.Length);
        var i = degree - o * Mode.Length;
        return Root + 12 * (octave + o) + Mode[i];
    }

    /// <summary>Plays a written melody from a bar; returns the bar it ends on.</summary>
    public float Melody(float bar, string notes, Action<float, int, float> play)
    {
        var at = bar * 16f;
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            var parts = token.Split(':');
            var length = parts.Length > 1 ? float.Parse(parts[1], CultureInfo.InvariantCulture) : 4f;
            if (parts[0] != "r") play(at * Sixteenth, int.Parse(parts[0], CultureInfo.InvariantCulture), length * Sixteenth);
            at += length;
        }
        return at / 16f;
    }

    /// <summary>Walks a drum part (a character a sixteenth, '.' silent) from a bar, once or more.</summary>
    public void Part(float bar, string part, Action<float, char> hit, int times = 1)
    {
        var steps = part.Replace(" ", "", StringComparison.Ordinal);
        for (var k = 0; k < times; k++)
            for (var i = 0; i < steps.Length; i++)
                if (steps[i] != '.') hit(T(bar, k * steps.Length + i), steps[i]);
    }
}
