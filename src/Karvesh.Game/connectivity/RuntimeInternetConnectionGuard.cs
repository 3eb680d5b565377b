using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Services;
using Karvesh.Engine.UI;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Campaign;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Connectivity;

/// <summary>
/// Keeps the player out of battle while the device is offline (unless the ads settings allow offline play).
/// A persistent singleton of its world on its own popup canvas. It sleeps until the main menu's Play arms it; from then on
/// it follows connectivity changes: offline shows the popup over everything, stops game time and mutes the
/// listener; back online it hides the popup and restores what it changed, unless something else changed it since.
/// The static members answer for the world being stepped; the forms taking a world answer for that one.
/// </summary>
public sealed class RuntimeInternetConnectionGuard : Behaviour
{
    private const string OfflineEvent = "Ads:RuntimeNetwork:Offline";
    private const string RecoveredEvent = "Ads:RuntimeNetwork:RecoveredOnline";
    private const string BlockedEvent = "Ads:RuntimeNetwork:BattleBlockedOffline";

    private readonly Action<bool> connectivityHandler;
    private INetworkReachability? subscribedTo;
    private bool duplicate;

    public RuntimeInternetConnectionGuard() => connectivityHandler = OnConnectivityChanged;

    /// <summary>The guard of the world being stepped, or null.</summary>
    public static RuntimeInternetConnectionGuard? Instance => Singletons.Current<RuntimeInternetConnectionGuard>();

    /// <summary>
    /// Raised with true when the offline state begins and false when it ends, in the world being stepped (or whose
    /// objects are being created): subscribing anywhere else is a mistake and throws.
    /// </summary>
    public static event Action<bool>? OfflineStateChanged
    {
        add => CurrentEvents.OfflineStateChanged += value;
        remove => CurrentEvents.OfflineStateChanged -= value;
    }

    /// <summary>True when a guard exists and its offline state is on.</summary>
    public static bool IsOffline => Instance is { IsOfflineActive: true };

    /// <summary>True when the given world has a guard and its offline state is on.</summary>
    public static bool IsOfflineIn(World world) => Singletons.In<RuntimeInternetConnectionGuard>(world) is { IsOfflineActive: true };

    private static ConnectivityEvents CurrentEvents => ConnectivityEvents.Of(World.Current
        ?? throw new InvalidOperationException("OfflineStateChanged is per world: subscribe inside a frame or through ConnectivityEvents.Of(world)"));

    // Scene references; whatever is left empty is looked up on the guard's own object and children.
    public Canvas? PopupCanvas { get; set; }

    public CanvasGroup? PopupCanvasGroup { get; set; }

    public GraphicRaycaster? PopupGraphicRaycaster { get; set; }

    public GameObject? PopupRoot { get; set; }

    public NoInternetPopup? NoInternetPopup { get; set; }

    public int PopupSortingOrder { get; set; } = 32767;

    public bool PauseTimeScaleWhenOffline { get; set; } = true;

    public bool MuteAudioWhenOffline { get; set; } = true;

    /// <summary>Time scale while offline; negative values act as 0.</summary>
    public float OfflineTimeScale { get; set; }

    public bool IsOfflineActive { get; private set; }

    public bool HasInternetConnection => MediationServices.HasInternetConnection(World);

    internal bool RuntimeEffectsActive { get; private set; }

    internal bool InternetGateArmed { get; private set; }

    internal bool MonitoringActive { get; private set; }

    /// <summary>
    /// The battle gate (the main menu's Play). Arms the guard, checks the connection at once, and answers whether
    /// battle may begin. Without a guard it logs an error to <paramref name="log"/> and refuses every time.
    /// </summary>
    public static bool ArmInternetGate(ILog? log = null)
    {
        var world = World.Current;
        if (world is null)
        {
            log?.Error("[Corvane] Runtime internet gate is missing.");
            return false;
        }
        return ArmInternetGate(world);
    }

    /// <summary>The battle gate of the given world; as <see cref="ArmInternetGate(ILog)"/>, logging to that world's log.</summary>
    public static bool ArmInternetGate(World world)
    {
        var guard = Singletons.In<RuntimeInternetConnectionGuard>(world);
        if (guard is null)
        {
            world.Log.Error("[Corvane] Runtime internet gate is missing.");
            return false;
        }
        guard.InternetGateArmed = true;
        guard.RefreshMonitoringPolicy();
        if (guard.IsOfflineActive) CampaignAnalytics.Of(world).SendDesignEvent(BlockedEvent);
        return !guard.IsOfflineActive;
    }

    /// <summary>Enters the offline state, if a guard exists and is monitoring.</summary>
    public static void ShowOfflinePopup()
    {
        var guard = Instance;
        if (guard is { MonitoringActive: true }) guard.EnterOfflineState();
    }

    /// <summary>Leaves the offline state without the recovery event.</summary>
    public static void HideOfflinePopup() => Instance?.ExitOfflineState(logRecovered: false);

    /// <summary>For whenever the offline-play permission may have changed.</summary>
    public static void RefreshOfflinePolicy() => Instance?.RefreshMonitoringPolicy();

    protected override void Awake()
    {
        if (!Singletons.ClaimFirst(this))
        {
            duplicate = true;
            return;
        }
        ResolveReferences();
        SetPopupVisible(false);
    }

    protected override void OnEnable()
    {
        if (duplicate) return;
        SetPopupVisible(false);
        RefreshMonitoringPolicy();
    }

    protected override void OnDisable()
    {
        if (duplicate) return;
        SetMonitoringActive(false);
    }

    protected override void OnDestroy()
    {
        if (!duplicate) SetMonitoringActive(false);
        Unsubscribe();
        Singletons.Release(this);
    }

    private void RefreshMonitoringPolicy() => SetMonitoringActive(InternetGateArmed && !MediationServices.AllowsOfflinePlay(World));

    private void SetMonitoringActive(bool shouldMonitor)
    {
        if (shouldMonitor != MonitoringActive)
        {
            MonitoringActive = shouldMonitor;
            Unsubscribe();
            if (!shouldMonitor)
            {
                ExitOfflineState(logRecovered: false);
                return;
            }
            Subscribe();
        }
        else if (!shouldMonitor)
        {
            Unsubscribe();
            ExitOfflineState(logRecovered: false);
            return;
        }
        ApplyConnectionState(MediationServices.HasInternetConnection(World), logRecovered: false);
    }

    private void Subscribe()
    {
        var reachability = World.Services.Find<INetworkReachability>();
        if (reachability is null) return;
        reachability.ConnectivityChanged += connectivityHandler;
        subscribedTo = reachability;
    }

    private void Unsubscribe()
    {
        if (subscribedTo is null) return;
        subscribedTo.ConnectivityChanged -= connectivityHandler;
        subscribedTo = null;
    }

    private void OnConnectivityChanged(bool isConnected)
    {
        if (!IsAlive) return;
        ApplyConnectionState(isConnected, logRecovered: true);
    }

    private void ApplyConnectionState(bool isConnected, bool logRecovered)
    {
        if (MonitoringActive && isConnected)
        {
            if (IsOfflineActive) ExitOfflineState(logRecovered);
            return;
        }
        if (MonitoringActive && !MediationServices.AllowsOfflinePlay(World))
        {
            EnterOfflineState();
            return;
        }
        ExitOfflineState(logRecovered: false);
    }

    private void EnterOfflineState()
    {
        if (!MonitoringActive || MediationServices.AllowsOfflinePlay(World))
        {
            ExitOfflineState(logRecovered: false);
            return;
        }
        if (IsOfflineActive)
        {
            // Already offline: only re-assert the popup's priority and layout.
            SetPopupVisible(true);
            return;
        }
        IsOfflineActive = true;
        SetPopupVisible(true);
        ApplyOfflineEffects();
        ConnectivityEvents.Of(World).RaiseOfflineStateChanged(true);
        CampaignAnalytics.Of(World).SendDesignEvent(OfflineEvent);
    }

    private void ExitOfflineState(bool logRecovered)
    {
        if (!IsOfflineActive)
        {
            SetPopupVisible(false);
            return;
        }
        IsOfflineActive = false;
        SetPopupVisible(false);
        ReleaseOfflineEffects();
        ConnectivityEvents.Of(World).RaiseOfflineStateChanged(false);
        if (logRecovered) CampaignAnalytics.Of(World).SendDesignEvent(RecoveredEvent);
    }

    private float AppliedTimeScale => OfflineTimeScale > 0f ? OfflineTimeScale : 0f;

    private void ApplyOfflineEffects()
    {
        if (RuntimeEffectsActive) return;
        RuntimeEffectsActive = true;
        // One hold on the arbiter: an ad closing or a menu resuming meanwhile cannot restart time under the popup.
        if (PauseTimeScaleWhenOffline || MuteAudioWhenOffline)
            World.Pauses.Hold(this, PauseTimeScaleWhenOffline ? AppliedTimeScale : 1f, MuteAudioWhenOffline ? 0f : 1f);
    }

    private void ReleaseOfflineEffects()
    {
        if (!RuntimeEffectsActive) return;
        // Only our hold goes: a pause menu opened meanwhile keeps its time scale.
        World.Pauses.Release(this);
        RuntimeEffectsActive = false;
    }

    private void SetPopupVisible(bool visible)
    {
        ResolveReferences();
        if (visible && PopupCanvas is not null)
        {
            PopupCanvas.Enabled = true;
            PopupCanvas.OverrideSorting = true;
            PopupCanvas.SortingOrder = PopupSortingOrder;
            PopupCanvas.Transform.SetAsLastSibling();
        }
        // The canvas swallows pointer and keyboard alike while the popup is up, even outside its pictures.
        if (PopupCanvas is not null) PopupCanvas.BlocksAllInput = visible;
        if (PopupGraphicRaycaster is not null) PopupGraphicRaycaster.Enabled = visible;
        if (PopupRoot is not null && !PopupRoot.ActiveSelf) PopupRoot.SetActive(true);
        if (PopupCanvasGroup is not null)
        {
            PopupCanvasGroup.Alpha = visible ? 1f : 0f;
            PopupCanvasGroup.Interactable = visible;
            PopupCanvasGroup.BlocksRaycasts = visible;
        }
        else if (PopupRoot is not null) PopupRoot.SetActive(visible);
        else NoInternetPopup?.GameObject.SetActive(visible);
        if (!visible && NoInternetPopup?.Button is { } popupButton && World.Ui.Selected == popupButton) World.Ui.SetSelected(null);
        if (visible && NoInternetPopup is not null)
        {
            NoInternetPopup.PrepareForRuntimeDisplay();
            // Keyboard and gamepad land on the popup's button rather than on the menu beneath.
            if (PopupCanvas is not null && NoInternetPopup.Button is { } button)
            {
                PopupCanvas.FirstSelected = button;
                World.Ui.SetSelected(button);
            }
        }
    }

    private void ResolveReferences()
    {
        PopupCanvas ??= GetComponent<Canvas>();
        PopupCanvasGroup ??= GetComponentInChildren<CanvasGroup>(includeInactive: true);
        if (PopupGraphicRaycaster is null && PopupCanvas is not null) PopupGraphicRaycaster = PopupCanvas.GetComponent<GraphicRaycaster>();
        NoInternetPopup ??= GetComponentInChildren<NoInternetPopup>(includeInactive: true);
        PopupRoot ??= PopupCanvasGroup?.GameObject ?? NoInternetPopup?.GameObject;
    }
}
