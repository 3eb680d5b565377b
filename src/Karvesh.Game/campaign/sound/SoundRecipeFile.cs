namespace Karvesh.Game.Campaign.Sound;

/// <summary>
/// content/sounds/sounds.json: every campaign sound, the role the game gives it, the OGG file beside the recipe
/// and how the file is made (tools/Karvesh.SoundAssets reads the same entries to make them again).
/// </summary>
public sealed class SoundRecipeFile
{
    /// <summary>How the spoken radio lines are shaped after the speech synthesiser.</summary>
    public RadioRecipe Radio { get; set; } = new();

    public List<SoundEntry> Sounds { get; set; } = [];
}
