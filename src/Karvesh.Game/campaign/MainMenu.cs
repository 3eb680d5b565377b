using System.Collections;
using Karvesh.Engine.Core;
using Karvesh.Engine.Routines;
using Karvesh.Engine.UI;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Connectivity;

namespace Karvesh.Game.Campaign;

/// <summary>
/// The main menu: start or continue the campaign (through the connectivity gate), pick a difficulty, and load
/// the campaign scene. Its public operations are the buttons' handlers.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public const string StartLabel = "TAP TO START CAMPAIGN";
    public const string ContinueLabel = "TAP TO CONTINUE CAMPAIGN";

    /// <summary>The campaign button's words where the player uses a keyboard, mouse or gamepad, not a finger.</summary>
    public const string DesktopStartLabel = "START CAMPAIGN";
    public const string DesktopContinueLabel = "CONTINUE CAMPAIGN";

    /// <summary>Where the app store lives on the web; the developer page is under it.</summary>
    public const string DefaultStoreAddress = "https://play.google.com";

    public const string DeveloperPagePath = "/store/apps/developer?id=";

    private static readonly WaitForSeconds SceneDelay = new(2.1f);

    public string GameScene { get; set; } = "";

    /// <summary>The maker's developer id on the app store.</summary>
    public string DeveloperAccount { get; set; } = "";

    /// <summary>The application's store id; nothing uses it.</summary>
    public string Bundle { get; set; } = "";

    public string StoreAddress { get; set; } = DefaultStoreAddress;

    public GameObject? MenuPanel { get; set; }

    public GameObject? DifficultySelectionPanel { get; set; }

    public GameObject? LoadingPanel { get; set; }

    public GameObject? MoreGamesButton { get; set; }

    public GameObject? RateButton { get; set; }

    public TextLabel? CampaignButtonLabel { get; set; }

    /// <summary>The campaign button says "TAP TO …" (a touch screen); off, it says what a desktop player does.</summary>
    public bool TouchScreen { get; set; } = true;

    /// <summary>Focus for the keyboard and gamepad when the menu opens and when the difficulty panel closes.</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>Focus when the difficulty panel opens.</summary>
    public Selectable? FirstDifficulty { get; set; }

    /// <summary>The difficulty panel's buttons: Easy, Medium, Hard.</summary>
    public Button[] SkillButtons { get; set; } = [];

    /// <summary>True once a difficulty was picked and the campaign is on its way.</summary>
    public bool Loading { get; private set; }

    protected override void Start()
    {
        if (CampaignButtonLabel is not null)
        {
            var resume = World.Settings.GetInt(ProgressKeys.SavePoint, 0) > 0;
            CampaignButtonLabel.Text = TouchScreen ? (resume ? ContinueLabel : StartLabel) : (resume ? DesktopContinueLabel : DesktopStartLabel);
        }
        FirstSelected?.Select();
    }

    protected override void Update()
    {
        // Back leaves the difficulty choice; while the offline popup or a full-screen ad covers the menu, it owns the key.
        if (!World.Input.BackPressed || Loading || RuntimeInternetConnectionGuard.IsOfflineIn(World) || MediationServices.IsFullScreenAdShowing(World)) return;
        if (DifficultySelectionPanel is { ActiveSelf: true }) CloseDifficultySelection();
    }

    public void OnBtnPlay()
    {
        if (Loading || !RuntimeInternetConnectionGuard.ArmInternetGate(World)) return;
        DifficultySelectionPanel?.SetActive(true);
        MoreGamesButton?.SetActive(false);
        RateButton?.SetActive(false);
        FirstDifficulty?.Select();
    }

    /// <summary>A difficulty button: 0 Easy, 1 Medium, 2 Hard.</summary>
    public void OnBtnSkill(int skill)
    {
        if (Loading) return;
        Loading = true;
        DifficultySelectionPanel?.SetActive(false);
        LoadingPanel?.SetActive(true);
        var settings = World.Settings;
        settings.SetInt(ProgressKeys.Skill, skill);
        // A campaign started from its beginning always plays the intro.
        if (settings.GetInt(ProgressKeys.SavePoint, 0) == 0) settings.SetInt(ProgressKeys.StoryIntroPlayed, 0);
        StartRoutine(LoadSceneWithDelay());
    }

    private IEnumerator LoadSceneWithDelay()
    {
        yield return SceneDelay;
        World.Scenes.LoadScene(GameScene);
    }

    public void OnBtnQuit() => World.Quit();

    /// <summary>Opens the maker's developer page of the app store in the system browser.</summary>
    public void OnBtnMore() => World.Platform.OpenUrl(StoreAddress.TrimEnd('/') + DeveloperPagePath + DeveloperAccount);

    /// <summary>Rating has no store to go to from here: the button does nothing.</summary>
    public void OnBtnRate()
    {
    }

    /// <summary>Back from the difficulty choice to the menu.</summary>
    public void CloseDifficultySelection()
    {
        DifficultySelectionPanel?.SetActive(false);
        MoreGamesButton?.SetActive(true);
        RateButton?.SetActive(true);
        FirstSelected?.Select();
    }
}
