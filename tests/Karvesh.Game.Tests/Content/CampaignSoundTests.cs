/*
 * Tests the campaign's sounds from recipe to playback. SoundLint checks a recipe and its clips,
 * CampaignAudio.Load turns the recipe into clips by role, and SoundDecoder.Fold makes a loop
 * seamless. The shipped content must pass without a log line, while a folder of deliberate faults
 * must still load, with warnings and silence in the gaps. Lint and loop tests build their clips in
 * code, so their expected results follow from the numbers used.
 */
using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Campaign.Sound;

namespace Karvesh.Game.Tests.Content;

public sealed class CampaignSoundTests
{
    [Fact]
    public void Shipped_sounds_pass_the_lint_load_by_role_without_a_word_in_the_log_and_play_headless()
    {
        var report = new LintReport();
        SoundLint.Run(ContentFolder.Shipped, report);
        Assert.Contains(SoundRecipe.FilePath, report.Files);
        Assert.True(report.Passed, string.Join("\n", report.Issues));

        var sink = new MemoryLogSink();
        var audio = CampaignAudio.Load(ContentFolder.Shipped, new Log(LogLevel.Info, sink));
        // The log records from Info upwards, so even a harmless notice during loading fails the
        // test.
        Assert.Empty(sink.Entries);
        Assert.Empty(audio.Silent);
        Assert.True(audio.Musics.Length >= 3);
        // Distinct names guard against one piece being listed twice to reach the count.
        Assert.Equal(audio.Musics.Length, audio.Musics.Select(m => m.Name).Distinct().Count());
        Assert.True(audio.Voices.Length >= 6);
        Assert.All(audio.Voices, v => Assert.InRange(v.Length, 1.5f, 8f));
        Assert.All(new[] { audio.Intro, audio.Number4, audio.Number5 }, m => Assert.InRange(m.Length, 25f, 120f));
        Assert.InRange(audio.Demining.Length, 2.9f, 3.1f);
        Assert.All(new[] { audio.Click, audio.Reload }, c => Assert.InRange(c.Length, 0.02f, 0.5f));
        Assert.All(new[] { audio.Win, audio.Fail }, c => Assert.InRange(c.Length, 1.5f, 5f));

        // The engine's headless audio plays them on its clock: the demining loop keeps going, the click ends.
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Clock = clock });
        // PlayOnAwake is off so that nothing sounds before the explicit Play calls.
        var loop = world.CreateObject("Mine").AddComponent(new AudioSource { Clip = audio.Demining, Loop = true, PlayOnAwake = false });
        var ui = world.CreateObject("Ui").AddComponent(new AudioSource { PlayOnAwake = false });
        loop.Play();
        ui.PlayOneShot(audio.Click);
        // 240 frames of 1/60 s make 4 s. That is longer than the demining clip, at most 3.1 s, so
        // it must have wrapped to be still playing, and far longer than the click, at most 0.5 s.
        for (var i = 0; i < 240; i++)
        {
            clock.Advance(1 / 60.0);
            world.Step();
        }
        Assert.True(loop.IsPlaying);
        Assert.False(ui.IsPlaying);
    }

    [Fact]
    public void Missing_broken_or_misfiled_sounds_are_logged_and_left_silent_and_the_rest_still_load()
    {
        var folder = Path.Combine(Path.GetTempPath(), "karvesh-sounds-" + Guid.NewGuid().ToString("N"));
        var sounds = Path.Combine(folder, SoundRecipe.Folder);
        Directory.CreateDirectory(sounds);
        try
        {
            var sink = new MemoryLogSink();
            var log = new Log(LogLevel.Info, sink);
            // The folder exists but holds no recipe yet. Loading logs an error and returns an
            // object with empty lists and silent roles instead of throwing.
            var none = CampaignAudio.Load(folder, log);
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Audio] cannot load", StringComparison.Ordinal));
            Assert.Empty(none.Musics);
            Assert.Empty(none.Voices);
            Assert.Contains(SoundRoles.Click, none.Silent);

            File.Copy(Path.Combine(ContentFolder.Shipped, SoundRecipe.Folder, "radio-1.ogg"), Path.Combine(sounds, "good.ogg"));
            File.WriteAllText(Path.Combine(sounds, "broken.ogg"), "not a sound at all");
            // One entry per kind of trouble: undecodable data, an absent file, a path that leaves
            // the folder, a loop tail of 60 s, a second sound for a single-clip role, and an
            // unknown role. The sound entries around them must still load.
            File.WriteAllText(Path.Combine(sounds, SoundRecipe.FileName), """
                { "sounds": [
                  { "id": "good", "role": "music", "file": "good.ogg", "synth": "x", "made": "m" },
                  { "id": "broken", "role": "music", "file": "broken.ogg", "synth": "x", "made": "m" },
                  { "id": "gone", "role": "click", "file": "gone.ogg", "synth": "x", "made": "m" },
                  { "id": "escape", "role": "win", "file": "../good.ogg", "synth": "x", "made": "m" },
                  { "id": "short-loop", "role": "demining", "file": "good.ogg", "loop": true, "loopTail": 60, "synth": "x", "made": "m" },
                  { "id": "first", "role": "reload", "file": "good.ogg", "synth": "x", "made": "m" },
                  { "id": "second", "role": "reload", "file": "broken.ogg", "synth": "x", "made": "m" },
                  { "id": "odd", "role": "thunder", "file": "good.ogg", "synth": "x", "made": "m" },
                  { "id": "chatter", "role": "voice", "file": "good.ogg", "synth": "x", "made": "m" }
                ] }
                """);
            // A new sink, so the error from the load without a recipe does not mix with these
            // warnings.
            sink = new MemoryLogSink();
            var audio = CampaignAudio.Load(folder, new Log(LogLevel.Info, sink));

            Assert.Equal("good", Assert.Single(audio.Musics).Name);
            Assert.Single(audio.Voices);
            // The first entry for a role wins and the second is only warned about. The clip is
            // named after its file, good.ogg, not after the entry's id, which is 'first'.
            Assert.Equal("good", audio.Reload.Name);
            // A role without a usable sound gets a short clip of zeros, so playing code needs no
            // null check.
            foreach (var clip in new[] { audio.Click, audio.Win, audio.Demining, audio.Intro, audio.Number4, audio.Number5, audio.Fail })
            {
                Assert.Equal(CampaignAudio.SilenceSeconds, clip.Length, 3);
                Assert.All(clip.Samples.ToArray(), s => Assert.Equal(0f, s));
            }
            // Silent lists the roles in a fixed order, not that of the recipe. Reload is missing
            // from it because its first entry loaded.
            Assert.Equal(["intro", "number4", "number5", "click", "demining", "win", "fail"], audio.Silent);
            var warnings = sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
            foreach (var id in new[] { "'broken' (music)", "'gone' (click)", "'escape' (win)", "'short-loop' (demining)", "'second'", "'odd'" })
                Assert.Contains(warnings, w => w.Contains(id, StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("'gone' (click)", StringComparison.Ordinal) && w.Contains("no such file", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("'intro'", StringComparison.Ordinal) && w.Contains("no sound is listed", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind in the temp
            // directory.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Lint_names_each_fault_of_the_recipe_and_its_files_by_sound()
    {
        const int Rate = 22050;
        // Samples are interleaved by frame and each channel gets the same value, so the array
        // holds frames times channels entries.
        static AudioClip Make(string name, float seconds, Func<int, float> at, int channels = 2)
        {
            var frames = (int)(seconds * Rate);
            var s = new float[frames * channels];
            for (var f = 0; f < frames; f++)
                for (var c = 0; c < channels; c++) s[f * channels + c] = at(f);
            return AudioClip.Create(name, s, channels, Rate);
        }
        // 441 Hz fits a whole number of cycles into a second, so this loop meets its start; a ramp does not.
        float Tone(int f, float level) => level * MathF.Sin(2f * MathF.PI * 441f * f / Rate);
        // One clip per fault. Amplitude 1 reaches full scale and is far too loud for music; 0.002
        // is about -57 dB RMS; 0.15 is about -19.5 dB RMS and fits the range. The ramp climbs to
        // 0.3 and drops to 0 at the wrap, which is the click the lint must hear. The 70 s pieces
        // keep within 60..120 s, so length is not among their faults.
        var clips = new Dictionary<string, AudioClip>
        {
            ["loud"] = Make("loud", 70f, f => Tone(f, 1f)),
            ["hushed"] = Make("hushed", 70f, f => Tone(f, 0.002f)),
            ["short"] = Make("short", 10f, f => Tone(f, 0.15f)),
            ["ramp-loop"] = Make("ramp-loop", 30f, f => 0.3f * (f % (30 * Rate)) / (30f * Rate) + Tone(f, 0.1f)),
            ["smooth-loop"] = Make("smooth-loop", 30f, f => Tone(f, 0.15f)),
            ["mono"] = Make("mono", 1f, f => Tone(f, 0.3f), channels: 1),
        };
        // File follows from the id and channels default to 2. That default is why the first 'mono'
        // entry disagrees with its one-channel clip, while the second, marked 1, only repeats the
        // id.
        SoundEntry E(string id, string role, bool loop = false, int channels = 2) =>
            new() { Id = id, Role = role, File = id + ".ogg", Loop = loop, Channels = channels, Synth = "x", Made = "in code" };
        var recipe = new SoundRecipeFile
        {
            Sounds =
            [
                E("loud", "music"), E("hushed", "music"), E("short", "music"),
                E("ramp-loop", "number4", loop: true), E("smooth-loop", "number5", loop: true),
                E("mono", "click"), E("mono", "reload", channels: 1),
                E("missing", "win"),
                new() { Id = "escape", Role = "fail", File = "../x.ogg", Synth = "x", Made = "m" },
                new() { Id = "both", Role = "thunder", File = "both.ogg", Synth = "x", Speech = new SpeechRecipe { Voice = "v", Text = "t" }, Made = "" },
            ],
        };
        // Clips come from a delegate that returns a clip or a reason, so the lint runs without
        // touching the disk. Ids not in the dictionary, such as 'missing', yield the reason.
        var faults = SoundLint.Check(recipe, e => clips.TryGetValue(e.Id, out var c) ? (c, null) : (null, "no such file"))
            .Select(i => i.Id + ": " + i.Reason).ToList();

        // Matches the id with its colon, so one id cannot pass for a longer one, and lets an id
        // carry several faults.
        void Has(string id, string reason) => Assert.Contains(faults, f => f.StartsWith(id + ": ", StringComparison.Ordinal) && f.Contains(reason, StringComparison.Ordinal));
        Has("loud", "clips: peak");
        Has("loud", "is outside -26..-12 for music");
        Has("hushed", "nearly silent");
        Has("short", "10.0 s long; playlist pieces run 60..120 s");
        Has("ramp-loop", "the loop clicks at its seam");
        Has("mono", "the file has 1 channels, the recipe says 2");
        Has("mono", "id defined twice");
        Has("missing", "sounds/missing.ogg: no such file");
        Has("escape", "is not a plain .ogg name");
        Has("both", "unknown role 'thunder'");
        Has("both", "needs either a synth piece or a speech line, not both");
        Has("both", "says nothing of how it is made");
        // Faults about a role as a whole use the role's name as id: the recipe lists nothing for
        // intro or voice.
        Has("intro", "no sound has this role");
        Has("voice", "0 radio lines; at least 6 are needed");
        Assert.DoesNotContain(faults, f => f.StartsWith("smooth-loop: ", StringComparison.Ordinal));
        // Three music entries satisfy the count even though each has a fault of its own; the count
        // looks at entries, not at clean clips.
        Assert.DoesNotContain(faults, f => f.StartsWith("music: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loop_whose_file_edges_the_codec_smeared_is_seamless_once_its_tail_is_folded_over_its_start()
    {
        // 22050 loop frames plus 2205 tail frames make a file of 1.1 s.
        const int Rate = 22050, Loop = 22050, Tail = 2205;
        // One second of a 441 Hz tone and 0.1 s of its continuation, with the first and last 40 frames spoilt as an
        // encoder spoils a file's edges.
        var s = new float[Loop + Tail];
        for (var f = 0; f < s.Length; f++) s[f] = 0.5f * MathF.Sin(2f * MathF.PI * 441f * f / Rate);
        // The start fades in from 0 over 40 frames and the last 40 drop to a fifth. The end damage
        // falls inside the tail, so the loop's own last frame stays intact.
        for (var f = 0; f < 40; f++)
        {
            s[f] *= f / 40f;
            s[^(f + 1)] *= 0.2f;
        }
        var file = AudioClip.Create("loop", s, 1, Rate);
        var cut = AudioClip.Create("cut", s[..Loop], 1, Rate);
        // Cutting at the loop length alone is not enough: the wrap runs from a clean end into the
        // faded start.
        Assert.False(SoundLevels.Measure(cut).SeamIsSmooth);

        var folded = SoundDecoder.Fold(file, Tail / (float)Rate);

        Assert.Equal(Loop, folded.SampleFrames);
        Assert.True(SoundLevels.Measure(folded).SeamIsSmooth);
        Assert.Equal(s[Loop - 1], folded.Samples[Loop - 1]);
        // The new first frame is the one that followed the loop's last frame in the recording, so
        // going from the end back to the start continues the tone.
        Assert.Equal(s[Loop], folded.Samples[0]);
        // A tail of 0.6 s would leave 0.5 s of a 1.1 s file, less than the tail to be laid over
        // it, so folding is refused.
        Assert.Throws<InvalidDataException>(() => SoundDecoder.Fold(file, 0.6f));
    }
}
