using System.Text.Json;

namespace Karvesh.Game.Campaign.Sound;

/// <summary>Where the campaign's sounds live and how their recipe is read.</summary>
public static class SoundRecipe
{
    public const string Folder = "sounds";
    public const string FileName = "sounds.json";

    public static readonly string FilePath = Folder + "/" + FileName;

    public static string SoundsFolder(string contentFolder) => Path.Combine(contentFolder, Folder);

    public static string RecipePath(string contentFolder) => Path.Combine(contentFolder, Folder, FileName);

    /// <summary>Parses a recipe; on failure <paramref name="error"/> says why and the result is none.</summary>
    public static SoundRecipeFile? Parse(string json, out string? error)
    {
        try
        {
            var file = JsonSerializer.Deserialize(json, SoundJson.Default.SoundRecipeFile);
            error = file is null ? "the file holds no object" : null;
            return file;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>The recipe from the content folder, or none with the reason.</summary>
    public static SoundRecipeFile? Read(string contentFolder, out string? error)
    {
        string json;
        try
        {
            json = File.ReadAllText(RecipePath(contentFolder));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message;
            return null;
        }
        return Parse(json, out error);
    }
}
