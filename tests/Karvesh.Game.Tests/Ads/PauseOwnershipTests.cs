using Karvesh.Game.Connectivity;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Ads;

/// <summary>An ad, the offline popup and the pause menu all pause the game; each releases only its own hold.</summary>
public class PauseOwnershipTests
{
    private static (float Scale, float Volume) Now(BootGame game) => (game.World.Time.TimeScale, game.World.Audio.ListenerVolume);

    [Fact]
    public void Closing_an_ad_under_the_offline_popup_leaves_the_game_stopped_and_silent()
    {
        using var game = new BootGame(BootGame.Sim());
        game.Boot();
        game.Run(3);
        Assert.True(RuntimeInternetConnectionGuard.ArmInternetGate(game.World));
        game.Presenter.Hold = true;
        Assert.True(game.Ads.ShowInterstitial("LevelPassed"));
        game.Step();
        var ad = game.Presenter.Current!;

        game.Reachability.Set(false);
        Assert.True(RuntimeInternetConnectionGuard.IsOfflineIn(game.World));
        game.Run(3.5);
        Assert.True(ad.Close());
        game.Step(3);
        Assert.False(game.Presenter.IsPaused);
        // "No internet connection" is still up: its 0 and its mute stay.
        Assert.Equal((0f, 0f), Now(game));

        game.Reachability.Set(true);
        Assert.Equal((1f, 1f), Now(game));
    }

    [Fact]
    public void Popup_pause_menu_and_ad_release_in_any_order_and_the_strongest_remaining_hold_wins()
    {
        using var game = new BootGame(BootGame.Sim());
        game.Boot();
        game.Run(3);
        RuntimeInternetConnectionGuard.ArmInternetGate(game.World);
        var pause = game.World.CreateObject("Pause").AddComponent<ArenaPause>();
        // The boot scene may still hand over to the main menu meanwhile; the menu must outlive that.
        game.World.DontDestroyOnLoad(pause.GameObject);
        pause.Panel = game.World.CreateObject("PausePanel");
        pause.Panel.SetActive(false);
        game.Presenter.Hold = true;

        pause.Pause();
        Assert.Equal((ArenaPause.PausedTimeScale, 1f), Now(game));
        game.Reachability.Set(false);
        Assert.Equal((0f, 0f), Now(game));
        // The menu resumes under the popup: the popup still rules.
        pause.Resume();
        Assert.Equal((0f, 0f), Now(game));
        game.Reachability.Set(true);
        Assert.Equal((1f, 1f), Now(game));

        // An ad over the pause menu: closing the ad gives the menu its 1e-9 back, not 1.
        pause.Pause();
        Assert.True(game.Ads.ShowInterstitial("LevelPassed"));
        game.Step();
        Assert.Equal((0f, 0f), Now(game));
        game.Run(3.5);
        Assert.True(game.Presenter.Current!.Close());
        game.Step(3);
        Assert.Equal((ArenaPause.PausedTimeScale, 1f), Now(game));
        pause.Resume();
        Assert.Equal((1f, 1f), Now(game));
        Assert.Equal(0, game.World.Pauses.Count);
    }
}
