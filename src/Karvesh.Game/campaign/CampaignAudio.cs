using Karvesh.Engine.Audio;
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Campaign.Sound;

namespace Karvesh.Game.Campaign;

/// <summary>
/// The campaign's sounds by the role the scene gives them, decoded from content/sounds/ as its recipe lists them.
/// A missing or broken file costs only itself, with a warning: a single role then holds a short silent clip (so a
/// source can always be given it), and the playlist or the radio lines go on without it. Decoding everything takes
/// about two seconds and the decoded music holds about 75 MB, so loading belongs to a scene's preparation, off the
/// frame thread, and one load can serve every scene that reuses it (clips are shared, never changed).
/// </summary>
public sealed class CampaignAudio
{
    /// <summary>Length of the silent stand-in of a sound that could not be loaded, seconds.</summary>
    public const float SilenceSeconds = 0.1f;

    private readonly ILog log;
    private readonly List<string> silent = [];

    private CampaignAudio(ILog log)
    {
        Intro = Silence(SoundRoles.Intro);
        Number4 = Silence(SoundRoles.Number4);
        Number5 = Silence(SoundRoles.Number5);
        Click = Silence(SoundRoles.Click);
        Reload = Silence(SoundRoles.Reload);
        Demining = Silence(SoundRoles.Demining);
        Win = Silence(SoundRoles.Win);
        Fail = Silence(SoundRoles.Fail);
        this.log = log;
    }

    /// <summary>The in-game playlist, in the recipe's order.</summary>
    public AudioClip[] Musics { get; private set; } = [];

    /// <summary>The menu music.</summary>
    public AudioClip Intro { get; private set; }

    /// <summary>The tense looping track, from sector 5 on.</summary>
    public AudioClip Number4 { get; private set; }

    /// <summary>The driving looping track of the boss fight.</summary>
    public AudioClip Number5 { get; private set; }

    /// <summary>The interface click.</summary>
    public AudioClip Click { get; private set; }

    /// <summary>The empty gun's click.</summary>
    public AudioClip Reload { get; private set; }

    /// <summary>The demining tool at work on the mine (loops).</summary>
    public AudioClip Demining { get; private set; }

    public AudioClip Win { get; private set; }

    public AudioClip Fail { get; private set; }

    /// <summary>The enemies' idle radio chatter.</summary>
    public AudioClip[] Voices { get; private set; } = [];

    /// <summary>Roles left silent: a file that is missing, broken or not listed.</summary>
    public IReadOnlyList<string> Silent => silent;

    /// <summary>Every sound of the content folder's recipe; what cannot be read is logged and left silent.</summary>
    public static CampaignAudio Load(string contentFolder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(log);
        var audio = new CampaignAudio(log);
        var recipe = SoundRecipe.Read(contentFolder, out var error);
        if (recipe is null)
        {
            log.Error($"[Audio] cannot load '{SoundRecipe.RecipePath(contentFolder)}': {error}; the campaign plays without its music and sounds");
            audio.silent.AddRange(SoundRoles.Single);
            audio.silent.Add(SoundRoles.Music);
            audio.silent.Add(SoundRoles.Voice);
            return audio;
        }
        audio.Fill(SoundRecipe.SoundsFolder(contentFolder), recipe);
        return audio;
    }

    private void Fill(string folder, SoundRecipeFile recipe)
    {
        var musics = new List<AudioClip>();
        var voices = new List<AudioClip>();
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in recipe.Sounds)
        {
            if (!SoundRoles.IsKnown(entry.Role))
            {
                log.Warning($"[Audio] '{entry.Id}': unknown role '{entry.Role}'; the sound is not used");
                continue;
            }
            var single = entry.Role is not (SoundRoles.Music or SoundRoles.Voice);
            if (single && given.Contains(entry.Role))
            {
                log.Warning($"[Audio] '{entry.Id}': a second sound for '{entry.Role}'; the first is kept");
                continue;
            }
            var clip = Decode(folder, entry);
            if (clip is null) continue;
            switch (entry.Role)
            {
                case SoundRoles.Music: musics.Add(clip); break;
                case SoundRoles.Voice: voices.Add(clip); break;
                default: Assign(entry.Role, clip); given.Add(entry.Role); break;
            }
        }
        Musics = [.. musics];
        Voices = [.. voices];
        foreach (var role in SoundRoles.Single)
        {
            if (given.Contains(role)) continue;
            silent.Add(role);
            if (!recipe.Sounds.Exists(e => e.Role == role)) log.Warning($"[Audio] no sound is listed for '{role}'; it stays silent");
        }
        if (Musics.Length == 0)
        {
            silent.Add(SoundRoles.Music);
            log.Warning("[Audio] the in-game playlist is empty; the fight plays without music");
        }
        if (Voices.Length == 0) silent.Add(SoundRoles.Voice);
    }

    private AudioClip? Decode(string folder, SoundEntry entry)
    {
        try
        {
            return SoundDecoder.Open(folder, entry);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AudioFormatException or InvalidDataException or ArgumentException)
        {
            var why = ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message;
            log.Warning($"[Audio] '{entry.Id}' ({entry.Role}) cannot be read from '{Path.Combine(folder, entry.File)}': {why}; it stays silent");
            return null;
        }
    }

    private void Assign(string role, AudioClip clip)
    {
        switch (role)
        {
            case SoundRoles.Intro: Intro = clip; break;
            case SoundRoles.Number4: Number4 = clip; break;
            case SoundRoles.Number5: Number5 = clip; break;
            case SoundRoles.Click: Click = clip; break;
            case SoundRoles.Reload: Reload = clip; break;
            case SoundRoles.Demining: Demining = clip; break;
            case SoundRoles.Win: Win = clip; break;
            case SoundRoles.Fail: Fail = clip; break;
        }
    }

    private static AudioClip Silence(string role) =>
        AudioClip.Create("silent-" + role, new float[(int)(SilenceSeconds * 22050)], 1, 22050);
}
