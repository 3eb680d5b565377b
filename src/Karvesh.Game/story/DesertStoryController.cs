/*
 * Runs the story from a few entry points that share two routine slots, one for the intro and outro
 * cinematics and one for sector monologues. Awake sorts the canvas, wires the buttons and, if the
 * intro is due, raises a cover; Start waits a frame and then plays the intro. Starting playback
 * stops the routine already in that slot, while the skip methods only raise a flag and silence the
 * voice. TryRescueMaya leads to the outro, which is the one cinematic started with
 * completeGameAfter set.
 */
using System.Collections;
using System.Numerics;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Routines;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Story;

/// <summary>
/// Tells the campaign's story: the intro cinematic (covering the game from the first frame when it is due),
/// a monologue after each completed sector, the Maya objective and its rescue button, and the outro that ends
/// the campaign. Playback is split over three files: this one (entry points), the cinematic routines and the
/// captions with their fades and waits.
/// </summary>
public sealed partial class DesertStoryController : Behaviour
{
    // Scene references; each may be absent and every operation skips what is.
    public Canvas? storyCanvas;
    public CanvasGroup? cinematicGroup;
    public Image? previousCinematicImage;
    public Image? cinematicImage;
    public StorytellingSplashEffect? splashEffect;
    public TextLabel? cinematicTitle;
    public Image? titleAccent;
    public TextLabel? cinematicSubtitle;
    public CanvasGroup? titleCardGroup;
    public Image? titleCardBackground;
    public TextLabel? titleCardKicker;
    public TextLabel? titleCardTitle;
    public TextLabel? titleCardSubtitle;
    public Button? cinematicSkipButton;
    public CanvasGroup? subtitleGroup;
    public TextLabel? subtitleTitle;
    public TextLabel? subtitleText;
    public Button? dialogueSkipButton;
    public NarrativeGameplayGate? gameplayGate;
    public AudioSource? voiceSource;
    public GameObject? tpsController;
    public GameObject? mayaObjective;
    public GameObject? mayaSaveButton;
    public IMayaRescueVolume? mayaTrigger;
    public IStoryCoordinator? uiStateCoordinator;
    public ThirdPersonCamera? playerCamera;
    public IStoryStatistics? statistics;

    // Tuning.
    public float cinematicFadeSeconds = 0.45f;
    public float cinematicTimeScale = 0.001f;
    public float splashRevealSeconds = 2.2f;
    public float voiceLeadInSeconds = 0.4f;
    public float captionFadeSeconds = 0.16f;
    public float imageZoomAmount = 0.09f;
    public Vector2 imagePanPixels = new(50f, 24f);
    public float missionTitleHoldSeconds = 2.5f;
    public float sectorTitleHoldSeconds = 2.2f;

    // Story content.
    public List<StoryBeat>? introBeats;
    /// <summary>
    /// Ordered by sector: the entry at index 0 belongs to completed sector 1, so reordering the
    /// list changes which monologue plays.
    /// </summary>
    public List<StoryBeat>? sectorMonologues;
    public List<StoryBeat>? outroBeats;

    /// <summary>The three title cards' lines; the story file may reword them.</summary>
    public StoryCards cards = new();

    /// <summary>
    /// Keeps its reference after the routine ends, so test IsRunning as well as null before
    /// treating a monologue as active.
    /// </summary>
    private Routine? subtitleRoutine;
    /// <summary>
    /// One slot for both intro and outro, so that starting either one stops the other.
    /// </summary>
    private Routine? cinematicRoutine;
    private Texture2D? currentCinematicSprite;
    private Texture2D? previousCinematicSprite;
    /// <summary>
    /// Latched by the first successful rescue, so later presses cannot start the outro again.
    /// </summary>
    private bool outroStarted;
    private bool skipCinematicRequested;
    private bool skipDialogueRequested;
    private bool introCoverPrepared;
    private bool splashRevealPrimed;

    public bool IsCinematicPlaying => cinematicRoutine is { IsRunning: true };

    public bool IsMonologuePlaying => subtitleRoutine is { IsRunning: true };

    public bool SkipCinematicRequested => skipCinematicRequested;

    public bool SkipDialogueRequested => skipDialogueRequested;

    public bool OutroStarted => outroStarted;

    public bool IntroCoverPrepared => introCoverPrepared;

    /// <summary>
    /// Puts the scene into its pre-story state. The intro decision is made here rather than in
    /// Start, because Start waits a frame before playing and the game would otherwise show through
    /// during that frame.
    /// </summary>
    protected override void Awake()
    {
        if (storyCanvas is not null)
        {
            // Gives this canvas its own sorting order instead of the one it would inherit from a
            // parent canvas.
            storyCanvas.OverrideSorting = true;
            storyCanvas.SortingOrder = 30;
            var rt = storyCanvas.GetComponent<RectTransform>();
            if (rt is not null)
            {
                // Anchors at the two opposite corners, with zero offset and zero size delta,
                // stretch the canvas over its whole parent rectangle.
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.AnchoredPosition = Vector2.Zero;
                rt.SizeDelta = Vector2.Zero;
            }
        }
        if (IsIntroPending()) PrepareIntroCover();
        else cinematicGroup?.GameObject.SetActive(false);
        if (subtitleGroup is not null)
        {
            subtitleGroup.BlocksRaycasts = false;
            subtitleGroup.Interactable = false;
            subtitleGroup.GameObject.SetActive(false);
        }
        if (cinematicSkipButton is not null)
        {
            // Removing before adding keeps a single registration even if this handler was already
            // attached; the other two buttons follow the same pattern.
            cinematicSkipButton.RemoveListener(SkipCinematic);
            cinematicSkipButton.AddListener(SkipCinematic);
            cinematicSkipButton.GameObject.SetActive(false);
        }
        if (dialogueSkipButton is not null)
        {
            dialogueSkipButton.RemoveListener(SkipDialogue);
            dialogueSkipButton.AddListener(SkipDialogue);
            dialogueSkipButton.GameObject.SetActive(false);
        }
        mayaObjective?.SetActive(false);
        var saveButton = mayaSaveButton?.GetComponent<Button>();
        if (saveButton is not null)
        {
            saveButton.RemoveListener(TryRescueMaya);
            saveButton.AddListener(TryRescueMaya);
        }
        SetMayaSaveButtonVisible(false);
    }

    protected override void Start() => StartRoutine(StartIntroAfterFirstFrame());

    /// <summary>
    /// The null yield resumes on the next frame. The pending test is then repeated against the
    /// settings as they stand at that moment.
    /// </summary>
    private IEnumerator StartIntroAfterFirstFrame()
    {
        yield return null;
        if (IsIntroPending()) PlayIntro();
    }

    /// <summary>
    /// Both keys must be 0, and a key that was never written reads as 0. A fresh profile is
    /// therefore pending, while save point 2 with the played flag still at 0 is not.
    /// </summary>
    private bool IsIntroPending() =>
        World.Settings.GetInt(ProgressKeys.SavePoint, 0) == 0 && World.Settings.GetInt(ProgressKeys.StoryIntroPlayed, 0) == 0;

    /// <summary>
    /// Hides the HUD and gameplay controls, suspends the gate and shows an opaque cover. The flag
    /// makes a repeated call do nothing.
    /// </summary>
    private void PrepareIntroCover()
    {
        if (introCoverPrepared) return;
        introCoverPrepared = true;
        uiStateCoordinator?.SetForceHideHud(true);
        uiStateCoordinator?.SetForceHideGameplay(true);
        gameplayGate?.SetSuspended(true);
        if (cinematicGroup is not null)
        {
            cinematicGroup.Alpha = 1f;
            // The cover must take pointer input as well as hide the view, or clicks would reach
            // the controls beneath it.
            cinematicGroup.BlocksRaycasts = true;
            cinematicGroup.Interactable = true;
            cinematicGroup.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Does not look at the saved progress, so a direct call replays the intro even after it has
    /// been seen; the pending check is the caller's job.
    /// </summary>
    public void PlayIntro()
    {
        if (cinematicRoutine is not null) StopRoutine(cinematicRoutine);
        skipCinematicRequested = false;
        cinematicRoutine = StartRoutine(PlayCinematic(introBeats, completeGameAfter: false));
    }

    /// <summary>
    /// Only a request: the routine keeps running and has to notice the flag. The voice is cut at
    /// once so the skip is heard immediately.
    /// </summary>
    public void SkipCinematic()
    {
        skipCinematicRequested = true;
        voiceSource?.Stop();
    }

    public void SkipDialogue()
    {
        skipDialogueRequested = true;
        voiceSource?.Stop();
    }

    /// <summary>
    /// Sectors count from 1, so sector 3 plays index 2. Sector 0, a missing list or a sector past
    /// its end returns early and leaves a monologue that is already playing untouched.
    /// </summary>
    public void PlaySectorMonologue(int completedSector)
    {
        var index = completedSector - 1;
        if (index < 0 || sectorMonologues is null || index >= sectorMonologues.Count) return;
        if (subtitleRoutine is { IsRunning: true })
        {
            // The interrupted monologue is closed by hand: EndGameplayDialogue releases the gate
            // and clears the captions, so the next one starts from the same idle state as a first
            // one.
            StopRoutine(subtitleRoutine);
            subtitleRoutine = null;
            EndGameplayDialogue();
        }
        // Cleared before the new routine starts, or a skip meant for the previous monologue would
        // carry over to this one.
        skipDialogueRequested = false;
        subtitleRoutine = StartRoutine(PlaySubtitle(sectorMonologues[index]));
    }

    /// <summary>
    /// Returns the screen and the player's controls after a monologue. It lifts only the gameplay
    /// hiding and does not touch the forced HUD hiding set by the intro cover.
    /// </summary>
    private void EndGameplayDialogue()
    {
        voiceSource?.Stop();
        dialogueSkipButton?.GameObject.SetActive(false);
        if (subtitleText is not null) subtitleText.Text = "";
        if (subtitleGroup is not null)
        {
            subtitleGroup.Alpha = 0f;
            subtitleGroup.BlocksRaycasts = false;
            subtitleGroup.Interactable = false;
            subtitleGroup.GameObject.SetActive(false);
        }
        gameplayGate?.SetSuspended(false);
        uiStateCoordinator?.SetForceHideGameplay(false);
        // The crosshair stays off while a modal panel is open; without a coordinator, no panel
        // counts as open.
        SetCrosshair(uiStateCoordinator is null || !uiStateCoordinator.HasOpenModal);
    }

    /// <summary>
    /// The analytics event is sent on every call, even when no objective object is assigned, so
    /// call this once per objective.
    /// </summary>
    public void ShowMayaObjective()
    {
        AnalyticsEvent.MayaObjectiveStarted();
        mayaObjective?.SetActive(true);
    }

    /// <summary>
    /// A true argument is only a wish: the button appears only while the objective is active in the
    /// hierarchy. Activate the objective first, then ask for the button.
    /// </summary>
    public void SetMayaSaveButtonVisible(bool visible)
    {
        if (mayaSaveButton is null) return;
        mayaSaveButton.SetActive(visible && mayaObjective is not null && mayaObjective.ActiveInHierarchy);
    }

    /// <summary>
    /// Does nothing unless a trigger is assigned and the player stands inside it, so showing the
    /// button is not enough to permit a rescue.
    /// </summary>
    public void TryRescueMaya()
    {
        if (outroStarted || mayaTrigger is null || !mayaTrigger.PlayerInside) return;
        // Set ahead of the remaining steps so that a second press fails the guard above.
        outroStarted = true;
        SetMayaSaveButtonVisible(false);
        mayaObjective?.SetActive(false);
        if (cinematicRoutine is not null) StopRoutine(cinematicRoutine);
        cinematicRoutine = StartRoutine(PlayCinematic(outroBeats, completeGameAfter: true));
    }

    private void SetCrosshair(bool on)
    {
        if (playerCamera is not null) playerCamera.Crosshair = on;
    }
}
