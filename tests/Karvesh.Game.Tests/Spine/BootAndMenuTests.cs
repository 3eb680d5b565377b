/*
 * Follows the game from the loading screen through the main menu into the campaign, using real
 * scene definitions and a stepped SpineWorld. The loader tests register small scenes of their own,
 * the boot test checks that services outlive the scene change, and the menu tests either call
 * button handlers directly or send key presses through the UI focus. Stored settings decide the
 * label, the focused difficulty and the intro reset, so tests write them before opening the menu.
 * xUnit builds a new instance for each test case, which gives each its own world.
 */
using Karvesh.Engine.Core;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.Storage;
using Karvesh.Engine.UI;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Campaign;
using Karvesh.Game.Connectivity;
using Karvesh.Game.Platform.Desktop.Ads;
using Karvesh.Game.Scenes;
using Karvesh.Game.Scenes.Ads;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Tests.Spine;

public sealed class BootAndMenuTests : IDisposable
{
    private readonly SpineWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Registers a reachable Target scene and a Loader scene, then loads the latter. The local is
    /// filled when the Loader scene is built, which has happened by the time LoadImmediately
    /// returns, so the result is not null. Any target other than "Target" must fail to start unless
    /// it names a registered scene.
    /// </summary>
    private SceneLoader LoaderScene(string target, float seconds)
    {
        SceneLoader? loader = null;
        game.World.Scenes.Register(new DelegateSceneDefinition("Target", (w, s) => w.CreateObject("Arrived")));
        game.World.Scenes.Register(new DelegateSceneDefinition("Loader", (w, s) =>
            loader = w.CreateObject("Loader").AddComponent(new SceneLoader { SceneNameToLoad = target, LoadingDurationSeconds = seconds })));
        game.World.Scenes.LoadImmediately("Loader");
        return loader!;
    }

    [Fact]
    public void Loading_runs_its_full_real_time_even_at_time_scale_zero_then_activates_the_next_frame()
    {
        var loader = LoaderScene("Target", 7f);
        // With scaled time stopped, progress can come only from unscaled time.
        game.World.Time.TimeScale = 0f;
        game.Step();
        Assert.False(loader.IsComplete);
        // The target is long prepared (headless worlds prepare inline); the loader still holds it back.
        game.Run(1.0);
        Assert.True(loader.SceneLoadOperation is { IsReady: true });
        Assert.Equal("Loader", game.World.Scenes.ActiveScene.Name);
        // One second of seven is about 0.14, so progress is past 0.1 although the prepared scene
        // is still waiting.
        Assert.True(loader.Progress > 0.1f);
        while (!loader.IsComplete)
        {
            // Bounds the loop: a loader that never completes fails here shortly after seven
            // seconds instead of hanging the test run.
            Assert.True(game.World.Time.UnscaledTime < 7.1f, "loading overran");
            Assert.Equal("Loader", game.World.Scenes.ActiveScene.Name);
            game.Step();
        }
        Assert.Equal(1f, loader.Progress);
        // The small tolerance absorbs rounding from adding up many float frame times.
        Assert.True(game.World.Time.UnscaledTime >= 7f - 1e-3f);
        // Completion and activation are one frame apart. In the frame that completes, the loader's
        // scene is still active, and the next step makes the switch.
        Assert.Equal("Loader", game.World.Scenes.ActiveScene.Name);
        game.Step();
        Assert.Equal("Target", game.World.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("", "[SceneLoader] Target scene name is missing.")]
    [InlineData("  ", "[SceneLoader] Target scene name is missing.")]
    [InlineData("Nowhere", "[SceneLoader] Failed to start async load for scene 'Nowhere'.")]
    public void A_load_that_cannot_start_is_logged_and_the_boot_screen_stays(string target, string message)
    {
        var loader = LoaderScene(target, 0.5f);
        // Two seconds is well past the half-second loading time, so a loader still at zero has
        // refused to start and is not merely waiting.
        game.Run(2);
        Assert.True(game.Memory.Contains(LogLevel.Error, message));
        Assert.Equal((0f, false), (loader.Progress, loader.IsComplete));
        Assert.Equal("Loader", game.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Boot_starts_the_services_and_lands_on_the_main_menu_with_them_alive()
    {
        game.World.Scenes.LoadImmediately(GameScenes.Boot);
        game.Step();
        Assert.True(game.Analytics.IsInitialized);
        var services = game.World.Services;
        Assert.NotNull(services.Find<MediationServices>());
        Assert.False(MediationServices.AllowsOfflinePlay(game.World)); // the shipped settings do not allow it
        var guard = services.Find<RuntimeInternetConnectionGuard>();
        Assert.NotNull(guard);
        // The extra half second covers the frame that activates the menu after loading has
        // completed.
        game.Run(BootScene.LoadingSeconds + 0.5);
        Assert.Equal(GameScenes.MainMenu, game.World.Scenes.ActiveScene.Name);
        // The same instance must come through the scene change; a guard recreated by the menu
        // would pass a null check but fail this one.
        Assert.Same(guard, services.Find<RuntimeInternetConnectionGuard>());
        Assert.True(guard!.IsAlive && services.Get<MediationServices>().IsAlive);
    }

    private MainMenu OpenMenu(bool touchScreen = false)
    {
        game.World.Scenes.LoadImmediately(GameScenes.MainMenu);
        var menu = game.Find<MainMenu>();
        // Set between loading and the first step, so the label read after OpenMenu reflects the
        // touch setting.
        if (touchScreen) menu.TouchScreen = true;
        game.Step();
        return menu;
    }

    /// <summary>
    /// Save point 0 means a new campaign, so picking a difficulty clears the intro flag from 1 to 0
    /// and the intro plays again. With save point 4 the flag stays 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, MainMenu.DesktopStartLabel, 0)]
    [InlineData(4, false, MainMenu.DesktopContinueLabel, 1)]
    [InlineData(0, true, "TAP TO START CAMPAIGN", 0)]
    [InlineData(4, true, "TAP TO CONTINUE CAMPAIGN", 1)]
    public void Campaign_label_and_the_intro_reset_follow_the_stored_save_point(int savePoint, bool touchScreen, string label, int introAfter)
    {
        game.Settings.SetInt(ProgressKeys.SavePoint, savePoint);
        game.Settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        // Stored as 0 so that the 2 read back later can come only from the OnBtnSkill call.
        game.Settings.SetInt(ProgressKeys.Skill, 0);
        var menu = OpenMenu(touchScreen);
        Assert.Equal(label, menu.CampaignButtonLabel!.Text);

        menu.OnBtnPlay();
        Assert.True(menu.DifficultySelectionPanel!.ActiveSelf);
        Assert.False(menu.MoreGamesButton!.ActiveSelf);
        Assert.False(menu.RateButton!.ActiveSelf);
        menu.OnBtnSkill(2);
        Assert.False(menu.DifficultySelectionPanel.ActiveSelf);
        Assert.True(menu.LoadingPanel!.ActiveSelf);
        Assert.Equal(2, game.Settings.GetInt(ProgressKeys.Skill, -1));
        Assert.Equal(introAfter, game.Settings.GetInt(ProgressKeys.StoryIntroPlayed, -1));

        // The loading panel holds the menu for a while: two seconds after the choice the menu is
        // still active, and 0.2 seconds later the campaign is.
        game.Run(2.0);
        Assert.Equal(GameScenes.MainMenu, game.World.Scenes.ActiveScene.Name);
        game.Run(0.2);
        Assert.Equal(GameScenes.Campaign, game.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Play_while_offline_keeps_the_difficulty_closed_and_shows_the_popup()
    {
        var menu = OpenMenu();
        game.Reachability.Set(false);
        menu.OnBtnPlay();
        Assert.False(menu.DifficultySelectionPanel!.ActiveSelf);
        Assert.True(menu.MoreGamesButton!.ActiveSelf);
        Assert.True(RuntimeInternetConnectionGuard.IsOfflineIn(game.World));
        // Being offline stops scaled time as well as blocking play.
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.Equal(["Ads:RuntimeNetwork:Offline", "Ads:RuntimeNetwork:BattleBlockedOffline"], game.DesignEvents);

        game.Reachability.Set(true);
        // No frame is stepped after the connection returns, so Play must ask for the current state
        // itself and not rely on an update in between.
        menu.OnBtnPlay();
        Assert.True(menu.DifficultySelectionPanel.ActiveSelf);
    }

    [Fact]
    public void The_keyboard_reaches_play_the_stored_difficulty_and_back()
    {
        // Skill 1 is medium, so opening the panel focuses that card and one press of Right reaches
        // hard.
        game.Settings.SetInt(ProgressKeys.Skill, 1);
        var menu = OpenMenu();
        game.Run(1.0); // buttons slide in
        Assert.Same(menu.FirstSelected, game.World.Ui.Selected);
        Assert.Equal("CampaignButton", game.World.Ui.Selected!.Name);
        game.Tap(Key.Enter);
        Assert.True(menu.DifficultySelectionPanel!.ActiveSelf);
        Assert.Equal("SkillMEDIUM", game.World.Ui.Selected!.Name);
        game.Tap(Key.Right);
        Assert.Equal("SkillHARD", game.World.Ui.Selected!.Name);
        game.Tap(Key.Escape);
        Assert.False(menu.DifficultySelectionPanel.ActiveSelf);
        Assert.True(menu.MoreGamesButton!.ActiveSelf);
        // Escape closes the panel and also returns the focus to the button that opened it;
        // otherwise the keyboard would be left on a hidden card.
        Assert.Equal("CampaignButton", game.World.Ui.Selected!.Name);
        game.Tap(Key.Down);
        Assert.NotEqual("CampaignButton", game.World.Ui.Selected!.Name);
    }

    [Fact]
    public void From_a_fresh_start_one_Enter_each_answers_consent_opens_the_difficulty_and_picks_the_focused_card()
    {
        // The consent form comes up as the menu opens, before the menu's first frame gives its own button the focus.
        game.World.Scenes.LoadImmediately(GameScenes.MainMenu);
        var presenter = new WindowAdPresenter(game.World);
        // Starts as null so that an unanswered form fails the check below just as a refusal does.
        bool? personalised = null;
        presenter.PresentConsentForm(new ConsentFormPresentation(a => personalised = a));
        game.Step();
        var menu = game.Find<MainMenu>();

        game.Tap(Key.Enter);
        Assert.True(personalised);
        Assert.Null(presenter.CurrentConsentForm);
        game.Tap(Key.Enter);
        Assert.True(menu.DifficultySelectionPanel!.ActiveSelf);
        // Easy has the focus, and it is the only card drawn filled.
        var cards = new List<FocusFill>();
        // The card list is gathered once and reused after each key press, since moving the focus
        // changes which card is filled, not the components.
        menu.DifficultySelectionPanel.GetComponentsInChildren(cards);
        Assert.Equal(["SkillEASY"], cards.Where(c => c.IsFilled).Select(c => c.Name));
        Assert.Equal("SkillEASY", game.World.Ui.Selected!.Name);
        game.Tap(Key.Right);
        Assert.Equal(["SkillMEDIUM"], cards.Where(c => c.IsFilled).Select(c => c.Name));
        game.Tap(Key.Left);
        game.Tap(Key.Enter);
        Assert.True(menu.Loading);
        // The fallback of -1 tells a stored 0 from a missing value: easy was saved as 0, and the
        // intro flag was written as 0 for the new campaign.
        Assert.Equal((0, 0), (game.Settings.GetInt(ProgressKeys.Skill, -1), game.Settings.GetInt(ProgressKeys.StoryIntroPlayed, -1)));
    }

    [Fact]
    public void More_games_opens_the_developer_page_rate_does_nothing_and_quit_quits()
    {
        var menu = OpenMenu();
        menu.OnBtnRate();
        Assert.Empty(game.Platform.OpenedUrls);
        menu.OnBtnMore();
        Assert.Equal(["https://play.google.com/store/apps/developer?id=" + MainMenuScene.DeveloperAccount], game.Platform.OpenedUrls);
        Assert.False(game.World.QuitRequested);
        menu.OnBtnQuit();
        Assert.True(game.World.QuitRequested);
    }

    [Fact]
    public void The_campaign_scene_is_the_real_one_and_its_back_key_pauses()
    {
        game.World.Scenes.LoadImmediately(GameScenes.Campaign);
        game.Step();
        Assert.NotNull(game.World.FindFirst<Statistics>());
        game.Tap(Key.Escape);
        Assert.Equal(GameScenes.Campaign, game.World.Scenes.ActiveScene.Name);
        // Still in the campaign but with time almost stopped: the back key pauses and does not
        // leave the scene.
        Assert.True(game.World.Time.TimeScale < 0.1f);
    }

    [Fact]
    public void A_corrupt_settings_file_still_opens_the_menu_from_the_beginning()
    {
        var folder = Path.Combine(Path.GetTempPath(), "karvesh-spine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The doubled comma makes the JSON invalid after a readable save point of 4. The start
            // label expected below shows that this value is not picked up from the broken file.
            File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"ints\": {\"SavePoint\": 4,, garbage");
            var memory = new MemoryLogSink();
            // The using declarations dispose in reverse order, world, then store, then log, and do
            // so before the finally block deletes the folder.
            using var log = new Log(LogLevel.Info, memory);
            using var store = new SettingsStore(folder, log);
            using var world = new Engine.World(new Engine.WorldOptions { Clock = new Engine.ManualClock(), Log = log, Settings = store });
            GameScenes.RegisterAll(world, new GameConfig { Headless = true });
            world.Scenes.LoadImmediately(GameScenes.MainMenu);
            world.Step();
            Assert.Equal(MainMenu.DesktopStartLabel, world.FindFirst<MainMenu>()!.CampaignButtonLabel!.Text);
            Assert.True(memory.CountOf(LogLevel.Warning) + memory.CountOf(LogLevel.Error) > 0);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool HasText(GameObject go, string text)
    {
        if (go.GetComponent<TextLabel>() is { } l && l.Text == text) return true;
        foreach (var c in go.Transform.Children)
            if (HasText(c.GameObject, text)) return true;
        return false;
    }
}
