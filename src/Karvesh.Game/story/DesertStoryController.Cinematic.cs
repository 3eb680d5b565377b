/*
 * Runs the intro and the ending as one sequence: PlayCinematic takes over the screen and the
 * pause, plays a title card and the beats, then gives everything back. PlayCinematicBeat sets up
 * one picture, starts its motion and cross-fade as parallel routines, and awaits the captions and
 * voice in its own flow. The picture, the previous picture and the splash reveal are reused by
 * each beat, so the order of preparation inside a beat matters. skipCinematicRequested is checked
 * between steps, and the closing steps of PlayCinematic run after a skip too.
 */
using System.Collections;
using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Routines;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Story;

// The cinematic: beats shown full screen over the frozen game, each picture drifting and zooming while two
// splashes reveal it, framed by title cards. Everything here runs on real time.
public sealed partial class DesertStoryController
{
    /// <summary>
    /// PlayCinematic reads its wording from cards, so changing one of these texts alters the screen
    /// only where cards is filled from it.
    /// </summary>
    public const string CampaignKicker = "OPERATION KARVESH";
    public const string CampaignTitle = "THE LAST SIGNAL";
    public const string CampaignSubtitle = "A RESCUE OPERATION";
    public const string ObjectiveKicker = "MISSION OBJECTIVE";
    public const string ObjectiveTitle = "SAVE MAYA";
    public const string ObjectiveSubtitle = "SECTOR 1  \u00B7  THE ABANDONED VILLAGE";
    public const string CompleteKicker = "MISSION COMPLETE";
    public const string CompleteTitle = "MAYA REYES RESCUED";
    public const string CompleteSubtitle = "THE LAST SIGNAL RECOVERED";

    /// <summary>
    /// The tint each picture starts with; AnimateImageMotion raises it to white.
    /// </summary>
    private static readonly Color DarkStartColor = new(0.24f, 0.22f, 0.19f, 1f);

    /// <summary>
    /// completeGameAfter selects the ending. The intro opens with the campaign card, can show the
    /// skip button and records that it was seen; the ending closes with the completion card and the
    /// final statistics.
    /// </summary>
    private IEnumerator PlayCinematic(List<StoryBeat>? beats, bool completeGameAfter)
    {
        // Returns before the pause is held, so an empty story leaves the game untouched.
        if (beats is null || beats.Count == 0) yield break;
        var isIntro = !completeGameAfter;
        skipCinematicRequested = false;
        // A hold, not a saved value: whatever else pauses the game meanwhile (the offline popup) stays in force.
        World.Pauses.Hold(this, cinematicTimeScale);
        uiStateCoordinator?.SetForceHideHud(true);
        uiStateCoordinator?.SetForceHideGameplay(true);
        tpsController?.SetActive(false);
        SetCrosshair(false);
        cinematicSkipButton?.GameObject.SetActive(isIntro);
        if (cinematicGroup is not null)
        {
            cinematicGroup.Alpha = 1f;
            cinematicGroup.BlocksRaycasts = true;
            cinematicGroup.Interactable = true;
            cinematicGroup.GameObject.SetActive(true);
        }
        SetNarrativePresentationVisible(false);
        // Started alongside and not awaited: it needs a drawn frame of the still cover, which the
        // next step provides.
        if (cinematicGroup is not null) StartRoutine(PrimeSplashReveal(beats[0].image));
        // The alpha is already 1, so this changes nothing on screen and serves as a hold of
        // cinematicFadeSeconds on the bare cover.
        if (cinematicGroup is not null) yield return FadeCanvasGroup(cinematicGroup, 1f, cinematicFadeSeconds);
        if (isIntro)
        {
            yield return PlayTitleCard(cards.Campaign.Kicker, cards.Campaign.Title, cards.Campaign.Subtitle, missionTitleHoldSeconds, coverImage: false);
            yield return WaitForNarrativeSeconds(0.25f, dialogue: false);
        }
        for (var i = 0; i < beats.Count && !skipCinematicRequested; i++) yield return PlayCinematicBeat(beats[i], i);
        SetNarrativePresentationVisible(false);
        if (isIntro)
        {
            // Saved after a skip as well, so a skipped intro counts as seen.
            World.Settings.SetInt(ProgressKeys.StoryIntroSeen, 1);
            World.Settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
            World.Settings.Save();
            if (!skipCinematicRequested)
            {
                yield return WaitForNarrativeSeconds(0.15f, false);
                yield return PlayTitleCard(cards.Objective.Kicker, cards.Objective.Title, cards.Objective.Subtitle, sectorTitleHoldSeconds, coverImage: true);
            }
        }
        else if (!skipCinematicRequested)
        {
            yield return WaitForNarrativeSeconds(0.15f, false);
            yield return PlayTitleCard(cards.Complete.Kicker, cards.Complete.Title, cards.Complete.Subtitle, missionTitleHoldSeconds, coverImage: true);
        }
        cinematicSkipButton?.GameObject.SetActive(false);
        if (cinematicGroup is not null)
        {
            yield return FadeCanvasGroup(cinematicGroup, 0f, cinematicFadeSeconds);
            cinematicGroup.GameObject.SetActive(false);
        }
        voiceSource?.Stop();
        if (isIntro) AnalyticsEvent.IntroCutsceneFinished(skipCinematicRequested);
        // Returns what was taken at the top, once the cover has faded out and play is visible
        // again. These lines are reached only by running to the end; code that stops this routine
        // early has to release the pause and the interface itself.
        World.Pauses.Release(this);
        tpsController?.SetActive(true);
        gameplayGate?.SetSuspended(false);
        uiStateCoordinator?.SetForceHideHud(false);
        uiStateCoordinator?.SetForceHideGameplay(false);
        if (isIntro) SetCrosshair(true);
        else if (statistics is not null)
        {
            AnalyticsEvent.MayaSaved();
            statistics.Final();
        }
        // A skip belongs to the cinematic it cut short: left set, it would cut every later monologue to its
        // first caption and drop its hold.
        skipCinematicRequested = false;
        cinematicRoutine = null;
    }

    /// <summary>
    /// Shows one beat. After a skip in the lead-in it returns at once and leaves the layers as they
    /// are, since PlayCinematic hides them right after its loop.
    /// </summary>
    private IEnumerator PlayCinematicBeat(StoryBeat beat, int beatIndex)
    {
        SetNarrativePresentationVisible(true);
        // Must come before SetCinematicSprite and PrepareImageMotion: it copies the outgoing
        // picture's texture, position and scale, which those two overwrite.
        PrepareImageTransition(beatIndex);
        SetCinematicSprite(beat.image);
        var imageRect = cinematicImage?.RectTransform;
        var revealRect = splashEffect?.GetComponent<RectTransform>();
        var pan = GetBeatPan(beatIndex);
        var beatDuration = beat.voice is not null ? beat.voice.Length : EstimateReadingDuration(beat.text);
        if (cinematicTitle is not null)
        {
            cinematicTitle.Text = beat.title;
            SetTextAlpha(cinematicTitle, 0f);
        }
        SetGraphicAlpha(titleAccent, 0f);
        if (cinematicSubtitle is not null)
        {
            cinematicSubtitle.Text = "";
            SetTextAlpha(cinematicSubtitle, 0f);
        }
        PrepareImageMotion(imageRect, revealRect, pan);
        ConfigureSplashReveal(beatIndex);
        if (voiceSource is not null)
        {
            voiceSource.Stop();
            voiceSource.Clip = beat.voice;
        }
        // The motion covers lead-in, speech and hold, so the picture is still drifting while the
        // voice plays. With 1 second of lead-in, 8 of voice and 1 of hold it runs for 10.
        Routine? motion = null, blend = null, previousBlend = null;
        if (imageRect is not null || revealRect is not null || cinematicImage is not null)
            motion = StartRoutine(AnimateImageMotion(imageRect, revealRect, pan, voiceLeadInSeconds + beatDuration + beat.holdAfterVoice));
        if (cinematicImage is not null)
        {
            // Set after PrepareImageMotion, which resets the colour with full alpha. The first
            // beat rises from nothing in 0.65 seconds; later ones start at 0.08 and take 1.1, the
            // same time the previous picture needs to fade out.
            SetGraphicAlpha(cinematicImage, beatIndex == 0 ? 0f : 0.08f);
            blend = StartRoutine(FadeGraphic(cinematicImage, 1f, beatIndex == 0 ? 0.65f : 1.1f));
        }
        if (previousCinematicImage is not null && previousCinematicImage.GameObject.ActiveSelf)
            previousBlend = StartRoutine(FadeGraphic(previousCinematicImage, 0f, 1.1f));
        splashEffect?.FadeIn();
        yield return WaitForNarrativeSeconds(0.18f, false);
        if (skipCinematicRequested) yield break;
        if (cinematicTitle is not null) yield return FadeText(cinematicTitle, 1f, 0.35f);
        if (titleAccent is not null) yield return FadeGraphic(titleAccent, 1f, 0.2f);
        // Waits out the rest of the lead-in after the 0.18 already spent: 0.6 leaves 0.42. The
        // title and accent fades come on top. A lead-in under 0.18 leaves nothing to wait for.
        yield return WaitForNarrativeSeconds(MathF.Max(0f, voiceLeadInSeconds - 0.18f), false);
        if (skipCinematicRequested) yield break;
        if (beat.voice is not null) voiceSource?.Play();
        yield return PlayCaptionCues(cinematicSubtitle, GetCaptionCues(beat, beatDuration), null);
        while (beat.voice is not null && voiceSource is not null && voiceSource.IsPlaying && !skipCinematicRequested) yield return null;
        if (!skipCinematicRequested && beat.holdAfterVoice > 0f) yield return WaitForNarrativeSeconds(beat.holdAfterVoice, false);
        if (cinematicSubtitle is not null) yield return FadeText(cinematicSubtitle, 0f, 0.2f);
        if (cinematicTitle is not null) yield return FadeText(cinematicTitle, 0f, 0.2f);
        if (titleAccent is not null) yield return FadeGraphic(titleAccent, 0f, 0.2f);
        if (splashEffect is not null)
        {
            splashEffect.FadeOut();
            yield return WaitForNarrativeSeconds(0.42f, false);
        }
        // Stopped before the final alpha is written, because on a short beat a blend still running
        // would overwrite it on its next step.
        if (motion is not null) StopRoutine(motion);
        if (blend is not null) StopRoutine(blend);
        if (previousBlend is not null) StopRoutine(previousBlend);
        previousCinematicImage?.GameObject.SetActive(false);
        SetGraphicAlpha(cinematicImage, 1f);
    }

    /// <summary>
    /// Cycles through three drifts. With a pan of (40, 20), beat 0 gives (40, 20), beat 1 (-40,
    /// 10), beat 2 (14, -20), and beat 3 repeats beat 0. Adding 3 before the second remainder keeps
    /// a negative index in range: -1 becomes 2.
    /// </summary>
    public Vector2 GetBeatPan(int beatIndex)
    {
        var (px, py) = (imagePanPixels.X, imagePanPixels.Y);
        return (((beatIndex % 3) + 3) % 3) switch
        {
            0 => new Vector2(px, py),
            1 => new Vector2(-px, 0.5f * py),
            _ => new Vector2(0.35f * px, -py),
        };
    }

    /// <summary>
    /// Puts both rectangles where AnimateImageMotion begins, so its first step causes no jump. It
    /// also sets the picture's alpha to 1, so a caller that wants a fade-in must set the alpha
    /// afterwards.
    /// </summary>
    private void PrepareImageMotion(RectTransform? imageRect, RectTransform? revealRect, Vector2 pan)
    {
        if (cinematicImage is not null) cinematicImage.Color = DarkStartColor;
        var scale = new Vector3(1f + 0.35f * imageZoomAmount);
        foreach (var rt in (ReadOnlySpan<RectTransform?>)[imageRect, revealRect])
        {
            if (rt is null) continue;
            rt.AnchoredPosition = -0.5f * pan;
            rt.LocalScale = scale;
        }
    }

    /// <summary>
    /// Drifts from minus half the pan to plus half: (40, 20) runs from (-20, -10) to (20, 10). A
    /// zoom amount of 0.1 grows the scale from 1.035 to 1.1. Both are eased by the same t, so they
    /// start and settle together.
    /// </summary>
    private IEnumerator AnimateImageMotion(RectTransform? imageRect, RectTransform? revealRect, Vector2 pan, float duration)
    {
        var startPos = -0.5f * pan;
        var endPos = 0.5f * pan;
        var startScale = 1f + 0.35f * imageZoomAmount;
        var endScale = 1f + imageZoomAmount;
        duration = MathF.Max(duration, 0.1f);
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var t = Smoothstep(Math.Clamp(elapsed / duration, 0f, 1f));
            var pos = Vector2.Lerp(startPos, endPos, t);
            var scale = new Vector3(startScale + (endScale - startScale) * t);
            if (imageRect is not null)
            {
                imageRect.AnchoredPosition = pos;
                imageRect.LocalScale = scale;
            }
            if (cinematicImage is not null)
            {
                // Brightening has its own clock, usually shorter than the drift: a reveal of 1.45
                // seconds reaches white after 2. Halfway, red stands at 0.24 + 0.76 * 0.5 = 0.62.
                // Alpha is carried over because the blend routine sets it.
                var u = Smoothstep(Math.Clamp(elapsed / MathF.Max(0.1f, splashRevealSeconds + 0.55f), 0f, 1f));
                var c = cinematicImage.Color;
                cinematicImage.Color = new Color(
                    DarkStartColor.R + (1f - DarkStartColor.R) * u,
                    DarkStartColor.G + (1f - DarkStartColor.G) * u,
                    DarkStartColor.B + (1f - DarkStartColor.B) * u,
                    c.A);
            }
            if (revealRect is not null)
            {
                revealRect.AnchoredPosition = pos;
                revealRect.LocalScale = scale;
            }
            // Called after both rectangles have received the same position and scale.
            // PictureMatchesReveal does not compare rectangles, so moving only one of them would
            // make its answer wrong.
            UpdateRevealLayer();
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
    }

    /// <summary>
    /// The reveal layer draws the beat's picture again, in full colour, through its masks, in the picture's own
    /// rectangle. Once the picture under it is itself at full colour and opacity, whatever the masks let through
    /// is the pixel already there, so a full-screen shader pass (the dearest layer of the frame on a software
    /// renderer) is skipped until the next beat.
    /// </summary>
    private void UpdateRevealLayer()
    {
        var reveal = splashEffect?.GetComponent<Image>();
        if (reveal is null || cinematicImage is null || reveal.Texture is null) return;
        // The group must be fully opaque too: below that, two identical layers on top of each
        // other look denser than one, and dropping the reveal would show.
        var redundant = PictureMatchesReveal(cinematicImage, reveal) && (cinematicGroup is null || cinematicGroup.Alpha >= 1f);
        reveal.Enabled = !redundant;
    }

    /// <summary>
    /// Textures are compared by reference, so an equal copy does not match. A material on the
    /// picture rules a match out, since its shader may change the pixels.
    /// </summary>
    internal static bool PictureMatchesReveal(Image picture, Image reveal) =>
        picture.Enabled && picture.GameObject.ActiveInHierarchy && ReferenceEquals(picture.Texture, reveal.Texture)
        && picture.Material is null && IsOpaqueWhite(picture.Color) && IsOpaqueWhite(reveal.Color);

    // Judged in the 8 bits a channel the screen gets: the colour lerp lands a hair under 1.
    private static bool IsOpaqueWhite(Color c) => c.R8 == 255 && c.G8 == 255 && c.B8 == 255 && c.A8 == 255;

    /// <summary>
    /// Eases in and out: 0.25 gives about 0.156 and 0.5 gives 0.5. Callers clamp the input to 0 to
    /// 1, as the curve turns back outside that range.
    /// </summary>
    private static float Smoothstep(float x) => x * x * (3f - 2f * x);

    private Texture2D? SetCinematicSprite(Texture2D? texture)
    {
        if (currentCinematicSprite is not null)
        {
            // The picture under a cross-fade keeps its texture; otherwise the old one is simply let go
            // (textures belong to the loaded story content, which outlives the beat).
            if (previousCinematicImage is not null && previousCinematicImage.GameObject.ActiveSelf) previousCinematicSprite = currentCinematicSprite;
        }
        currentCinematicSprite = texture;
        if (cinematicImage is not null)
        {
            cinematicImage.Texture = texture;
            cinematicImage.Enabled = texture is not null;
        }
        var splashImage = splashEffect?.GetComponent<Image>();
        if (splashImage is not null)
        {
            splashImage.Texture = texture;
            // Also switches the reveal back on after UpdateRevealLayer has turned it off in the
            // preceding beat. A beat without a picture disables both images.
            splashImage.Enabled = texture is not null;
            splashImage.Color = Color.White;
        }
        return texture;
    }

    /// <summary>
    /// Leaves a copy of the outgoing picture to fade out beneath the new one. The first beat, or
    /// one following a beat without a picture, has nothing to copy and keeps the layer hidden.
    /// </summary>
    private void PrepareImageTransition(int beatIndex)
    {
        if (previousCinematicImage is null || cinematicImage is null) return;
        var show = beatIndex > 0 && cinematicImage.Texture is not null && cinematicImage.Enabled;
        previousCinematicImage.GameObject.SetActive(show);
        if (!show) return;
        previousCinematicSprite = cinematicImage.Texture;
        previousCinematicImage.Texture = previousCinematicSprite;
        // Takes over the place the drift had reached, so the old picture does not jump when the
        // new one starts from its own position.
        previousCinematicImage.RectTransform.AnchoredPosition = cinematicImage.RectTransform.AnchoredPosition;
        previousCinematicImage.RectTransform.LocalScale = cinematicImage.RectTransform.LocalScale;
        previousCinematicImage.Color = Color.White;
    }

    /// <summary>
    /// Sets up the first two splashes and disables the others. With a reveal of 1.5 seconds the
    /// first fades in from 0 to 1.5 and the second from 0.32 to 2.17, so they overlap. The effect
    /// is stopped before its values change and refreshed after all are written.
    /// </summary>
    private void ConfigureSplashReveal(int beatIndex)
    {
        var effect = splashEffect;
        if (effect is null) return;
        effect.StopPlaying();
        effect.sharpness = 6.5f;
        effect.showImageWithoutEffect = false;
        effect.noiseImportance = 0.26f;
        effect.noiseAnimDir = new Vector2(0.025f, 0.008f);
        effect.timeScaleMultiplier = 1f;
        // Mirrors the splashes from beat to beat: 12 and 28 on even beats, -12 and -28 on odd
        // ones.
        var tilt = beatIndex % 2 == 0 ? 1f : -1f;
        for (var i = 0; i < effect.effectsData.Count; i++)
        {
            var d = effect.effectsData[i];
            d.enabled = i < 2;
            if (i >= 2) continue;
            d.fadeInDelay = i == 0 ? 0f : 0.32f;
            d.fadeInPlayTime = i == 0 ? splashRevealSeconds : splashRevealSeconds + 0.35f;
            d.visibility = i == 0 ? 1f : 0.82f;
            d.loopAfterFadeIn = true;
            d.singleLoopPlayTime = 60f;
            d.fadeOutDelay = 0f;
            d.fadeOutPlayTime = 0.48f;
            d.scale = i == 0 ? new Vector2(0.72f, 0.92f) : new Vector2(0.48f, 1.15f);
            d.rotation = tilt * (i == 0 ? 12f : 28f);
        }
        effect.SetupMaterialParams();
        effect.RefreshEffectsBounds();
        effect.Refresh();
    }

    /// <summary>
    /// Draws the reveal once, on a frame of the still cover before the first beat, with its splashes at rest so
    /// that the mask lets nothing through: the window's driver builds the shader on the first frame that draws it,
    /// which otherwise stalled the first beat's first frame by over a hundred milliseconds.
    /// </summary>
    private IEnumerator PrimeSplashReveal(Texture2D? picture)
    {
        var reveal = splashEffect?.GetComponent<Image>();
        // A missing part returns before the flag is set, so a later cinematic can still prime.
        // Once set, the work is not repeated.
        if (splashRevealPrimed || splashEffect is null || reveal is null || picture is null) yield break;
        splashRevealPrimed = true;
        ConfigureSplashReveal(0);
        reveal.Texture = picture;
        reveal.Enabled = true;
        reveal.Color = Color.White;
        // Needed because PlayCinematic has just hidden the effect with the other layers; an
        // inactive object would not be drawn in the frame waited for below.
        splashEffect.GameObject.SetActive(true);
        yield return null;
        // Unless a beat has taken the layer over meanwhile.
        if (cinematicImage is null || !cinematicImage.GameObject.ActiveSelf) splashEffect.GameObject.SetActive(false);
    }

    /// <summary>
    /// Switches the beat's layers together. Showing them removes the title card; hiding them also
    /// removes the previous picture, which only PrepareImageTransition turns back on. Captions are
    /// switched through their parent, so whatever else sits under it goes with them.
    /// </summary>
    private void SetNarrativePresentationVisible(bool visible)
    {
        cinematicImage?.GameObject.SetActive(visible);
        splashEffect?.GameObject.SetActive(visible);
        cinematicTitle?.GameObject.SetActive(visible);
        titleAccent?.GameObject.SetActive(visible);
        if (!visible) SetGraphicAlpha(titleAccent, 0f);
        cinematicSubtitle?.Transform.Parent?.GameObject.SetActive(visible);
        if (!visible) previousCinematicImage?.GameObject.SetActive(false);
        else titleCardGroup?.GameObject.SetActive(false);
    }
}
