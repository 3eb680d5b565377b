/*
 * Checks how UIStateCoordinator hides and restores the HUD, the navigation canvas and the
 * crosshair while a panel or a forced hide blocks play. CoordinatorStage builds a small world with
 * one modal panel and two HUD objects, and runs a frame so that the coordinator is up before a
 * test begins. Tests then change a panel or a force flag, step where the effect is due on the next
 * frame, and read the visible state. BarsProbe stands among the world's objects and counts the
 * refresh calls that follow when the HUD returns.
 */
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.CampaignScreens;

/// <summary>Counts the times the HUD asked for the weapon bars to be put in step again.</summary>
internal sealed class BarsProbe : Behaviour, IWeaponBarVisibility
{
    public int Refreshes;

    public void RefreshWeaponBarVisibility() => Refreshes++;
}

/// <summary>A coordinator over two canvases, a camera, one modal panel and two HUD objects, one frame in.</summary>
internal sealed class CoordinatorStage : IDisposable
{
    /// <summary>
    /// The camera, with its crosshair already set, exists before the coordinator's first frame,
    /// because the coordinator has to find it and remember that setting. Without a navigation
    /// canvas its raycaster is null too.
    /// </summary>
    public CoordinatorStage(bool withNavigation = true, bool crosshair = true)
    {
        World = new World(new WorldOptions { Clock = Clock });
        Camera = World.CreateObject("Camera").AddComponent<ThirdPersonCamera>();
        Camera.Crosshair = crosshair;
        Gameplay = World.Ui.CreateCanvas("Gameplay");
        Navigation = withNavigation ? World.Ui.CreateCanvas("Navigation") : null;
        // The panel hangs under the gameplay canvas, so hiding play must not disable that canvas,
        // or the panel would vanish with it.
        Modal = World.Ui.CreateRect("Pause", Gameplay.RectTransform).GameObject;
        Modal.SetActive(false);
        Controls = World.Ui.CreateRect("Controls", Gameplay.RectTransform).GameObject;
        Bars = World.Ui.CreateRect("Bars", Gameplay.RectTransform).GameObject;
        Probe = World.CreateObject("Ammo").AddComponent<BarsProbe>();
        Coordinator = World.CreateObject("Coordinator").AddComponent(new UIStateCoordinator
        {
            gameplayCanvas = Gameplay,
            hudNavigationCanvas = Navigation,
            hudRaycaster = Navigation?.GetComponent<GraphicRaycaster>(),
            gameplayRaycaster = Gameplay.GetComponent<GraphicRaycaster>(),
            modalRoots = [Modal],
            gameplayHudObjects = [Controls, Bars],
        });
        Step();
    }

    public ManualClock Clock { get; } = new();

    public World World { get; }

    public ThirdPersonCamera Camera { get; }

    public Canvas Gameplay { get; }

    public Canvas? Navigation { get; }

    public GameObject Modal { get; }

    public GameObject Controls { get; }

    public GameObject Bars { get; }

    public BarsProbe Probe { get; }

    public UIStateCoordinator Coordinator { get; }

    /// <summary>
    /// Needs both objects active, so hiding just one of them already makes it false.
    /// </summary>
    public bool HudShown => Controls.ActiveSelf && Bars.ActiveSelf;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 60.0);
            World.Step();
        }
    }

    public void Dispose() => World.Dispose();
}

public sealed class UIStateCoordinatorTests
{
    /// <summary>
    /// The rows follow two rules: the gameplay HUD and the crosshair show unless a modal is open or
    /// gameplay is forced hidden, and the navigation shows unless a modal is open or the HUD is
    /// forced hidden. In the second row only hideHud is set, so just the navigation goes.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, true, true)]
    [InlineData(false, false, true, true, false, true)]
    [InlineData(false, true, false, false, true, false)]
    [InlineData(false, true, true, false, false, false)]
    [InlineData(true, false, false, false, false, false)]
    [InlineData(true, true, true, false, false, false)]
    public void Truth_table(bool modal, bool hideGameplay, bool hideHud, bool gameplayShown, bool navigationShown, bool crosshair)
    {
        using var s = new CoordinatorStage();
        s.Modal.SetActive(modal);
        s.Coordinator.SetForceHideGameplay(hideGameplay);
        s.Coordinator.SetForceHideHud(hideHud);
        s.Step();

        Assert.Equal(gameplayShown, s.HudShown);
        Assert.Equal(gameplayShown, s.Coordinator.IsGameplayHudVisible);
        Assert.Equal(navigationShown, s.Navigation!.Enabled);
        Assert.Equal(navigationShown, s.Navigation.GetComponent<GraphicRaycaster>()!.Enabled);
        Assert.Equal(crosshair, s.Camera.Crosshair);
        // HasOpenModal reports panels only; a forced hide blocks the HUD but leaves this false.
        Assert.Equal(modal, s.Coordinator.HasOpenModal);
        // The modal panels live on the gameplay canvas: it never loses its input.
        Assert.True(s.Gameplay.Enabled);
        Assert.True(s.Gameplay.GetComponent<GraphicRaycaster>()!.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_crosshair_comes_back_as_the_player_had_it(bool before)
    {
        using var s = new CoordinatorStage(crosshair: before);
        s.Modal.SetActive(true);
        s.Step();
        Assert.False(s.Camera.Crosshair);
        // Something that turns it on while the block lasts is overruled the next frame.
        s.Camera.Crosshair = true;
        s.Step();
        Assert.False(s.Camera.Crosshair);

        s.Modal.SetActive(false);
        s.Step();
        // The value from before the block counts, not the true written during it: with before
        // false, the crosshair must end up off.
        Assert.Equal(before, s.Camera.Crosshair);
        Assert.True(s.HudShown);
    }

    [Fact]
    public void An_object_someone_else_hid_stays_hidden_after_the_block()
    {
        using var s = new CoordinatorStage();
        s.Bars.SetActive(false);
        // The checks follow without a Step, so forcing the hide and lifting it both have to act at
        // once.
        s.Coordinator.SetForceHideGameplay(true);
        Assert.False(s.Controls.ActiveSelf);
        // Only objects that the coordinator itself switched off are listed, and only those are
        // switched on again. Bars was already off, so it never enters the list.
        Assert.Equal([s.Controls], s.Coordinator.hiddenGameplayObjects);

        s.Coordinator.SetForceHideGameplay(false);
        Assert.True(s.Controls.ActiveSelf);
        Assert.False(s.Bars.ActiveSelf);
        Assert.Empty(s.Coordinator.hiddenGameplayObjects);
        // Showing the HUD again puts the weapon bars back in step with the current gun.
        Assert.Equal(1, s.Probe.Refreshes);
    }

    [Fact]
    public void A_modal_opened_and_closed_within_one_frame_changes_nothing()
    {
        using var s = new CoordinatorStage(crosshair: false);
        // The panel is opened and closed between two frames, so the state seen on the next frame
        // is unchanged and neither a block nor a refresh may follow.
        s.Step();
        s.Modal.SetActive(true);
        s.Modal.SetActive(false);
        s.Step();
        Assert.True(s.HudShown);
        Assert.False(s.Camera.Crosshair);
        Assert.False(s.Coordinator.blockingUiActive);
        Assert.Equal(0, s.Probe.Refreshes);
    }

    [Fact]
    public void Without_a_navigation_canvas_nothing_is_managed()
    {
        // The navigation canvas acts as the switch for the whole component: without it, an open
        // modal and a forced hide together still leave HUD and crosshair alone.
        using var s = new CoordinatorStage(withNavigation: false);
        s.Modal.SetActive(true);
        s.Coordinator.SetForceHideGameplay(true);
        s.Step();
        Assert.True(s.HudShown);
        Assert.True(s.Camera.Crosshair);
        Assert.True(s.Coordinator.IsGameplayHudVisible);
    }

    [Fact]
    public void On_creation_it_claims_the_world_finds_the_camera_and_sorts_the_canvases()
    {
        using var s = new CoordinatorStage();
        // This second coordinator is given no camera, so it has to find one, and being the later
        // one it must replace the first as the world's instance.
        var late = s.World.CreateObject("Second").AddComponent(new UIStateCoordinator { hudNavigationCanvas = s.Navigation, gameplayCanvas = s.Gameplay });
        s.Step();
        Assert.Same(late, UIStateCoordinatorInstance(s.World));
        Assert.Same(s.Camera, late.camera);
        Assert.True(s.Navigation!.OverrideSorting);
        Assert.Equal(0, s.Navigation.SortingOrder);
        Assert.True(s.Gameplay.OverrideSorting);
        // The gameplay canvas, which holds the modal panels, ranks above the navigation: 10
        // against 0.
        Assert.Equal(10, s.Gameplay.SortingOrder);
    }

    /// <summary>
    /// The instance is looked up by world, so each test sees only the coordinators of its own
    /// stage.
    /// </summary>
    private static UIStateCoordinator? UIStateCoordinatorInstance(World world) => Karvesh.Engine.Services.Singletons.In<UIStateCoordinator>(world);
}
