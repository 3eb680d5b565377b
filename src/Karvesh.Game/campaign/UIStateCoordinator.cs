using Karvesh.Engine.Core;
using Karvesh.Engine.Services;
using Karvesh.Engine.UI;
using Karvesh.Game.Kit;
using Karvesh.Game.Story;

namespace Karvesh.Game.Campaign;

/// <summary>
/// The campaign screen's one authority on what of the interface shows. From the modal panels that are open and
/// the story's two requests it decides, late in every frame, whether the gameplay HUD, the navigation markers and
/// the crosshair show. It hides objects and remembers exactly which ones it hid, so it never shows one that someone
/// else had hidden; it keeps the player's crosshair choice across a block and gives it back afterwards.
/// </summary>
public sealed class UIStateCoordinator : Behaviour, IStoryCoordinator
{
    /// <summary>Canvas of the gameplay HUD and the modal panels.</summary>
    public Canvas? gameplayCanvas;

    /// <summary>Canvas of the on-screen navigation markers.</summary>
    public Canvas? hudNavigationCanvas;

    public GraphicRaycaster? hudRaycaster;

    public GraphicRaycaster? gameplayRaycaster;

    /// <summary>Owner of the crosshair flag; found on creation when the scene sets none.</summary>
    public ThirdPersonCamera? camera;

    /// <summary>Panels that count as modal while active in the hierarchy.</summary>
    public GameObject?[]? modalRoots;

    /// <summary>Objects hidden while the interface is blocked.</summary>
    public GameObject?[]? gameplayHudObjects;

    /// <summary>Kept for the scene's layout; nothing here uses it.</summary>
    public Transform? gameplayHudRoot;

    public int hudSortingOrder;

    public int gameplaySortingOrder = 10;

    public bool forceHideHud;

    public bool forceHideGameplay;

    public bool blockingUiActive;

    public bool crosshairWasEnabled;

    public bool hudVisible = true;

    public bool gameplayVisible = true;

    public readonly List<GameObject> hiddenGameplayObjects = new();

    public static UIStateCoordinator? Instance => Singletons.Current<UIStateCoordinator>();

    public bool HasOpenModal
    {
        get
        {
            if (modalRoots is null) return false;
            for (var i = 0; i < modalRoots.Length; i++)
            {
                var m = modalRoots[i];
                if (m is not null && m.IsAlive && m.ActiveInHierarchy) return true;
            }
            return false;
        }
    }

    public bool IsGameplayHudVisible => gameplayVisible;

    public void SetForceHideHud(bool value)
    {
        forceHideHud = value;
        RefreshHudVisibility();
    }

    public void SetForceHideGameplay(bool value)
    {
        forceHideGameplay = value;
        RefreshHudVisibility();
    }

    public void RefreshNow() => RefreshHudVisibility();

    public void ApplySorting()
    {
        if (Present(hudNavigationCanvas))
        {
            hudNavigationCanvas!.OverrideSorting = true;
            hudNavigationCanvas.SortingOrder = hudSortingOrder;
        }
        if (Present(gameplayCanvas))
        {
            gameplayCanvas!.OverrideSorting = true;
            gameplayCanvas.SortingOrder = gameplaySortingOrder;
        }
    }

    protected override void Awake()
    {
        Singletons.ClaimLatest(this);
        camera ??= World.FindFirst<ThirdPersonCamera>(includeInactive: true);
        gameplayHudObjects ??= [];
        ApplySorting();
        RefreshHudVisibility();
    }

    protected override void LateUpdate() => RefreshHudVisibility();

    protected override void OnDestroy() => Singletons.Release(this);

    private void RefreshHudVisibility()
    {
        // Without the markers' canvas this scene is not one the coordinator manages.
        if (!Present(hudNavigationCanvas)) return;
        var modal = HasOpenModal;
        var blocking = modal || forceHideGameplay;
        var hudShown = !forceHideHud && !modal;
        var cam = Present(camera) ? camera : null;

        if (blocking != blockingUiActive)
        {
            blockingUiActive = blocking;
            if (cam is not null)
            {
                if (blocking)
                {
                    crosshairWasEnabled = cam.Crosshair;
                    cam.Crosshair = false;
                }
                else cam.Crosshair = crosshairWasEnabled;
            }
        }
        // Whatever turns the crosshair on during a block is overruled every frame.
        else if (blocking && cam is not null) cam.Crosshair = false;

        if (!blocking != gameplayVisible) SetGameplayVisible(!blocking);

        if (hudShown != hudVisible)
        {
            hudVisible = hudShown;
            hudNavigationCanvas!.Enabled = hudShown;
            if (Present(hudRaycaster)) hudRaycaster!.Enabled = hudShown;
        }
    }

    private void SetGameplayVisible(bool visible)
    {
        if (!Present(gameplayCanvas)) return;
        gameplayVisible = visible;
        if (visible)
        {
            for (var i = 0; i < hiddenGameplayObjects.Count; i++)
            {
                var go = hiddenGameplayObjects[i];
                if (go.IsAlive) go.SetActive(true);
            }
            hiddenGameplayObjects.Clear();
            World.FindFirst<IWeaponBarVisibility>()?.RefreshWeaponBarVisibility();
        }
        else
        {
            hiddenGameplayObjects.Clear();
            var objects = gameplayHudObjects ?? [];
            for (var i = 0; i < objects.Length; i++)
            {
                var go = objects[i];
                // Only what is showing now: something another component hid stays hidden afterwards.
                if (go is null || !go.IsAlive || !go.ActiveSelf) continue;
                hiddenGameplayObjects.Add(go);
                go.SetActive(false);
            }
        }
        // The gameplay canvas keeps its input while its HUD is hidden: the modal panels live on it.
        if (Present(gameplayRaycaster)) gameplayRaycaster!.Enabled = true;
    }

    private static bool Present(EngineObject? o) => o is not null && o.IsAlive;
}
