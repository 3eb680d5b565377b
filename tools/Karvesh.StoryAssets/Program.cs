/*
 * Parses the story, then runs a picture pass and a voice pass over its beats, either of which can
 * be switched off. A beat that cannot be painted or voiced is reported and counted, and the loop
 * goes on to the next. The exit code is 0 only if the story parsed and nothing was counted.
 */
using System.Diagnostics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;
using Karvesh.Game.Story;
using Karvesh.StoryAssets;

// Regenerates the story's pictures and voices under content/story/ from story.json: the pictures painted in code,
// the voices spoken by espeak-ng and shaped by sox into a field radio (band-limited, driven, with a little hiss),
// stored as OGG Vorbis. The game only reads the results.
//   dotnet run --project tools/Karvesh.StoryAssets -- [src/Karvesh.Game/content] [--pictures-only|--voices-only]
var content = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? Path.Combine("src", "Karvesh.Game", "content");
// Each switch turns off the other pass; given together, they leave neither to run.
var pictures = !args.Contains("--voices-only");
var voices = !args.Contains("--pictures-only");
var folder = StoryContent.StoryFolder(content);
var story = StoryContent.Parse(File.ReadAllText(Path.Combine(folder, StoryContent.FileName)), out var error);
if (story is null)
{
    Console.Error.WriteLine($"story.json: {error}");
    return 1;
}
Directory.CreateDirectory(Path.Combine(folder, "pictures"));
Directory.CreateDirectory(Path.Combine(folder, "voices"));
var failures = 0;
if (pictures)
{
    // Monologues are left out here: they get a voice but no picture.
    foreach (var beat in story.Intro.Concat(story.Outro))
    {
        if (!Illustrations.ById.TryGetValue(beat.Id, out var paint))
        {
            Console.Error.WriteLine($"{beat.Id}: no illustration is painted for this beat");
            failures++;
            continue;
        }
        var canvas = new Canvas(Illustrations.Width, Illustrations.Height);
        paint(canvas);
        // The grain seed is the length of the id, so a rerun repeats the same grain, and ids of
        // equal length share it.
        var png = ImageCodec.EncodePng(new ImageData(canvas.Width, canvas.Height, canvas.Finish(14, beat.Id.Length)));
        File.WriteAllBytes(StoryContent.PicturePath(folder, beat.Id), png);
        Console.WriteLine($"picture {beat.Id}: {png.Length / 1024} KiB");
    }
}
if (voices)
{
    var temp = Directory.CreateTempSubdirectory("karvesh-voice");
    try
    {
        foreach (var beat in story.Intro.Concat(story.Monologues).Concat(story.Outro))
        {
            var dry = Path.Combine(temp.FullName, beat.Id + ".wav");
            // Paragraph breaks become spaces and middle dots become commas before the text is
            // spoken.
            var text = beat.Text.Replace("\n\n", " ").Replace("\u00B7", ",");
            // The second tool needs the first one's WAV, so it runs only after a success; either
            // failing counts once for the beat.
            if (!Run("espeak-ng", ["-v", "en-us+m3", "-s", "148", "-p", "38", "-w", dry, text]) ||
                !Run("sox", [dry, "-r", "22050", "-c", "1", StoryContent.VoicePath(folder, beat.Id),
                    "highpass", "320", "lowpass", "3200", "compand", "0.02,0.2", "-60,-60,-30,-12,-20,-8,0,-6", "overdrive", "6", "gain", "-n", "-2", "pad", "0.1", "0.15"]))
            {
                failures++;
                continue;
            }
            Console.WriteLine($"voice {beat.Id}");
        }
    }
    finally
    {
        temp.Delete(recursive: true);
    }
}
return failures == 0 ? 0 : 1;

static bool Run(string tool, string[] arguments)
{
    var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
    // Each entry reaches the tool as one argument, so spoken text needs no quoting.
    foreach (var a in arguments) start.ArgumentList.Add(a);
    try
    {
        using var p = Process.Start(start)!;
        // Output is drained before the wait, since a tool blocks once its pipe is full.
        var err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"{tool} failed ({p.ExitCode}): {err.Trim()}");
    }
    catch (System.ComponentModel.Win32Exception ex)
    {
        // A tool that cannot be started becomes an ordinary failure, so the caller still cleans
        // up.
        Console.Error.WriteLine($"{tool} cannot be started: {ex.Message}");
    }
    return false;
}
