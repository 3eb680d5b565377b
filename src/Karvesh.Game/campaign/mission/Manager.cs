using System.Collections;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Engine.Routines;
using Karvesh.Engine.Services;
using Karvesh.Engine.UI;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>
/// The mission manager: the briefing and opening music by save point, demining by holding "Deactivate" (or its key),
/// the message line and the mission-failed panel. A scene singleton: the latest one created is the instance.
/// </summary>
public sealed class Manager : Behaviour
{
    public const string DeactivateButton = OnScreenControls.DeactivateButtonName;

    /// <summary>Demining from the keyboard: the on-screen button is hidden while the mouse looks.</summary>
    public const Key DeminingKey = Key.E;

    public const GamepadButton DeminingPadButton = GamepadButton.LeftBumper;

    /// <summary>How the prompt names the default controls.</summary>
    public const string DefaultControlName = "E   (pad LB)";

    public const string DeminingCaption = "demining";

    public const string ClearedCaption = "Path   is   clear";

    public const float MissionFailedDelay = 5f;

    /// <summary>Fill rate used when the scene gives none (or nonsense): four seconds of holding.</summary>
    public const float FallbackSpeed = 0.25f;

    private static readonly WaitForSeconds HideClearedDelay = new(3f);
    private static readonly WaitForSeconds FailedDelay = new(MissionFailedDelay);

    private bool wasHeld;
    private Routine? hideRoutine;

    /// <summary>The instance of the world being stepped, or null.</summary>
    public static Manager? Instance => Singletons.Current<Manager>();

    public static Manager? In(Engine.World world) => Singletons.In<Manager>(world);

#pragma warning disable IDE1006 // the names the scene and the other campaign components use
    public static Manager? instance => Instance;

    public GameObject? brifPanel { get; set; }

    /// <summary>Demining progress, 0..1.</summary>
    public Slider? sliderDeac { get; set; }

    /// <summary>The message line, also the demining caption.</summary>
    public TextLabel? textDeac { get; set; }

    /// <summary>Demining fill per second of game time.</summary>
    public float speed { get; set; }

    public GameObject? panelFail { get; set; }

    public bool filling { get; set; }

    /// <summary>A mine has been cleared in this scene; no more demining.</summary>
    public bool deact { get; set; }

    public bool haveKey { get; set; }
#pragma warning restore IDE1006

    /// <summary>The third-person camera, owner of the crosshair flag.</summary>
    public ThirdPersonCamera? TPC { get; set; }

    /// <summary>The player's death reset, destroyed when the mission fails; found by the "Player" tag when unset.</summary>
    public DeathReset? PlayerDeathReset { get; set; }

    /// <summary>
    /// The keyboard or pad control that holds the demining button, when the scene has rebindable controls; E and the
    /// left bumper otherwise.
    /// </summary>
    public Func<bool>? BoundControlHeld { get; set; }

    /// <summary>The name of that control as the prompt says it.</summary>
    public Func<string>? BoundControlName { get; set; }

    /// <summary>Shown when the player walks into a mine-clearing zone; it names every way to hold the button.</summary>
    public string DeminingPrompt => $"hold   {BoundControlName?.Invoke() ?? DefaultControlName}   or   DEACTIVATE   to   clear   the   mine";

    /// <summary>The mine-clearing zone the player stands in, if any.</summary>
    public DeactivateMine? CurrentZone { get; private set; }

    protected override void Awake() => Singletons.ClaimLatest(this);

    protected override void OnDestroy() => Singletons.Release(this);

    protected override void Start()
    {
        if (!(float.IsFinite(speed) && speed > 0f))
        {
            Log.Warning($"[Manager] Demining speed {speed} would never clear a mine; using {FallbackSpeed} a second");
            speed = FallbackSpeed;
        }
        var audio = AudioManager.In(World);
        switch (World.Settings.GetInt(ProgressKeys.SavePoint, 0))
        {
            case 0:
                audio?.PlayMenuMusic();
                brifPanel?.SetActive(true);
                if (TPC is not null) TPC.Crosshair = false;
                break;
            case 5:
                audio?.PlayLoopMusic(1);
                break;
            case 12:
                audio?.PlayLoopMusic(2);
                break;
        }
    }

    /// <summary>
    /// The demining button is held: on screen, or its key or pad button. Only inside a mine-clearing zone, where the
    /// on-screen button shows: a key held anywhere else must not clear a mine from afar.
    /// </summary>
    public bool DeminingHeld
    {
        get
        {
            if (CurrentZone is null) return false;
            var input = World.Input;
            if (input.GetButton(DeactivateButton)) return true;
            return BoundControlHeld is { } bound ? bound() : input.GetKey(DeminingKey) || input.GetGamepadButton(DeminingPadButton);
        }
    }

    protected override void Update()
    {
        var held = DeminingHeld;
        var released = wasHeld && !held;
        wasHeld = held;
        if (held && !deact) Fill();
        if (released && !deact) CancelFilling();
    }

    private void Fill()
    {
        if (!filling)
        {
            filling = true;
            if (AudioManager.In(World) is { eventSour: { } source } audio)
            {
                source.Clip = audio.demining;
                source.Play();
            }
            sliderDeac?.GameObject.SetActive(true);
            TextMessageOn(DeminingCaption);
            sliderDeac?.SetValueWithoutNotify(0f);
        }
        if (sliderDeac is null) return;
        if (sliderDeac.Value < 1f)
        {
            sliderDeac.SetValueWithoutNotify(MathF.Min(1f, sliderDeac.Value + Time.DeltaTime * speed));
            return;
        }
        TextMessageOn(ClearedCaption);
        Log.Info($"[Manager] {ClearedCaption}");
        sliderDeac.GameObject.SetActive(false);
        // The demining sound belongs to the work: it ends with it.
        AudioManager.In(World)?.eventSour?.Stop();
        filling = false;
        (CurrentZone ?? World.FindFirst<DeactivateMine>())?.Deactivated();
        if (hideRoutine is not null) StopRoutine(hideRoutine);
        hideRoutine = StartRoutine(HideMessageLater());
        deact = true;
    }

    private IEnumerator HideMessageLater()
    {
        yield return HideClearedDelay;
        hideRoutine = null;
        TextMessageOff();
    }

    public void TextMessageOn(string text)
    {
        if (textDeac is null) return;
        textDeac.Text = text;
        textDeac.GameObject.SetActive(true);
    }

    public void TextMessageOff() => textDeac?.GameObject.SetActive(false);

    public void CancelFilling()
    {
        filling = false;
        AudioManager.In(World)?.eventSour?.Stop();
        sliderDeac?.GameObject.SetActive(false);
        TextMessageOff();
    }

    public void MissionFailed()
    {
        var reset = PlayerDeathReset ?? World.FindWithTag("Player")?.GetComponent<DeathReset>();
        if (reset is not null) World.Destroy(reset);
        StartRoutine(MissionFailedRoutine());
    }

    private IEnumerator MissionFailedRoutine()
    {
        yield return FailedDelay;
        if (TPC is not null) TPC.Crosshair = false;
        panelFail?.SetActive(true);
    }

    /// <summary>Writes the demining prompt again (the binding or the device changed) while the player reads it in a zone.</summary>
    public void RefreshPrompt()
    {
        if (CurrentZone is not null && !deact && !filling) TextMessageOn(DeminingPrompt);
    }

    internal void EnterZone(DeactivateMine zone)
    {
        CurrentZone = zone;
        if (!deact && !filling) TextMessageOn(DeminingPrompt);
    }

    internal void LeaveZone(DeactivateMine zone)
    {
        if (CurrentZone == zone) CurrentZone = null;
    }
}
