using Karvesh.Engine.Audio;

namespace Karvesh.Game.Campaign.Sound;

/// <summary>Decodes a recipe's file as the game plays it: a loop written with a tail has the tail folded over its start.</summary>
public static class SoundDecoder
{
    /// <summary>The entry's file under <paramref name="soundsFolder"/>; throws what reading or decoding throws.</summary>
    public static AudioClip Open(string soundsFolder, SoundEntry entry)
    {
        if (entry.File.Length == 0 || entry.File != Path.GetFileName(entry.File))
            throw new InvalidDataException($"'{entry.File}' is not a file name under {SoundRecipe.Folder}/");
        var clip = AudioClip.LoadOgg(Path.Combine(soundsFolder, entry.File));
        return entry.Loop && entry.LoopTail > 0f ? Fold(clip, entry.LoopTail) : clip;
    }

    /// <summary>
    /// A loop from a clip that runs <paramref name="tailSeconds"/> past the loop's end with the loop's own start: the
    /// start is cross-faded from that clean continuation into itself, then the tail is cut. The first frame is then
    /// the frame that followed the last one, so the seam cannot click whatever the codec did at the file's edges.
    /// </summary>
    public static AudioClip Fold(AudioClip clip, float tailSeconds)
    {
        var ch = clip.Channels;
        var tail = (int)Math.Round(tailSeconds * clip.Frequency);
        var loop = clip.SampleFrames - tail;
        if (tail <= 0 || loop < 2 * tail) throw new InvalidDataException($"'{clip.Name}': a loop tail of {tailSeconds} s does not fit a {clip.Length:0.###} s file");
        var s = clip.Samples;
        var folded = new float[loop * ch];
        s[..folded.Length].CopyTo(folded);
        for (var i = 0; i < tail; i++)
        {
            // The two are the same music, so plain linear gains keep the level.
            var t = i / (float)tail;
            for (var c = 0; c < ch; c++) folded[i * ch + c] = s[(loop + i) * ch + c] * (1f - t) + s[i * ch + c] * t;
        }
        return AudioClip.Create(clip.Name, folded, ch, clip.Frequency);
    }
}
