using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Platform.Desktop.Ads;
using Karvesh.Game.Scenes.Ads;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The automated player's hands on the screens around the fights, from the first frame to the last: it answers the
/// consent form, presses the main menu's campaign button and picks a difficulty, skips the intro when told to,
/// closes full-screen ads once they may be closed (a rewarded one after its reward) and acknowledges alerts. It
/// works the keyboard as a player would: Tab moves the focus to the button it wants, Enter presses it, Escape
/// closes an ad, Enter twice skips the intro. It outlives scene loads; in the campaign, CampaignAutoplay and the
/// scene's referees take the fight and its panels.
/// </summary>
public sealed class BootAutoplay : Behaviour
{
    /// <summary>Real seconds a screen shows before the automated player acts on it.</summary>
    public const float ReadSeconds = CampaignAutoplay.PressDelay;

    /// <summary>Real seconds between two keys.</summary>
    public const float KeySeconds = 0.35f;

    private AutoplayKeys? keys;
    private MainMenu? menu;
    private DesertStoryController? story;
    private object? screen;
    private float shownFor;
    private float wait;
    // Said once a screen: that its close key went, or that the keys cannot reach its button.
    private bool stuckReported;

    /// <summary>Where the simulated networks' ads, the consent form and alerts show.</summary>
    public WindowAdPresenter? Presenter { get; set; }

    /// <summary>The difficulty it picks: 0 Easy, 1 Medium, 2 Hard.</summary>
    public int Difficulty { get; set; } = 1;

    /// <summary>Skip the intro with the skip keys rather than watch it.</summary>
    public bool SkipIntro { get; set; }

    /// <summary>The keys it taps, laid over the world's input.</summary>
    public AutoplayKeys? Keys => keys;

    protected override void Awake()
    {
        var source = World.Input.Source as TapOverlayInputSource ?? new TapOverlayInputSource(World.Input.Source);
        World.Input.Source = source;
        keys = new AutoplayKeys(World, source);
        World.Services.Set(keys);
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        if (keys is null) return;
        World.Services.Release(keys);
        if (ReferenceEquals(World.Input.Source, keys.Source)) World.Input.Source = keys.Source.Inner;
    }

    private void OnSceneLoaded(Scene scene)
    {
        menu = World.FindFirst<MainMenu>(includeInactive: true);
        story = World.FindFirst<DesertStoryController>(includeInactive: true);
    }

    protected override void Update()
    {
        if (keys is null) return;
        AutoplayShots.Of(World)?.Tick();
        var dt = Time.UnscaledDeltaTime;
        if (wait > 0f) wait -= dt;
        var next = Screen(out var button, out var key);
        if (!ReferenceEquals(next, screen))
        {
            screen = next;
            shownFor = 0f;
            stuckReported = false;
        }
        if (next is null) return;
        shownFor += dt;
        if (shownFor < ReadSeconds || wait > 0f) return;
        wait = KeySeconds;
        if (key != Key.None)
        {
            if (!stuckReported && next is AdView { Presentation: { } ad }) World.Log.Info($"[Autoplay] closing the {ad.Kind} ad from {ad.NetworkName}");
            stuckReported = true;
            keys.Tap(key);
            return;
        }
        if (button is null) return;
        if (keys.Press(button))
        {
            World.Log.Info($"[Autoplay] {Describe(next)}: pressing {Label(button)}");
            // A screen that stays after a press (refused while offline, say) gets the key again after a moment.
            wait = ReadSeconds;
            return;
        }
        if (!keys.Unreachable || stuckReported) return;
        stuckReported = true;
        World.Log.Error($"[Autoplay] {Describe(next)}: the keys do not reach {Label(button)}");
    }

    /// <summary>
    /// What it acts on this frame: the screen (its identity tells a new screen from the same one), and either the
    /// button to press or the key to tap; null when nothing is for it to do.
    /// </summary>
    private object? Screen(out Button? button, out Key key)
    {
        button = null;
        key = Key.None;
        var presenter = Presenter;
        if (presenter?.CurrentAd is { Presentation: { } ad } adView)
        {
            // Watched to the end like a player who wants the reward: closed once the close button shows, and a
            // rewarded ad not before its reward.
            if (adView.CloseVisible && !adView.ConfirmVisible && (ad.Kind == AdPresentationKind.Interstitial || ad.RewardGranted))
                key = Key.Escape;
            return adView;
        }
        if (presenter?.CurrentAlert is { } alert)
        {
            button = alert.Button;
            return alert;
        }
        if (presenter?.CurrentConsentForm is { } consent)
        {
            button = consent.Consent;
            return consent;
        }
        if (menu is { IsAlive: true, Loading: false } m && m.GameObject.ActiveInHierarchy)
        {
            if (m.DifficultySelectionPanel is { ActiveInHierarchy: true } difficulty)
            {
                button = Difficulty >= 0 && Difficulty < m.SkillButtons.Length ? m.SkillButtons[Difficulty] : null;
                return difficulty;
            }
            if (m.MenuPanel is { ActiveInHierarchy: true } panel)
            {
                button = m.FirstSelected as Button;
                return panel;
            }
        }
        if (SkipIntro && story is { IsAlive: true, IsCinematicPlaying: true, SkipCinematicRequested: false } s
            && s.cinematicSkipButton is { GameObject.ActiveSelf: true } skip)
        {
            // The first skip key shows the prompt, the second skips.
            key = Key.Enter;
            if (!ReferenceEquals(screen, skip)) World.Log.Info("[Autoplay] intro: skipping it");
            return skip;
        }
        return null;
    }

    private string Describe(object screen) => screen switch
    {
        AlertView => "alert",
        ConsentView => "consent form",
        _ when menu?.DifficultySelectionPanel == screen => "difficulty",
        _ => "main menu",
    };

    internal static string Label(Button button) => button.GetComponentInChildren<TextLabel>(includeInactive: true)?.Text ?? button.GameObject.Name;
}
