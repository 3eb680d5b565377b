using System.Globalization;
using Karvesh.Engine.Audio;
using Karvesh.Game.Campaign.Level;

namespace Karvesh.Game.Campaign.Sound;

/// <summary>
/// Checks the sound recipe and its files: every entry needs a unique id, a known role, a plain .ogg file name and one
/// way of being made; each file must exist and decode with the channels the recipe gives, must not clip, must not be
/// near silent, and music must sit in a sane loudness range; playlist pieces run 60 to 120 s and loops meet their
/// start without a click. Every single role takes exactly one sound, the playlist at least three, the radio six lines.
/// </summary>
public static class SoundLint
{
    public const int MinPlaylist = 3;
    public const int MinVoices = 6;
    public const float MinMusicSeconds = 60f;
    public const float MaxMusicSeconds = 120f;

    /// <summary>Above this a sample is taken to clip (Vorbis can overshoot a little past the mastered peak).</summary>
    public const float ClipDb = -0.1f;

    /// <summary>Music's RMS range, dBFS: quieter is lost under the fight, louder is pushed into distortion.</summary>
    public const float MusicRmsMin = -26f;
    public const float MusicRmsMax = -12f;

    /// <summary>Below this RMS a sound is as good as silent.</summary>
    public const float SilentRmsDb = -45f;

    public static void Run(string contentFolder, LintReport report)
    {
        var path = SoundRecipe.RecipePath(contentFolder);
        if (!File.Exists(path)) return;
        report.Files.Add(SoundRecipe.FilePath);
        var recipe = SoundRecipe.Read(contentFolder, out var error);
        if (recipe is null)
        {
            report.Issues.Add(new LintIssue(SoundRecipe.FilePath, "-", error ?? "cannot be read"));
            return;
        }
        var folder = SoundRecipe.SoundsFolder(contentFolder);
        report.Issues.AddRange(Check(recipe, entry => Open(folder, entry)));
    }

    /// <summary>A file decoded as the game plays it, or the reason it cannot be.</summary>
    public static (AudioClip? Clip, string? Error) Open(string soundsFolder, SoundEntry entry)
    {
        try
        {
            return (SoundDecoder.Open(soundsFolder, entry), null);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, "no such file");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AudioFormatException or InvalidDataException or ArgumentException)
        {
            return (null, "cannot be decoded: " + ex.Message);
        }
    }

    public static List<LintIssue> Check(SoundRecipeFile recipe, Func<SoundEntry, (AudioClip? Clip, string? Error)> open)
    {
        var issues = new List<LintIssue>();
        void Fault(string id, string reason) => issues.Add(new LintIssue(SoundRecipe.FilePath, id, reason));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var counts = SoundRoles.All.ToDictionary(r => r, _ => 0, StringComparer.Ordinal);
        foreach (var entry in recipe.Sounds)
        {
            var id = string.IsNullOrWhiteSpace(entry.Id) ? "-" : entry.Id;
            if (id == "-") Fault(id, "a sound without an id");
            else if (!seen.Add(id)) Fault(id, "id defined twice");
            if (!SoundRoles.IsKnown(entry.Role)) Fault(id, $"unknown role '{entry.Role}' (known: {string.Join(", ", SoundRoles.All)})");
            else counts[entry.Role]++;
            if ((entry.Synth is null) == (entry.Speech is null)) Fault(id, "needs either a synth piece or a speech line, not both");
            if (entry.Speech is { } speech && (string.IsNullOrWhiteSpace(speech.Voice) || string.IsNullOrWhiteSpace(speech.Text))) Fault(id, "a speech line needs a voice and a text");
            if (string.IsNullOrWhiteSpace(entry.Made)) Fault(id, "says nothing of how it is made");
            if (entry.Channels is not (1 or 2)) Fault(id, $"{entry.Channels} channels (1 or 2)");
            if (entry.Quality is < -1f or > 10f) Fault(id, $"Vorbis quality {entry.Quality} is outside -1..10");
            if (entry.LoopTail < 0f || (entry.LoopTail > 0f && !entry.Loop)) Fault(id, $"a loop tail of {entry.LoopTail} s (only a loop has one, and it is not negative)");
            if (entry.File.Length == 0 || entry.File != Path.GetFileName(entry.File) || !entry.File.EndsWith(".ogg", StringComparison.Ordinal))
            {
                Fault(id, $"file '{entry.File}' is not a plain .ogg name under {SoundRecipe.Folder}/");
                continue;
            }
            var (clip, error) = open(entry);
            if (clip is null)
            {
                Fault(id, $"{SoundRecipe.Folder}/{entry.File}: {error ?? "cannot be read"}");
                continue;
            }
            CheckLevels(entry, id, clip, Fault);
        }
        foreach (var role in SoundRoles.Single)
        {
            if (counts[role] == 0) Fault(role, "no sound has this role");
            else if (counts[role] > 1) Fault(role, $"{counts[role]} sounds have this role; it takes one");
        }
        if (counts[SoundRoles.Music] < MinPlaylist) Fault(SoundRoles.Music, $"the playlist has {counts[SoundRoles.Music]} pieces; it needs at least {MinPlaylist}");
        if (counts[SoundRoles.Voice] < MinVoices) Fault(SoundRoles.Voice, $"{counts[SoundRoles.Voice]} radio lines; at least {MinVoices} are needed");
        return issues;
    }

    private static void CheckLevels(SoundEntry entry, string id, AudioClip clip, Action<string, string> fault)
    {
        string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        if (clip.Channels != entry.Channels) fault(id, F($"the file has {clip.Channels} channels, the recipe says {entry.Channels}"));
        var m = SoundLevels.Measure(clip);
        if (m.PeakDb > ClipDb) fault(id, F($"clips: peak {m.PeakDb:0.00} dBFS"));
        if (m.RmsDb < SilentRmsDb) fault(id, F($"nearly silent: RMS {m.RmsDb:0.0} dBFS"));
        var music = entry.Role is SoundRoles.Music or SoundRoles.Intro or SoundRoles.Number4 or SoundRoles.Number5;
        if (music && m.RmsDb is < MusicRmsMin or > MusicRmsMax) fault(id, F($"RMS {m.RmsDb:0.0} dBFS is outside {MusicRmsMin}..{MusicRmsMax} for music"));
        if (entry.Role == SoundRoles.Music && clip.Length is < MinMusicSeconds or > MaxMusicSeconds)
            fault(id, F($"{clip.Length:0.0} s long; playlist pieces run {MinMusicSeconds}..{MaxMusicSeconds} s"));
        if (entry.Loop && !m.SeamIsSmooth)
            fault(id, F($"the loop clicks at its seam: a step of {m.SeamStep:0.000} against {m.LocalStep:0.000} around it, a bend of {m.SeamBend:0.000} against {m.LocalBend:0.000}, level {m.SeamLevelDb:+0.0;-0.0} dB across it"));
    }
}
