/*
 * Plays timed text as nested routines that advance once a frame. PlaySubtitle shows a monologue
 * during play and PlayTitleCard a card; PlayCaptionCues runs the cues for both the monologue and
 * the cinematic beats. Two skip flags shared with the rest of the class are polled by the waits,
 * while the fades run on to their target. A caller must therefore check the flags itself after a
 * wait, because a skipped wait returns just like a finished one.
 */
using System.Collections;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Story;

// Timed text: captions by reading length, the in-game monologue, title cards, and the fades and waits that every
// story routine uses. All on real time, so they run the same at normal speed and with the game nearly stopped.
public sealed partial class DesertStoryController
{
    public static float EstimateReadingDuration(string? text) => CaptionBuilder.EstimateReadingDuration(text);

    public static int GetCaptionWeight(string? text) => CaptionBuilder.GetCaptionWeight(text);

    public static List<CaptionCue> BuildCaptionCues(string? text, float totalDuration) => CaptionBuilder.BuildCaptionCues(text, totalDuration);

    public static List<CaptionCue> GetCaptionCues(StoryBeat beat, float totalDuration) => CaptionBuilder.GetCaptionCues(beat, totalDuration);

    private double Now => Time.UnscaledTimeAsDouble;

    /// <summary>
    /// A cinematic skip ends both kinds of wait; a dialogue skip counts only where the caller says
    /// it is playing dialogue.
    /// </summary>
    private bool CaptionSkipRequested(bool dialogue) => skipCinematicRequested || (dialogue && skipDialogueRequested);

    /// <summary>
    /// Cue times are measured from one start moment, not added up from waits, so time spent in
    /// fades or slow frames does not push later captions back. A skip leaves at once with the
    /// current text still in the label; the caller fades or hides it.
    /// </summary>
    private IEnumerator PlayCaptionCues(TextLabel? target, List<CaptionCue> cues, CanvasGroup? subtitleGroupToMonitor)
    {
        if (target is null || cues.Count == 0) yield break;
        // The group does two jobs: it is dimmed under open modals, and its presence marks the
        // sequence as gameplay dialogue, which the dialogue skip may cut.
        var isGameplayDialogue = subtitleGroupToMonitor is not null;
        var sequenceStart = Now;
        foreach (var cue in cues)
        {
            while (Now - sequenceStart < cue.startTime)
            {
                if (CaptionSkipRequested(isGameplayDialogue)) yield break;
                UpdateSubtitleModalVisibility(subtitleGroupToMonitor);
                yield return null;
            }
            target.Text = cue.text;
            SetTextAlpha(target, 0f);
            yield return FadeTextWithModal(target, 1f, captionFadeSeconds, subtitleGroupToMonitor);
            // A cue from 2 to 6 with a 0.25 second fade starts fading out at 5.75. For a cue
            // shorter than the fade, the maximum keeps this from falling before the cue's own
            // start.
            var fadeOutStart = Math.Max(cue.startTime, cue.endTime - captionFadeSeconds);
            while (Now - sequenceStart < fadeOutStart)
            {
                if (CaptionSkipRequested(isGameplayDialogue)) yield break;
                UpdateSubtitleModalVisibility(subtitleGroupToMonitor);
                yield return null;
            }
            yield return FadeTextWithModal(target, 0f, captionFadeSeconds, subtitleGroupToMonitor);
        }
        target.Text = "";
    }

    /// <summary>
    /// Hides the group through its alpha and leaves it active, so the caption clock and the voice
    /// keep running under a modal and the text returns at the right place. It has to be called
    /// every frame, as nothing here reports a modal opening.
    /// </summary>
    private void UpdateSubtitleModalVisibility(CanvasGroup? group)
    {
        if (group is null) return;
        group.Alpha = uiStateCoordinator is not null && uiStateCoordinator.HasOpenModal ? 0f : 1f;
    }

    private IEnumerator PlaySubtitle(StoryBeat beat)
    {
        // Leaves before anything is hidden or suspended, so there is nothing to undo.
        if (subtitleGroup is null) yield break;
        // Cleared first, or a skip left from an earlier monologue would end this one at its first
        // wait.
        skipDialogueRequested = false;
        uiStateCoordinator?.SetForceHideGameplay(true);
        gameplayGate?.SetSuspended(true);
        SetCrosshair(false);
        dialogueSkipButton?.GameObject.SetActive(true);
        if (subtitleTitle is not null) subtitleTitle.Text = beat.title;
        if (subtitleText is not null) subtitleText.Text = "";
        subtitleGroup.Alpha = 0f;
        subtitleGroup.BlocksRaycasts = true;
        subtitleGroup.Interactable = true;
        subtitleGroup.GameObject.SetActive(true);
        yield return FadeCanvasGroup(subtitleGroup, 1f, 0.25f);
        if (voiceSource is not null)
        {
            voiceSource.Stop();
            // Assigned even when null, so a beat without a voice does not keep the clip of the one
            // before.
            voiceSource.Clip = beat.voice;
            if (beat.voice is not null) voiceSource.Play();
        }
        var totalDuration = beat.voice is not null ? beat.voice.Length : EstimateReadingDuration(beat.text);
        // Captions can finish before the recording does, notably with authored cues, which ignore
        // the total. The loop after this waits for the voice to end or for a skip.
        yield return PlayCaptionCues(subtitleText, GetCaptionCues(beat, totalDuration), subtitleGroup);
        while (beat.voice is not null && voiceSource is not null && voiceSource.IsPlaying && !skipDialogueRequested) yield return null;
        if (!skipDialogueRequested && beat.holdAfterVoice > 0f) yield return WaitForNarrativeSeconds(beat.holdAfterVoice, dialogue: true);
        yield return FadeCanvasGroup(subtitleGroup, 0f, 0.3f);
        EndGameplayDialogue();
        subtitleRoutine = null;
    }

    /// <summary>
    /// With coverImage the picture and its texts are hidden behind a nearly opaque background.
    /// Without it only the texts go, and the card lies over whatever picture is showing, with a
    /// clear background. A cinematic skip cuts the hold, but both fades still play, about 0.8
    /// seconds together.
    /// </summary>
    private IEnumerator PlayTitleCard(string kicker, string title, string subtitle, float holdSeconds, bool coverImage)
    {
        if (titleCardGroup is null) yield break;
        if (coverImage) SetNarrativePresentationVisible(false);
        else
        {
            cinematicTitle?.GameObject.SetActive(false);
            cinematicSubtitle?.Transform.Parent?.GameObject.SetActive(false);
        }
        if (titleCardBackground is not null) titleCardBackground.Color = new Engine.Graphics.Color(0.018f, 0.014f, 0.01f, coverImage ? 0.94f : 0f);
        if (titleCardKicker is not null) titleCardKicker.Text = kicker;
        if (titleCardTitle is not null) titleCardTitle.Text = title;
        if (titleCardSubtitle is not null) titleCardSubtitle.Text = subtitle;
        titleCardGroup.Alpha = 0f;
        titleCardGroup.GameObject.SetActive(true);
        yield return FadeCanvasGroup(titleCardGroup, 1f, 0.45f);
        yield return WaitForNarrativeSeconds(holdSeconds, dialogue: false);
        yield return FadeCanvasGroup(titleCardGroup, 0f, 0.35f);
        titleCardGroup.GameObject.SetActive(false);
    }

    // ---- fades and waits: one step a frame on real time, exactly the target at the end ----

    private IEnumerator FadeText(TextLabel? target, float targetAlpha, float seconds)
    {
        if (target is null) yield break;
        // A zero length sets the alpha without waiting a frame, unlike the two wrappers below,
        // whose 0.01 floor makes them draw at least one frame at the starting alpha.
        if (seconds <= 0f)
        {
            SetTextAlpha(target, targetAlpha);
            yield break;
        }
        yield return FadeColorAlpha(target, targetAlpha, seconds, null);
    }

    private IEnumerator FadeTextWithModal(TextLabel target, float targetAlpha, float seconds, CanvasGroup? modalGroup)
    {
        yield return FadeColorAlpha(target, targetAlpha, MathF.Max(0.01f, seconds), modalGroup);
        UpdateSubtitleModalVisibility(modalGroup);
    }

    private IEnumerator FadeGraphic(Graphic? graphic, float targetAlpha, float seconds)
    {
        if (graphic is null) yield break;
        yield return FadeColorAlpha(graphic, targetAlpha, MathF.Max(0.01f, seconds), null);
    }

    /// <summary>
    /// Starts from the current alpha, so a fade begun halfway through another does not jump: from
    /// 0.2 to 1 over 0.5 seconds, it stands at 0.6 after 0.25. The final assignment is needed
    /// because the loop ends before it writes the full value.
    /// </summary>
    private IEnumerator FadeColorAlpha(Graphic graphic, float targetAlpha, float seconds, CanvasGroup? modalGroup)
    {
        // The whole colour is read once: a fade owns the graphic's colour while it runs.
        var color = graphic.Color;
        var start = color.A;
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            graphic.Color = color with { A = start + Math.Clamp(elapsed / seconds, 0f, 1f) * (targetAlpha - start) };
            if (modalGroup is not null) UpdateSubtitleModalVisibility(modalGroup);
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
        graphic.Color = color with { A = targetAlpha };
    }

    /// <summary>
    /// The same stepping for a whole group. No skip flag is read, so a caller that awaits it can
    /// count on the exact target alpha.
    /// </summary>
    private IEnumerator FadeCanvasGroup(CanvasGroup group, float targetAlpha, float seconds)
    {
        seconds = MathF.Max(0.01f, seconds);
        var start = group.Alpha;
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            group.Alpha = start + Math.Clamp(elapsed / seconds, 0f, 1f) * (targetAlpha - start);
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
        group.Alpha = targetAlpha;
    }

    private IEnumerator WaitForNarrativeSeconds(float seconds, bool dialogue)
    {
        // Zero or negative seconds, or a skip already requested, return without giving up a frame.
        var elapsed = 0f;
        while (elapsed < seconds && !CaptionSkipRequested(dialogue))
        {
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
    }

    private static void SetTextAlpha(TextLabel? label, float alpha) => SetGraphicAlpha(label, alpha);

    private static void SetGraphicAlpha(Graphic? graphic, float alpha)
    {
        if (graphic is not null) graphic.Color = graphic.Color with { A = alpha };
    }
}
