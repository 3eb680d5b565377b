using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>Reads the shipped content files: levels under levels/, combat tuning under tuning/.</summary>
public static class ContentFiles
{
    public const string LevelsFolder = "levels";
    public const string TuningPath = "tuning/combat.json";

    public static string LevelPath(string contentFolder, string levelId) => Path.Combine(contentFolder, LevelsFolder, levelId + ".json");

    /// <summary>Parses a level; on failure <paramref name="error"/> says where and why, and the result is none.</summary>
    public static LevelFile? ParseLevel(string json, out string? error) => Parse(json, ContentJson.Default.LevelFile, out error);

    public static TuningFile? ParseTuning(string json, out string? error) => Parse(json, ContentJson.Default.TuningFile, out error);

    /// <summary>A level from the content folder, or none after an error line naming the file and the fault.</summary>
    public static LevelFile? LoadLevel(string contentFolder, string levelId, ILog log)
    {
        var path = LevelPath(contentFolder, levelId);
        var level = Read(path, ContentJson.Default.LevelFile, out var error);
        if (level is null) log.Error($"[Level] cannot load '{path}': {error}");
        return level;
    }

    /// <summary>The combat tuning, or the built-in values after a warning when the file is missing or bad.</summary>
    public static TuningFile LoadTuning(string contentFolder, ILog log)
    {
        var path = Path.Combine(contentFolder, TuningPath);
        var tuning = Read(path, ContentJson.Default.TuningFile, out var error);
        if (tuning is not null)
        {
            foreach (var (id, reason) in tuning.Repair()) log.Warning($"[Level] '{path}': {id}: {reason}; using the built-in values");
            return tuning;
        }
        log.Warning($"[Level] cannot load '{path}': {error}; using the built-in tuning");
        return new TuningFile();
    }

    internal static T? Read<T>(string path, JsonTypeInfo<T> type, out string? error) where T : class
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message;
            return null;
        }
        return Parse(json, type, out error);
    }

    private static T? Parse<T>(string json, JsonTypeInfo<T> type, out string? error) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize(json, type);
            error = value is null ? "the file holds no object" : null;
            return value;
        }
        catch (JsonException ex)
        {
            // The serializer's own words name the key; the line and the path say where.
            var at = ex.LineNumber is { } line ? string.Create(CultureInfo.InvariantCulture, $"line {line + 1}") : "";
            if (!string.IsNullOrEmpty(ex.Path)) at = at.Length == 0 ? ex.Path : at + " at " + ex.Path;
            error = at.Length == 0 ? ex.Message : at + ": " + FirstSentence(ex.Message);
            return null;
        }
    }

    private static string FirstSentence(string message)
    {
        // "... Path: $.x | LineNumber: 3 | BytePositionInLine: 4." repeats what the prefix already says.
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
