/*
 * Drives the story controller on a StoryStage, a headless game with its own gate, coordinator and
 * statistics, through the intro, sector monologues and the rescue outro. Cinematics slow game time
 * almost to a stop and hold gameplay; monologues hold gameplay alone; both must hand back what
 * they took, whether they finish, are skipped or are replaced. Most tests poll the visible texts
 * step by step with RunUntil, since the story advances by frames. The last ones check picture
 * movement and the draw list.
 */
using System.Numerics;
using Karvesh.Game.Campaign;
using Karvesh.Game.Tests.Spine;

namespace Karvesh.Game.Tests.Story;

public sealed class StoryControllerTests
{
    [Fact]
    public void Fresh_campaign_is_covered_from_creation_and_the_intro_starts_one_frame_after_the_first()
    {
        using var stage = new StoryStage();
        var c = stage.Controller;
        // Checked before any step: the cover must already hide the scene, or the first frame would
        // show gameplay.
        Assert.True(c.cinematicGroup!.GameObject.ActiveSelf);
        Assert.Equal(1f, c.cinematicGroup.Alpha);
        Assert.True(stage.Gate.IsSuspended);
        Assert.True(stage.Coordinator.HudHidden && stage.Coordinator.GameplayHidden);
        stage.Game.Step();
        // The first step leaves the intro waiting under the cover, and the second starts it.
        Assert.False(c.IsCinematicPlaying);
        stage.Game.Step();
        Assert.True(c.IsCinematicPlaying);
        // Time is held at a thousandth, not at zero, while the intro itself runs on real time.
        Assert.Equal(0.001f, stage.Game.World.Time.TimeScale);
    }

    /// <summary>
    /// Either a save point above zero or the played flag is enough to leave out the intro.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(3, 1)]
    [InlineData(0, 1)]
    public void Continued_or_already_told_campaign_starts_in_gameplay(int savePoint, int introPlayed)
    {
        using var stage = new StoryStage(savePoint, introPlayed);
        Assert.False(stage.Controller.cinematicGroup!.GameObject.ActiveSelf);
        Assert.False(stage.Gate.IsSuspended);
        stage.Game.Step(5);
        Assert.False(stage.Controller.IsCinematicPlaying);
        // No calls at all means the HUD and gameplay were never hidden, not even for a moment.
        Assert.Empty(stage.Coordinator.Calls);
    }

    [Fact]
    public void Whole_intro_stores_the_keys_shows_both_cards_reports_complete_and_hands_back_control()
    {
        using var stage = new StoryStage();
        var c = stage.Controller;
        // Someone else's slow-down before the intro: the cinematic's hold goes, that one stays.
        var slowMotion = new object();
        stage.Game.World.Pauses.Hold(slowMotion, 0.5f);
        var cards = new List<string>();
        stage.RunUntil(() =>
        {
            // The card is looked at on each poll, and its title is stored once, so the list gives
            // the cards in the order they appeared.
            if (c.titleCardGroup!.GameObject.ActiveSelf && !cards.Contains(c.titleCardTitle!.Text)) cards.Add(c.titleCardTitle.Text);
            // The intro is not yet playing on the first frame, so without the frame count this
            // would report the end before it began.
            return stage.Game.World.Time.FrameCount > 2 && !c.IsCinematicPlaying;
        }, 120, "the intro to end");
        Assert.Equal(["THE LAST SIGNAL", "SAVE MAYA"], cards);
        Assert.Equal(1, stage.Game.Settings.GetInt(ProgressKeys.StoryIntroPlayed, 0));
        Assert.Equal(1, stage.Game.Settings.GetInt(ProgressKeys.StoryIntroSeen, 0));
        Assert.Contains("campaign:intro_cutscene:complete", stage.Game.DesignEvents);
        // The 0.5 hold has another owner; getting it back shows that the cinematic released its
        // own hold and no other.
        Assert.Equal(0.5f, stage.Game.World.Time.TimeScale);
        Assert.False(stage.Gate.IsSuspended);
        Assert.False(stage.Coordinator.HudHidden || stage.Coordinator.GameplayHidden);
        Assert.False(c.cinematicGroup!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Skip_in_the_third_beat_ends_the_intro_without_the_objective_card_and_a_paused_scale_comes_back_as_one()
    {
        using var stage = new StoryStage();
        var c = stage.Controller;
        // Set directly instead of held through Pauses. Handing a zero back afterwards would leave
        // the game frozen, so the intro returns 1.
        stage.Game.World.Time.TimeScale = 0f;
        var cards = new List<string>();
        var titles = new List<string>();
        stage.RunUntil(() => c.cinematicTitle!.Text == "Three", 60, "the third beat");
        // Twenty frames, a third of a second, put the skip inside the beat and not on its first
        // frame.
        stage.Game.Step(20);
        c.SkipCinematic();
        stage.RunUntil(() =>
        {
            // Cards are gathered only from the skip onwards, so one shown earlier in the intro
            // does not count.
            if (c.titleCardGroup!.GameObject.ActiveSelf) cards.Add(c.titleCardTitle!.Text);
            if (!titles.Contains(c.cinematicTitle!.Text)) titles.Add(c.cinematicTitle.Text);
            return !c.IsCinematicPlaying;
        }, 30, "the skipped intro to end");
        Assert.Empty(cards);
        Assert.DoesNotContain("Four", titles);
        // A skipped intro stores the same two keys as a finished one, so it is not told again;
        // only the analytics event differs.
        Assert.Equal(1, stage.Game.Settings.GetInt(ProgressKeys.StoryIntroPlayed, 0));
        Assert.Equal(1, stage.Game.Settings.GetInt(ProgressKeys.StoryIntroSeen, 0));
        Assert.Equal(["campaign:intro_cutscene:skip"], stage.Game.DesignEvents.Where(e => e.Contains("intro")).ToList());
        Assert.Equal(1f, stage.Game.World.Time.TimeScale);
        Assert.False(stage.Gate.IsSuspended);
    }

    [Fact]
    public void A_skipped_intro_does_not_cut_short_a_later_monologue()
    {
        using var stage = new StoryStage();
        var c = stage.Controller;
        // The intro starts on the second step, so after three the skip meets a running cinematic.
        stage.Game.Step(3);
        c.SkipCinematic();
        stage.RunUntil(() => !c.IsCinematicPlaying, 10);
        // A request left standing would end the next sequence as soon as it looked at the flag.
        Assert.False(c.SkipCinematicRequested);
        c.PlaySectorMonologue(1);
        var shown = new List<string>();
        var frames = 0;
        stage.RunUntil(() =>
        {
            frames++;
            var t = c.subtitleText!.Text;
            if (t.Length > 0 && !shown.Contains(t)) shown.Add(t);
            return !c.IsMonologuePlaying;
        }, 30);
        Assert.Equal(["First.", "Second."], shown);
        // The reading time (2 s), the panel's fades and the one-second hold all ran.
        Assert.True(frames * SpineWorld.Frame > 3.3, $"monologue ended after {frames} frames");
    }

    [Fact]
    public void Monologue_indices_outside_the_list_do_nothing_and_a_new_one_cuts_off_the_running_one()
    {
        // A save point past the start keeps the intro away, so the monologues have the stage to
        // themselves.
        using var stage = new StoryStage(savePoint: 2);
        var c = stage.Controller;
        stage.Game.Step(2);
        // Sectors count from 1 and this stage has two monologues, so 0 and -1 fall below the list
        // and 3 is the first number past it.
        foreach (var sector in new[] { 0, -1, 3, 99 })
        {
            c.PlaySectorMonologue(sector);
            Assert.False(c.IsMonologuePlaying);
        }
        c.PlaySectorMonologue(1);
        Assert.True(c.IsMonologuePlaying);
        Assert.True(stage.Gate.IsSuspended);
        stage.Game.Run(0.5);
        Assert.Equal("First.", c.subtitleText!.Text);
        // Drops the calls of the first monologue so that the list below holds just those made by
        // the switch.
        stage.Coordinator.Calls.Clear();
        c.PlaySectorMonologue(2);
        // The first was tidied (gate released, controls back) before the second suspended again.
        Assert.Equal(["gameplay:False", "gameplay:True"], stage.Coordinator.Calls);
        Assert.True(stage.Gate.IsSuspended);
        stage.Game.Run(0.6);
        Assert.Equal("Other.", c.subtitleText.Text);
        stage.RunUntil(() => !c.IsMonologuePlaying, 10);
        Assert.False(stage.Gate.IsSuspended);
        Assert.False(c.subtitleGroup!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_open_modal_hides_the_monologue_panel_while_its_captions_run_on()
    {
        using var stage = new StoryStage(savePoint: 2);
        var c = stage.Controller;
        c.PlaySectorMonologue(1);
        stage.Game.Run(0.5);
        stage.Coordinator.HasOpenModal = true;
        stage.Game.Step(2);
        // The panel goes transparent but the monologue is not paused: the wait below reaches the
        // second caption with the modal still open.
        Assert.Equal(0f, c.subtitleGroup!.Alpha);
        stage.RunUntil(() => c.subtitleText!.Text == "Second.", 5);
        stage.Coordinator.HasOpenModal = false;
        stage.Game.Step(2);
        // The panel returns at full strength because the monologue is still running when the modal
        // closes.
        Assert.Equal(1f, c.subtitleGroup.Alpha);
    }

    [Fact]
    public void Rescue_button_never_shows_before_the_objective_and_the_rescue_starts_once_from_inside_the_volume()
    {
        using var stage = new StoryStage(savePoint: 7);
        var c = stage.Controller;
        // Asking for the button has no effect until the objective has been shown, so the same call
        // is made again after it.
        c.SetMayaSaveButtonVisible(true);
        Assert.False(c.mayaSaveButton!.ActiveSelf);
        c.ShowMayaObjective();
        c.SetMayaSaveButtonVisible(true);
        Assert.True(c.mayaSaveButton.ActiveSelf);
        // The visible button is not enough; the player must also be inside the volume.
        c.TryRescueMaya();
        Assert.False(c.OutroStarted);
        stage.Maya.PlayerInside = true;
        c.TryRescueMaya();
        Assert.True(c.OutroStarted);
        Assert.False(c.mayaSaveButton.ActiveSelf);
        Assert.False(c.mayaObjective!.ActiveSelf);
        // The outro, unlike the intro, offers no skip button.
        Assert.False(c.cinematicSkipButton!.GameObject.ActiveSelf);
        stage.RunUntil(() => !c.IsCinematicPlaying, 60);
        Assert.Equal(1, stage.Statistics.Finals);
        // The player is still inside the volume, so it is the started outro that blocks a second
        // rescue and a second final count.
        c.TryRescueMaya();
        Assert.False(c.IsCinematicPlaying);
        Assert.Equal(1, stage.Statistics.Finals);
    }

    [Fact]
    public void Beat_without_picture_or_voice_reads_its_text_and_keeps_no_previous_picture()
    {
        using var stage = new StoryStage(configure: c => c.introBeats =
        [
            StoryStage.Beat("Dark", null, picture: false),
            StoryStage.Beat("Lit", null),
        ]);
        var c = stage.Controller;
        stage.RunUntil(() => c.cinematicTitle!.Text == "Dark", 10);
        Assert.False(c.cinematicImage!.Enabled);
        Assert.False(c.splashEffect!.GetComponent<Engine.UI.Image>()!.Enabled);
        // Unscaled time, because the cinematic holds the game's scale near zero and scaled time
        // would hardly move.
        var start = stage.Game.World.Time.UnscaledTime;
        stage.RunUntil(() => c.cinematicTitle!.Text == "Lit", 10);
        // 0.18 s, the title's 0.55 s of fades, the rest of the 0.4 s lead-in, the two-second reading time, the
        // 0.5 s hold, 0.6 s of closing fades and the splash's 0.42 s: 4.47 s, plus a frame per step.
        Assert.InRange(stage.Game.World.Time.UnscaledTime - start, 4.4f, 4.7f);
        // The dark beat left no picture to fade from, so the layer for the previous one must stay
        // hidden.
        Assert.False(c.previousCinematicImage!.GameObject.ActiveSelf);
        Assert.True(c.cinematicImage.Enabled);
    }

    [Fact]
    public void Beats_pan_and_tilt_in_turn()
    {
        using var stage = new StoryStage(savePoint: 1);
        var c = stage.Controller;
        // The fourth value equals the first: three pans repeat in turn.
        Assert.Equal(
            [new Vector2(50, 24), new Vector2(-50, 12), new Vector2(17.5f, -24), new Vector2(50, 24)],
            Enumerable.Range(0, 4).Select(c.GetBeatPan).ToList());
        using var played = new StoryStage();
        var p = played.Controller;
        var tilts = new List<float>();
        foreach (var title in new[] { "One", "Two", "Three", "Four" })
        {
            played.RunUntil(() => p.cinematicTitle!.Text == title, 20);
            tilts.Add(p.splashEffect!.effectsData[0].rotation);
            // The second splash layer tilts the same way but further: 12 gives 28 and -12 gives
            // -28.
            Assert.Equal(tilts[^1] / 12f * 28f, p.splashEffect.effectsData[1].rotation);
            // A picture starts half a pan behind its centre, so position plus half the pan should
            // be near zero: the first beat pans by (50, 24) and starts near (-25, -12). The tilt
            // was just added, so the count less one is this beat's index.
            var drift = p.cinematicImage!.RectTransform.AnchoredPosition + 0.5f * c.GetBeatPan(tilts.Count - 1);
            Assert.True(drift.Length() < 0.5f, $"beat {title} starts {drift} off its pan");
        }
        Assert.Equal([12f, -12f, 12f, -12f], tilts);
    }

    // The window's driver builds the reveal shader on the first frame that draws it: a beat's first frame stalled
    // by over a hundred milliseconds. The still cover before the first beat draws it once, letting nothing through.
    [Fact]
    public void Cover_before_the_first_beat_draws_the_reveal_once_letting_nothing_through()
    {
        using var stage = new StoryStage();
        var c = stage.Controller;
        var material = c.splashEffect!.CurrentMaterial;
        // Looks for the effect's own material in the frame's draw commands and ignores fully
        // transparent ones, which show nothing.
        bool RevealDrawn()
        {
            foreach (ref readonly var cmd in stage.Game.World.Ui.DrawList.AsSpan())
                if (cmd.Material is not null && cmd.Material == material && cmd.Color.A > 0f) return true;
            return false;
        }
        var drawnBeforeBeat = 0;
        // Watches the cover up to the frame on which the first picture becomes active; the bound
        // of 60 ends the loop if it never does.
        for (var i = 0; i < 60 && !c.cinematicImage!.GameObject.ActiveSelf; i++)
        {
            stage.Game.Step();
            if (!RevealDrawn()) continue;
            drawnBeforeBeat++;
            // With all curves at zero the masks let no picture through, and the group's full alpha
            // keeps the scene behind covered.
            Assert.All(c.splashEffect.effectsData, d => Assert.Equal(0f, d.StateCurveValue));
            Assert.Equal(1f, c.cinematicGroup!.Alpha);
        }
        // None would leave the shader's first use to the beat itself; more than one would be
        // needless drawing under the cover.
        Assert.True(drawnBeforeBeat is 1, $"the reveal was drawn on {drawnBeforeBeat} frames of the cover");
        stage.RunUntil(() => c.cinematicImage!.GameObject.ActiveSelf, 10, "the first beat");
        stage.Game.Step(30);
        // Half a second into the beat the reveal must be found, which also shows that the search
        // can recognise it.
        Assert.True(RevealDrawn());
    }
}
