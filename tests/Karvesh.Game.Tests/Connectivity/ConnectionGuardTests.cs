/*
 * Tests the guard that stops play while the device is offline, driving it through a SpineWorld
 * whose reachability, input, log and analytics the test controls. ArmInternetGate starts the watch
 * and answers whether play may begin; after that, reachability notices switch the guard between
 * offline and online. Going offline shows the popup, holds time and sound at 0 through the world's
 * Pauses and raises the state event; recovery undoes this. The static members without a world
 * argument use the world currently entered.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.UI;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Platform;
using Karvesh.Game.Connectivity;
using Karvesh.Game.Scenes.UI;
using Karvesh.Game.Tests.Spine;

namespace Karvesh.Game.Tests.Connectivity;

public sealed class ConnectionGuardTests : IDisposable
{
    private readonly SpineWorld game = new();
    private readonly RuntimeInternetConnectionGuard guard;

    public ConnectionGuardTests()
    {
        // The step after building lets the guard and popup start up before a test touches them.
        guard = OfflinePopupBuilder.Build(game.World);
        game.Step();
    }

    public void Dispose() => game.Dispose();

    private Canvas PopupCanvas => guard.GetComponent<Canvas>()!;

    /// <summary>
    /// Inactive children are included so the group can be read in whichever state the popup is.
    /// </summary>
    private CanvasGroup PopupGroup => guard.GetComponentInChildren<CanvasGroup>(includeInactive: true)!;

    /// <summary>
    /// Shown means visible, clickable and blocking together. A popup that was visible but let input
    /// through would leave the game below playable, so one missing flag fails the check.
    /// </summary>
    private bool PopupShown => PopupGroup.Alpha == 1f && PopupGroup.BlocksRaycasts && PopupGroup.Interactable && PopupCanvas.BlocksAllInput
        && guard.GetComponent<GraphicRaycaster>()!.Enabled;

    private bool PopupHidden => PopupGroup.Alpha == 0f && !PopupGroup.BlocksRaycasts && !PopupCanvas.BlocksAllInput && !guard.GetComponent<GraphicRaycaster>()!.Enabled;

    [Fact]
    public void Arming_while_offline_blocks_battle_shows_the_popup_and_freezes_the_game()
    {
        // A volume other than the default, so the later 0 shows that the guard overrides what the
        // game has set.
        game.World.Audio.ListenerVolume = 0.8f;
        game.Reachability.Set(false);
        Assert.True(PopupHidden); // not armed yet: connectivity is ignored

        // The return value is the permission to start the battle. Arming reads the current state
        // at once, so no further notice is needed to go offline here.
        Assert.False(RuntimeInternetConnectionGuard.ArmInternetGate(game.World));
        Assert.True(RuntimeInternetConnectionGuard.IsOfflineIn(game.World));
        Assert.True(PopupShown);
        Assert.Equal(32767, PopupCanvas.SortingOrder);
        Assert.True(PopupCanvas.OverrideSorting);
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.Equal(0f, game.World.Audio.ListenerVolume);
        // Two events in this order: the change to offline, then the refused start. A drop during
        // play sends just the first, since no start was asked for.
        Assert.Equal(["Ads:RuntimeNetwork:Offline", "Ads:RuntimeNetwork:BattleBlockedOffline"], game.DesignEvents);
    }

    [Fact]
    public void Dropping_and_regaining_the_connection_during_play_restores_time_and_sound()
    {
        var changes = new List<bool>();
        ConnectivityEvents.Of(game.World).OfflineStateChanged += changes.Add;
        Assert.True(RuntimeInternetConnectionGuard.ArmInternetGate(game.World));
        Assert.Empty(game.DesignEvents);

        game.Reachability.Set(false);
        Assert.True(PopupShown);
        Assert.Equal(0f, game.World.Time.TimeScale);
        // Frames keep running while the time scale is 0; only game time stands still, so the popup
        // can still be served.
        game.Step(30);

        game.Reachability.Set(true);
        Assert.True(PopupHidden);
        Assert.False(RuntimeInternetConnectionGuard.IsOfflineIn(game.World));
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(1f, game.World.Audio.ListenerVolume);
        // The guard must give back its hold and not merely set the scale to 1, or a leftover hold
        // would go on counting against later pauses.
        Assert.Equal(0, game.World.Pauses.Count);
        Assert.Equal(["Ads:RuntimeNetwork:Offline", "Ads:RuntimeNetwork:RecoveredOnline"], game.DesignEvents);
        // The event carries true for offline and false for online, once per change.
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void A_pause_taken_while_offline_stays_in_force_on_recovery()
    {
        RuntimeInternetConnectionGuard.ArmInternetGate(game.World);
        game.Reachability.Set(false);
        // The pause menu opens (and turns the sound down) while the popup is up: the popup's 0 still wins.
        var menu = new object();
        // Holds combine and the lowest value wins: 0 against 1e-9 for time, and 0 against 0.3 for
        // sound.
        game.World.Pauses.Hold(menu, 1e-9f, 0.3f);
        Assert.Equal((0f, 0f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        // Only the guard's own hold ends, so the menu's values come through. Writing back the
        // scale saved before the drop would put 1 here and run the game behind the open menu.
        game.Reachability.Set(true);
        Assert.Equal(1e-9f, game.World.Time.TimeScale);
        Assert.Equal(0.3f, game.World.Audio.ListenerVolume);
    }

    [Fact]
    public void A_second_offline_notice_shows_the_popup_again_without_a_second_capture()
    {
        RuntimeInternetConnectionGuard.ArmInternetGate(game.World);
        game.Reachability.Set(false);
        PopupCanvas.SortingOrder = 5; // something pushed it down
        game.Reachability.Set(false);
        // A repeated notice puts the popup back on top, yet the event list below stays at one
        // entry because the state did not change.
        Assert.Equal(32767, PopupCanvas.SortingOrder);
        Assert.Equal(["Ads:RuntimeNetwork:Offline"], game.DesignEvents);
        // One recovery ends the one hold, however many notices came before it.
        game.Reachability.Set(true);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(1f, game.World.Audio.ListenerVolume);
        Assert.Equal(0, game.World.Pauses.Count);
    }

    [Fact]
    public void Each_press_of_play_polls_the_connection_and_recovers_without_the_event()
    {
        game.Reachability.Set(false);
        Assert.False(RuntimeInternetConnectionGuard.ArmInternetGate(game.World));
        // The state flips without a notice, so the guard can learn of it only by polling in the
        // next ArmInternetGate.
        game.Reachability.Set(true, notify: false);
        Assert.True(RuntimeInternetConnectionGuard.ArmInternetGate(game.World));
        Assert.True(PopupHidden);
        Assert.Equal(1f, game.World.Time.TimeScale);
        // This route to recovery sends no RecoveredOnline, unlike a recovery that arrives as a
        // notice during play.
        Assert.Equal(["Ads:RuntimeNetwork:Offline", "Ads:RuntimeNetwork:BattleBlockedOffline"], game.DesignEvents);
    }

    [Fact]
    public void Offline_play_allowed_by_the_ads_settings_lets_the_player_through()
    {
        game.World.CreateObject("Mediation").AddComponent(new MediationServices { AdsSettings = new AdsSettings { CanPlayOffline = true } });
        Assert.True(MediationServices.AllowsOfflinePlay(game.World));
        game.Reachability.Set(false);
        Assert.True(RuntimeInternetConnectionGuard.ArmInternetGate(game.World));
        Assert.True(PopupHidden);
        // With offline play allowed, arming returns true without subscribing, so a later drop
        // would not reach the guard either.
        Assert.Equal(0, game.Reachability.Subscribers);
        Assert.Empty(game.DesignEvents);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void A_device_without_reachability_counts_as_connected()
    {
        // When reachability is not available its reported state is ignored, here a false that
        // would otherwise block play. A missing service, set to null below, is treated the same
        // way: not knowing must not lock the player out.
        game.Reachability.IsAvailable = false;
        game.Reachability.Set(false, notify: false);
        Assert.True(MediationServices.HasInternetConnection(game.World));
        Assert.True(RuntimeInternetConnectionGuard.ArmInternetGate(game.World));
        game.World.Services.Set<INetworkReachability>(null);
        Assert.True(MediationServices.HasInternetConnection(game.World));
        Assert.True(RuntimeInternetConnectionGuard.ArmInternetGate(game.World));
        Assert.Empty(game.DesignEvents);
    }

    [Fact]
    public void Without_analytics_the_popup_still_guards_but_sends_nothing()
    {
        game.Analytics.Dispose();
        // Both the test's analytics and the SDK reference are taken away, so the guard must cope
        // with having nowhere to send its events while still blocking play.
        Karvesh.Game.Campaign.CampaignAnalytics.Of(game.World).Sdk = null;
        game.Reachability.Set(false, notify: false);
        Assert.False(RuntimeInternetConnectionGuard.ArmInternetGate(game.World));
        Assert.True(PopupShown);
        Assert.Empty(game.Analytics.Events);
    }

    [Fact]
    public void Disabling_the_guard_leaves_the_offline_state_and_unsubscribes()
    {
        RuntimeInternetConnectionGuard.ArmInternetGate(game.World);
        game.Reachability.Set(false);
        // Disabling counts as leaving the offline state: time runs again and the subscription is
        // dropped, since a disabled guard could no longer lift its own hold. No recovery event is
        // sent, because the connection did not come back.
        guard.Enabled = false;
        Assert.False(RuntimeInternetConnectionGuard.IsOfflineIn(game.World));
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(0, game.Reachability.Subscribers);
        Assert.Equal(["Ads:RuntimeNetwork:Offline"], game.DesignEvents);
    }

    [Fact]
    public void A_duplicate_guard_removes_itself_and_the_first_one_survives_scene_loads()
    {
        var second = OfflinePopupBuilder.Build(game.World);
        // The second guard has to be gone after a frame without taking the service entry of the
        // first with it.
        game.Step();
        Assert.False(second.IsAlive);
        Assert.Same(guard, game.World.Services.Find<RuntimeInternetConnectionGuard>());
        // Living in the persistent scene is what carries the guard through the load below; objects
        // of an ordinary scene go with it.
        Assert.Same(game.World.Scenes.PersistentScene, guard.GameObject.Scene);
        game.World.Scenes.LoadImmediately("MainMenu");
        game.Step();
        Assert.True(guard.IsAlive);
        Assert.Same(guard, game.World.Services.Find<RuntimeInternetConnectionGuard>());
    }

    [Fact]
    public void The_static_gate_and_instance_answer_for_the_world_being_stepped_only()
    {
        using var other = new SpineWorld();
        var otherGuard = OfflinePopupBuilder.Build(other.World);
        // Only the other world is offline, so an answer taken from the wrong world shows up in
        // either block below.
        other.Reachability.Set(false, notify: false);

        using (other.World.Enter())
        {
            Assert.Same(otherGuard, RuntimeInternetConnectionGuard.Instance);
            Assert.False(RuntimeInternetConnectionGuard.ArmInternetGate());
            Assert.True(RuntimeInternetConnectionGuard.IsOffline);
        }
        using (game.World.Enter())
        {
            Assert.Same(guard, RuntimeInternetConnectionGuard.Instance);
            Assert.False(RuntimeInternetConnectionGuard.IsOffline);
            Assert.True(RuntimeInternetConnectionGuard.ArmInternetGate());
        }
        Assert.Equal(0f, other.World.Time.TimeScale);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Empty(game.DesignEvents);
        Assert.Equal(["Ads:RuntimeNetwork:Offline", "Ads:RuntimeNetwork:BattleBlockedOffline"], other.DesignEvents);

        // Outside any world's frame there is no guard to ask: the gate refuses and says so.
        Assert.Null(RuntimeInternetConnectionGuard.Instance);
        Assert.False(RuntimeInternetConnectionGuard.ArmInternetGate(game.Log));
        Assert.True(game.Memory.Contains(LogLevel.Error, "[Corvane] Runtime internet gate is missing."));
    }

    [Fact]
    public void Without_a_guard_the_gate_logs_and_refuses()
    {
        // Immediate destruction also clears the service entry. The connection is up at this point,
        // so the refusal comes from the missing guard alone: the gate fails closed.
        game.World.DestroyImmediate(guard.GameObject);
        Assert.Null(game.World.Services.Find<RuntimeInternetConnectionGuard>());
        Assert.False(RuntimeInternetConnectionGuard.ArmInternetGate(game.World));
        Assert.True(game.Memory.Contains(LogLevel.Error, "[Corvane] Runtime internet gate is missing."));
    }

    [Fact]
    public void The_popup_takes_the_keyboard_and_the_pointer_from_the_scene_below()
    {
        var below = game.World.Ui.CreateCanvas("Below");
        var clicked = 0;
        var button = MenuUi.Button(game.World, "Play", below.RectTransform, "PLAY", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 100), PanelStyle.Primary, 30, () => clicked++);
        // The lower button holds the selection before the popup appears, so Enter would press it
        // unless showing the popup moves the selection to its own button.
        button.Select();
        game.Reachability.Set(false, notify: false);
        RuntimeInternetConnectionGuard.ArmInternetGate(game.World);
        game.Step();
        game.Tap(Karvesh.Engine.Input.Key.Enter);
        Assert.Same(guard.NoInternetPopup!.Button, game.World.Ui.Selected);
        game.Input.SetMousePosition(new System.Numerics.Vector2(640, 360));
        // Press and release fall in separate frames so that the UI sees a whole click. The count
        // must stay 0 after both the key and the mouse.
        game.Input.SetMouseButton(Karvesh.Engine.Input.MouseButton.Left, true);
        game.Step();
        game.Input.SetMouseButton(Karvesh.Engine.Input.MouseButton.Left, false);
        game.Step();
        Assert.Equal(0, clicked);
    }
}
