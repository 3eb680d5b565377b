/*
 * Turns the story file and its media into beats ready to play. Load reads the JSON through Parse,
 * then Beat builds each entry, finding its picture and voice by the entry's id. Failures are
 * contained at two levels: an unreadable story file yields empty content, while an unreadable
 * picture or voice becomes null in its own beat.
 */
using System.Text.Json;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;

namespace Karvesh.Game.Story;

/// <summary>
/// The story as the controller plays it: beats with their decoded pictures and voices. Loading reads and decodes
/// everything, so it belongs off the frame thread (a scene's preparation); a missing or bad picture or voice
/// costs only itself, with a warning, and its beat plays without it.
/// </summary>
public sealed class StoryContent
{
    public const string Folder = "story";
    public const string FileName = "story.json";
    /// <summary>
    /// Passed to the decoder as the limit for width and for height; a picture it refuses is dropped
    /// with a warning.
    /// </summary>
    public const int MaxPictureSide = 4096;

    public StoryCards Cards { get; init; } = new();

    public List<StoryBeat> Intro { get; init; } = [];

    public List<StoryBeat> Monologues { get; init; } = [];

    public List<StoryBeat> Outro { get; init; } = [];

    public static string StoryFolder(string contentFolder) => Path.Combine(contentFolder, Folder);

    /// <summary>
    /// The id alone links an entry to its media: id "a" means pictures/a.png here and voices/a.ogg
    /// below, so renaming an id means renaming both files.
    /// </summary>
    public static string PicturePath(string storyFolder, string id) => Path.Combine(storyFolder, "pictures", id + ".png");

    public static string VoicePath(string storyFolder, string id) => Path.Combine(storyFolder, "voices", id + ".ogg");

    /// <summary>
    /// Returns either a file with a null error or null with a message. Only JSON errors are
    /// converted; other exceptions reach the caller.
    /// </summary>
    public static StoryFile? Parse(string json, out string? error)
    {
        try
        {
            var file = JsonSerializer.Deserialize(json, StoryJson.Default.StoryFile);
            // JSON consisting of the literal null deserializes to null without throwing, so it
            // needs its own message. Blank text throws and is handled below.
            error = file is null ? "the file is empty" : null;
            return file;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>The story from the content folder; an empty story after an error line when the file cannot be read.</summary>
    public static StoryContent Load(string contentFolder, ILog log)
    {
        var folder = StoryFolder(contentFolder);
        var path = Path.Combine(folder, FileName);
        StoryFile? file;
        try
        {
            // Reading happens inside the try because a missing file throws an IOException type,
            // which must end in an error line and not stop the load.
            file = Parse(File.ReadAllText(path), out var error);
            if (file is null) log.Error($"[Story] cannot load '{path}': {error}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"[Story] cannot load '{path}': {ex.Message}");
            file = null;
        }
        // The empty story has default cards and empty lists, not nulls, so callers can use it like
        // a loaded one.
        if (file is null) return new StoryContent();
        return new StoryContent
        {
            Cards = file.Cards,
            Intro = file.Intro.ConvertAll(e => Beat(folder, e, picture: true, log)),
            Monologues = file.Monologues.ConvertAll(e => Beat(folder, e, picture: false, log)),
            Outro = file.Outro.ConvertAll(e => Beat(folder, e, picture: true, log)),
        };
    }

    /// <summary>
    /// Monologues pass picture as false, so no picture file is looked for and no warning is logged
    /// for its absence. Every beat tries to load a voice.
    /// </summary>
    private static StoryBeat Beat(string folder, StoryBeatEntry e, bool picture, ILog log) => new()
    {
        title = e.Title,
        text = e.Text,
        holdAfterVoice = e.HoldAfterVoice,
        captionCues = e.CaptionCues.ConvertAll(c => new CaptionCue(c.Text, c.Start, c.End)),
        image = picture ? LoadPicture(PicturePath(folder, e.Id), log) : null,
        voice = LoadVoice(VoicePath(folder, e.Id), log),
    };

    /// <summary>
    /// Null has two causes with separate warnings: the bytes were read but could not be decoded, or
    /// the file could not be read at all.
    /// </summary>
    private static Texture2D? LoadPicture(string path, ILog log)
    {
        try
        {
            if (!ImageCodec.TryDecode(File.ReadAllBytes(path), MaxPictureSide, MaxPictureSide, out var image, out var error) || image is null)
            {
                log.Warning($"[Story] picture '{path}' cannot be decoded: {error}; the beat plays without it");
                return null;
            }
            return new Texture2D(image, Path.GetFileNameWithoutExtension(path)) { GenerateMipmaps = false };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"[Story] picture '{path}' cannot be read: {ex.Message}; the beat plays without it");
            return null;
        }
    }

    private static AudioClip? LoadVoice(string path, ILog log)
    {
        try
        {
            // Opening and decoding both happen in this call, so the filter below covers file
            // errors and malformed audio together. Exception types outside that list still end the
            // whole load.
            return AudioClip.LoadOgg(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AudioFormatException or InvalidDataException or ArgumentException)
        {
            log.Warning($"[Story] voice '{path}' cannot be read: {ex.Message}; the beat plays without it");
            return null;
        }
    }
}
