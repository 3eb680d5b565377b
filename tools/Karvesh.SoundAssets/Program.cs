/*
 * Works through the recipe's entries one at a time: Make produces the samples, WithTail extends
 * loops, Run hands the temporary WAV to the encoder, and the resulting file is opened again for
 * its report line. An entry that fails is counted in failures and skipped, so the others are still
 * made, and the exit code is 1 if any failed. With --measure the making is left out and only files
 * already in the sounds folder are reported.
 */
using System.Diagnostics;
using System.Globalization;
using Karvesh.Engine.Audio;
using Karvesh.Game.Campaign.Sound;
using Karvesh.SoundAssets;

// Remakes the campaign's sounds under content/sounds/ from sounds.json: music and effects synthesised here in C#,
// the radio chatter spoken by espeak-ng and shaped into a field radio, all encoded to Ogg Vorbis by sox. Each file
// is decoded again and measured (peak, RMS, and for loops the seam), so levels are checked without listening.
//   dotnet run --project tools/Karvesh.SoundAssets -- [src/Karvesh.Game/content] [--only ID,ID] [--measure]
var content = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal) && !a.Contains(',')) ?? Path.Combine("src", "Karvesh.Game", "content");
var onlyAt = Array.IndexOf(args, "--only");
// Stays null when --only is missing or has nothing after it, and null means that no entry is
// filtered out. IDs are compared by exact case.
var only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1].Split(',').ToHashSet(StringComparer.Ordinal) : null;
var measureOnly = args.Contains("--measure");
var recipe = SoundRecipe.Read(content, out var error);
if (recipe is null)
{
    Console.Error.WriteLine($"{SoundRecipe.FilePath}: {error}");
    return 1;
}
var folder = SoundRecipe.SoundsFolder(content);
Directory.CreateDirectory(folder);
// Holds the WAV files passed between the tools; the finally block removes it even when an entry
// throws.
var temp = Directory.CreateTempSubdirectory("karvesh-sound");
var failures = 0;
try
{
    foreach (var entry in recipe.Sounds)
    {
        if (only is not null && !only.Contains(entry.Id)) continue;
        var target = Path.Combine(folder, entry.File);
        if (!measureOnly)
        {
            var watch = Stopwatch.StartNew();
            var made = Make(entry, recipe.Radio, temp.FullName);
            if (made is null)
            {
                failures++;
                continue;
            }
            var wav = Path.Combine(temp.FullName, entry.Id + ".wav");
            // The tail goes only into the written file. The clip in made stays without it, so the
            // seam measured below is that of the bare loop.
            WithTail(made, entry).SaveWav(wav, asFloat: true);
            // No dither (the source is float and Vorbis is not a bit depth) and fixed seeds: a remake gives the same sound.
            if (!Run("sox", ["-D", "-R", wav, "-C", entry.Quality.ToString(CultureInfo.InvariantCulture), target]))
            {
                failures++;
                continue;
            }
            var before = SoundLevels.Measure(made);
            var rendered = entry.Loop ? string.Create(CultureInfo.InvariantCulture, $"; as rendered: seam step {before.SeamStep:0.0000} ({before.LocalStep:0.0000}) bend {before.SeamBend:0.0000} ({before.LocalBend:0.0000})") : "";
            Console.Error.WriteLine($"made {entry.Id} in {watch.Elapsed.TotalSeconds:0.0} s{rendered}");
        }
        // Mostly matters with --measure, where nothing has been made in this run and the file may
        // not exist yet.
        if (!File.Exists(target))
        {
            Console.WriteLine($"{entry.Id}: no file {entry.File}");
            failures++;
            continue;
        }
        var clip = SoundDecoder.Open(folder, entry);
        var m = SoundLevels.Measure(clip);
        var seam = entry.Loop ? string.Create(CultureInfo.InvariantCulture, $" seam step {m.SeamStep:0.0000} (around it {m.LocalStep:0.0000}) bend {m.SeamBend:0.0000} ({m.LocalBend:0.0000}) level {m.SeamLevelDb:+0.0;-0.0} dB {(m.SeamIsSmooth ? "smooth" : "CLICKS")}") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{entry.Id,-14} {entry.Role,-9} {clip.Length,6:0.0} s {clip.Channels} ch {clip.Frequency} Hz {new FileInfo(target).Length / 1024,5} KiB  peak {m.PeakDb,6:0.0} dBFS  rms {m.RmsDb,6:0.0} dBFS{seam}"));
    }
}
finally
{
    temp.Delete(recursive: true);
}
// Sums the .ogg files in the folder, so sounds left out by --only count too.
var total = Directory.GetFiles(folder, "*.ogg").Sum(f => new FileInfo(f).Length);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"total {total / 1024.0 / 1024.0:0.00} MiB in {folder}"));
return failures == 0 ? 0 : 1;

// Returns null after a message has been printed, and the caller only counts the failure. An entry
// with both a synth name and speech is treated as synth.
static AudioClip? Make(SoundEntry entry, RadioRecipe radio, string temp)
{
    float[] samples;
    int rate, channels = entry.Channels;
    if (entry.Synth is { } synth)
    {
        Track track;
        if (Pieces.ByName.TryGetValue(synth, out var piece)) track = piece(entry.Seed);
        else if (Effects.ByName.TryGetValue(synth, out var effect)) track = effect(entry.Seed);
        else
        {
            Console.Error.WriteLine($"{entry.Id}: no piece or effect '{synth}' (known: {string.Join(", ", Pieces.ByName.Keys.Concat(Effects.ByName.Keys))})");
            return null;
        }
        rate = track.Rate;
        samples = channels == 2 ? track.Interleaved() : track.Mono();
    }
    else if (entry.Speech is { } speech)
    {
        var dry = Path.Combine(temp, entry.Id + "-dry.wav");
        if (!Run("espeak-ng", ["-v", speech.Voice, "-s", speech.Speed.ToString(CultureInfo.InvariantCulture), "-p", speech.Pitch.ToString(CultureInfo.InvariantCulture), "-w", dry, speech.Text]))
            return null;
        var spoken = AudioClip.LoadWav(dry);
        rate = spoken.Frequency;
        // Speech is mono whatever the entry's channel count says, and it keeps the rate of the WAV
        // that espeak-ng wrote.
        channels = 1;
        samples = Radio.Shape(spoken.Samples.ToArray(), rate, radio, entry.Seed);
    }
    else
    {
        Console.Error.WriteLine($"{entry.Id}: neither a synth piece nor a spoken line");
        return null;
    }
    // Converts decibels to amplitude: a peak of -6 gives 10^(-0.3), about 0.501. Entries with an
    // RMS target go through Master, the others are only scaled to this peak; both change samples
    // in place.
    var ceiling = MathF.Pow(10f, entry.Peak / 20f);
    if (entry.Rms is { } rms) Dsp.Master(samples, rms, ceiling, ceiling * 0.68f);
    else Normalize(samples, ceiling);
    return AudioClip.Create(entry.Id, samples, channels, rate);
}

// A loop is written with its own start again after its end, for the decoder to fold back over the start.
static AudioClip WithTail(AudioClip loop, SoundEntry entry)
{
    if (!entry.Loop || entry.LoopTail <= 0f) return loop;
    var ch = loop.Channels;
    var tail = (int)Math.Round(entry.LoopTail * loop.Frequency);
    // Frames are multiplied by the channel count because the samples are interleaved: 0.5 s at
    // 22050 Hz is 11025 frames, or 22050 values in stereo. The tail may not be longer than the
    // loop, or the slice below throws.
    var s = new float[(loop.SampleFrames + tail) * ch];
    loop.Samples.CopyTo(s);
    loop.Samples[..(tail * ch)].CopyTo(s.AsSpan(loop.SampleFrames * ch));
    return AudioClip.Create(loop.Name, s, ch, loop.Frequency);
}

// Scales in place, up or down, so that the largest magnitude equals peak: a maximum of 0.25 with a
// peak of 0.5 doubles each sample. Empty or practically silent input is left alone, which avoids
// dividing by zero.
static void Normalize(float[] s, float peak)
{
    var max = s.Length == 0 ? 0f : s.Max(MathF.Abs);
    if (max < 1e-9f) return;
    for (var i = 0; i < s.Length; i++) s[i] *= peak / max;
}

static bool Run(string tool, string[] arguments)
{
    var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
    // Passed one by one, so a spoken text with spaces reaches the tool as a single argument
    // without quoting.
    foreach (var a in arguments) start.ArgumentList.Add(a);
    try
    {
        using var p = Process.Start(start)!;
        // Standard error is read in the background while standard output is drained. Reading one
        // after the other could hang, with the tool blocked on a full pipe that nobody empties.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"{tool} failed ({p.ExitCode}): {err.Result.Trim()}");
    }
    catch (System.ComponentModel.Win32Exception ex)
    {
        Console.Error.WriteLine($"{tool} cannot be started: {ex.Message}");
    }
    return false;
}
