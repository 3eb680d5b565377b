/*
 * Boots the whole game with the automated player switched on and checks that it gets past the
 * consent form, the offline popup and an interstitial ad without help. A BootGame is configured
 * first, then booted, and then stepped until an expected event or scene appears. Results are read
 * from the places a real session would leave them: logged messages, design events, settings and
 * the active scene.
 */
using Karvesh.Game.Campaign;
using Karvesh.Game.Platform.Desktop.Ads;
using Karvesh.Game.Scenes;
using Karvesh.Game.Tests.Ads;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>The automated player from the boot scene to the first fight, working the screens with the keys.</summary>
public sealed class BootAutoplayTests
{
    [Theory]
    [InlineData(1, false, "campaign:intro_cutscene:complete")]
    [InlineData(2, true, "campaign:intro_cutscene:skip")]
    public void It_answers_the_consent_form_starts_the_campaign_at_its_difficulty_and_watches_or_skips_the_intro(int difficulty, bool skip, string intro)
    {
        // The EEA geography makes the simulated consent platform ask for its form, which the
        // automated player has to answer before it can reach the menu.
        using var game = new BootGame(BootGame.Sim(geography: "EEA"), autoplay: true, autoplayDifficulty: difficulty, autoplaySkipIntro: skip);
        game.Boot();
        // Stops as soon as the intro event is reported; the limit of 24,000 frames turns a stuck
        // run into a failed assertion below.
        for (var frame = 0; frame < 60 * 400 && !game.Designs.Contains(intro); frame++) game.Step();

        Assert.Contains(intro, game.Designs);
        // Through the form's own button: the simulated platform stored the answer the button gives.
        Assert.True(game.Log.Has("[Autoplay] consent form: pressing Consent"), string.Join('\n', game.Log.Messages.Where(m => m.Contains("Autoplay"))));
        Assert.Equal("personalized", game.Settings.GetString(SimUmpSdk.ConsentKey, ""));
        Assert.Equal(difficulty, game.Settings.GetInt(ProgressKeys.Skill, -1));
        Assert.Equal(GameScenes.Campaign, game.World.Scenes.ActiveScene.Name);
        Assert.Empty(game.Log.At(Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void Offline_at_the_main_menu_it_waits_behind_the_popup_and_starts_the_campaign_once_the_network_is_back()
    {
        using var game = new BootGame(BootGame.Sim(), autoplay: true);
        // The network goes down before the boot, so the main menu is reached offline and the
        // guard's popup holds the automated player there.
        game.Reachability.Set(false);
        game.Boot();
        game.Run(15);
        Assert.Equal(GameScenes.MainMenu, game.World.Scenes.ActiveScene.Name);
        Assert.True(Karvesh.Game.Connectivity.RuntimeInternetConnectionGuard.IsOfflineIn(game.World));

        game.Reachability.Set(true);
        // Leaves at the scene change, with at most 1,200 frames to get there.
        for (var frame = 0; frame < 60 * 20 && game.World.Scenes.ActiveScene.Name != GameScenes.Campaign; frame++) game.Step();
        Assert.Equal(GameScenes.Campaign, game.World.Scenes.ActiveScene.Name);
        Assert.Empty(game.Log.At(Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void A_shown_interstitial_is_closed_with_escape_only_once_its_close_button_shows()
    {
        using var game = new BootGame(BootGame.Sim(), autoplay: true);
        game.Boot();
        game.Run(8);
        Assert.True(game.Ads.ShowInterstitial("LevelPassed"));
        game.Step(2);
        var presenter = (Scenes.Ads.WindowAdPresenter)game.Runtime.Ads.Presenter;
        // Both references are kept because CurrentAd becomes null on closing, and WasClosed is
        // read after that.
        var ad = presenter.CurrentAd;
        var shown = ad?.Presentation;
        Assert.NotNull(shown);
        // The sim's close delay is 3 s: the automated player waits for the button like a player.
        game.Run(2.5);
        Assert.Same(ad, presenter.CurrentAd);
        // Together with the 2.5 s above this makes at least 4.5 s, past the 3 s delay, so the
        // close button has appeared and been used.
        game.Run(2);
        Assert.Null(presenter.CurrentAd);
        Assert.True(shown.WasClosed);
        Assert.Contains(game.Log.Messages, m => m.StartsWith("[Autoplay] closing the Interstitial ad", StringComparison.Ordinal));
    }
}
