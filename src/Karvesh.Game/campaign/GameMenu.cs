using System.Collections;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Routines;
using Karvesh.Engine.UI;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Connectivity;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes.Settings;

namespace Karvesh.Game.Campaign;

/// <summary>
/// The campaign's pause menu and game-over screen: pause and continue (also on the back key), retry after a death
/// (with an interstitial unless the player has just revived), revive through a rewarded ad and a confirmation,
/// restart the campaign, the main menu and the developer page. Pauses are this menu's holds on the pause arbiter.
/// </summary>
public sealed class GameMenu : Behaviour
{
    public const float PauseTimeScale = 0.000000001f;
    public const float GameOverTimeScale = 0.001f;
    public const float PausedBelow = 0.1f;
    public const string RewardedUnavailable = "Rewarded ad is not available right now.";

    private static readonly WaitForSeconds ReloadDelay = new(0.5f);

    public string mainMenuSceneName = "MainMenu";
    public GameObject? pauseGui;
    public string accName = "";
    public string storeAddress = MainMenu.DefaultStoreAddress;
    public ThirdPersonCamera? TPC;
    public PlayerAmmo? player;
    public GameObject? recoveryBtn;
    public GameObject? gameOverGui;
    public Button? reviveButton;
    public CharacterHealth? playerHealth;
    public CharacterMotor? playerMotor;
    public Actor? playerActor;
    public DeathReset? deathReset;
    public GameObject? restartConfirmationPanel;
    public GameObject? reviveConfirmationPanel;
    /// <summary>The interface coordinator's refresh, run when the pause panel closes.</summary>
    public Action? refreshUi;
    public float reviveImmunitySeconds = 2f;
    public bool reviveRequestPending;
    public ICampaignAds? ads;

    private Routine? reload;

    /// <summary>Survives reloads of the scene (it lives in the world, not the scene).</summary>
    public bool skipNextRetryInterstitial
    {
        get => RetryMemory.Of(World).SkipNextRetryInterstitial;
        set => RetryMemory.Of(World).SkipNextRetryInterstitial = value;
    }

    protected override void Awake() => ads ??= new WorldAds(World);

    protected override void Update()
    {
        // The settings screen over the pause menu has the keys, and the Escape that closed it is not this menu's. The
        // offline popup takes every input while it is up: a menu closed behind it would unpause the fight unseen.
        if (!World.Input.BackPressed || SettingsScreen.HasInputIn(World) || RuntimeInternetConnectionGuard.IsOfflineIn(World)) return;
        if (restartConfirmationPanel is { ActiveSelf: true }) OnBtnCancelRestartCampaign();
        else if (Time.TimeScale < PausedBelow) OnBtnContinue();
        else OnBtnPause();
    }

    public void OnBtnPause()
    {
        World.Pauses.Hold(this, PauseTimeScale);
        Crosshair(false);
        pauseGui?.SetActive(true);
        if (World.Settings.GetInt(ProgressKeys.SavePoint, 0) == 0) recoveryBtn?.SetActive(false);
    }

    public void OnBtnContinue()
    {
        pauseGui?.SetActive(false);
        refreshUi?.Invoke();
        World.Pauses.Release(this);
        Crosshair(true);
    }

    public void OnBtnRetrySector()
    {
        // The game-over screen stays up through the reload's delay: a second press would count the retry again and,
        // the revive's pass already spent, show the interstitial the revive spared.
        if (IsReloading) return;
        AnalyticsEvent.SectorRetried();
        // The game-over screen's slow-down goes too, or the reload's half second would take minutes.
        deathReset?.CancelPending();
        deathReset?.ReleaseGameOverHold();
        World.Pauses.Release(this);
        Crosshair(true);
        if (skipNextRetryInterstitial) skipNextRetryInterstitial = false;
        else if (ads is { Exists: true }) ads.ShowInterstitial("RetrySector");
        Reload();
    }

    public void OnBtnContinueWithoutAds() => OnBtnRetrySector();

    /// <summary>
    /// The pause menu's recovery button: back to the last save point reached, as a retry is (the sector again,
    /// with the ammunition stored there). At the campaign's beginning RESTART CAMPAIGN does that, so it is hidden.
    /// </summary>
    public void OnBtnRecovery()
    {
        pauseGui?.SetActive(false);
        OnBtnRetrySector();
    }

    public void OnBtnContinueWithAds()
    {
        if (reviveRequestPending) return;
        if (ads is not { Exists: true })
        {
            ads?.ShowMessage(RewardedUnavailable);
            return;
        }
        reviveRequestPending = true;
        if (reviveButton is not null) reviveButton.Interactable = false;
        ads.ShowRewarded("Revive", OnRewardedReviveFinished);
    }

    public void OnRewardedReviveFinished(RewardedAdResult result)
    {
        reviveRequestPending = false;
        World.Pauses.Hold(this, GameOverTimeScale);
        if (result == RewardedAdResult.Completed)
        {
            reviveConfirmationPanel?.SetActive(true);
            return;
        }
        if (reviveButton is not null) reviveButton.Interactable = true;
        if (result is RewardedAdResult.NotLoaded or RewardedAdResult.Failed) ads?.ShowMessage(RewardedUnavailable);
    }

    public void OnBtnConfirmRevive()
    {
        reviveConfirmationPanel?.SetActive(false);
        RevivePlayer();
    }

    public void RevivePlayer()
    {
        deathReset?.CancelPending();
        deathReset?.ReleaseGameOverHold();
        playerHealth?.Revive(reviveImmunitySeconds);
        playerActor?.Revive();
        playerMotor?.Revive();
        if (reviveButton is not null) reviveButton.Interactable = true;
        gameOverGui?.SetActive(false);
        World.Pauses.Release(this);
        Crosshair(true);
        AnalyticsEvent.SectorStarted(AnalyticsEvent.CurrentSector);
        skipNextRetryInterstitial = true;
    }

    public void OnBtnRequestRestartCampaign() => restartConfirmationPanel?.SetActive(true);

    public void OnBtnCancelRestartCampaign() => restartConfirmationPanel?.SetActive(false);

    public void OnBtnNewGame()
    {
        AnalyticsEvent.CampaignRestarted();
        restartConfirmationPanel?.SetActive(false);
        skipNextRetryInterstitial = false;
        World.Pauses.Release(this);
        Crosshair(true);
        var s = World.Settings;
        s.SetInt(ProgressKeys.Total, 0);
        s.SetInt(ProgressKeys.SavePoint, 0);
        s.SetInt(ProgressKeys.StoryIntroPlayed, 0);
        player?.ResetAmmo();
        Reload();
    }

    public void OnBtnMainMenu()
    {
        skipNextRetryInterstitial = false;
        World.Pauses.Release(this);
        Crosshair(true);
        World.Scenes.LoadScene(mainMenuSceneName);
    }

    public void OnBtnMore() => World.Platform.OpenUrl(storeAddress.TrimEnd('/') + MainMenu.DeveloperPagePath + accName);

    /// <summary>A reload is under way (a second press of RETRY does not start another).</summary>
    public bool IsReloading => reload is { IsRunning: true };

    private void Reload()
    {
        if (IsReloading) return;
        reload = StartRoutine(LoadSceneWithDelay());
    }

    private IEnumerator LoadSceneWithDelay()
    {
        yield return ReloadDelay;
        World.Scenes.LoadScene(GameObject.Scene.Name);
    }

    private void Crosshair(bool on)
    {
        if (TPC is not null) TPC.Crosshair = on;
    }
}
