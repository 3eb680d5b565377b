using StbImageSharp;

namespace Karvesh.Window.Tests;

/// <summary>What the menus look like on screen, told from a screenshot by where their pieces are.</summary>
internal static class MenuPictures
{
    // Places in the 1920×1080 reference, y down: the campaign button, the consent form's two answers, and the
    // lower part of each difficulty card (with no promotion beside it).
    private const float CampaignY = 560f;
    private const float AnswersY = 770f;
    private const float ConsentX = 1210f;
    private const float DoNotConsentX = 710f;
    private const float CardsY = 695f;
    private static readonly float[] CardX = [610f, 960f, 1310f];

    /// <summary>The main menu's filled campaign button has slid in.</summary>
    public static bool CampaignButtonIn(ImageResult img) => GameSession.Luma(img, 960, CampaignY, 500, 40) > 120;

    /// <summary>The consent form is drawn: its filled Consent answer beside the plain one.</summary>
    public static bool ConsentFormUp(ImageResult img) =>
        GameSession.Luma(img, ConsentX, AnswersY, 300, 40) > GameSession.Luma(img, DoNotConsentX, AnswersY, 300, 40) + 40;

    /// <summary>The difficulty choice is up with exactly card <paramref name="filled"/> (0 Easy … 2 Hard) drawn filled.</summary>
    public static bool CardFilled(ImageResult img, int filled)
    {
        var lit = GameSession.Luma(img, CardX[filled], CardsY, 200, 16);
        for (var i = 0; i < 3; i++)
            if (i != filled && lit < GameSession.Luma(img, CardX[i], CardsY, 200, 16) + 40) return false;
        return true;
    }

    /// <summary>A returning player: consent was answered on an earlier run, so no form covers the menu.</summary>
    public static void SeedConsent(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), """{"ints": {}, "floats": {}, "strings": {"SimUmpConsentAnswer": "personalized"}}""");
    }
}
