/*
 * Pins down when an audio source counts as playing and how its time advances. Each test builds its
 * own AudioWorld, makes a source with autoplay off, and steps the manual clock, mostly in frames
 * of 0.1 s, so that positions and endings can be worked out by hand. Checks of the active voice
 * count sit beside those of IsPlaying, because a source can have several voices at once, and a
 * finished or destroyed one must give them all back.
 */
using Karvesh.Engine.Audio;
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// Four frames of 0.1 s reach 0.4 and the fifth completes the 0.5 s clip, even with game time
    /// stopped or almost stopped. At its end the clip rewinds to 0 and releases its voice.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(1e-9f)]
    public void NonLoopingClipPlaysForItsLengthOfRealTimeWhateverTheTimeScale(float timeScale)
    {
        using var w = new AudioWorld();
        w.World.Time.TimeScale = timeScale;
        var src = w.Source(AudioWorld.Sine(0.5f));
        src.Play();
        Assert.True(src.IsPlaying);
        w.Frames(4, 0.1);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 3);
        w.Frame(0.1);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        Assert.Equal(0, w.Audio.ActiveVoiceCount);
    }

    /// <summary>
    /// Without this rule the clip would begin at 0.4 s and lose most of its length to time that
    /// passed before it was started.
    /// </summary>
    [Fact]
    public void TheFrameAClipStartsInDoesNotCountTowardsItsLength()
    {
        using var w = new AudioWorld();
        var src = w.Source(AudioWorld.Sine(0.5f));
        // The clock is advanced by hand and Play is queued for the main loop, so that it runs
        // inside the step that carries the 0.4 s delta. Frame could not place the call there.
        w.Clock.Advance(0.4);
        // Started during a frame whose 0.4 s delta had already passed.
        w.World.RunOnMainLoop(src.Play);
        w.World.Step();
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void LoopingClipKeepsPlayingAndItsTimeWraps()
    {
        using var w = new AudioWorld();
        var src = w.Source(AudioWorld.Sine(0.5f), loop: true);
        src.Play();
        // 0.7 s into a 0.5 s loop is 0.2 s into its second round.
        w.Frames(7, 0.1);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 3);
        // Clearing Loop lets the current round finish instead of cutting it: the 0.3 s left take
        // three more frames.
        src.Loop = false;
        w.Frames(3, 0.1);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// At pitch 2 each 0.1 s frame moves the position by 0.2 s, so four frames reach 0.8 and the
    /// fifth ends the 1 s clip after half a second. Time is therefore a position in the clip, not
    /// time elapsed.
    /// </summary>
    [Fact]
    public void PitchChangesHowLongAClipLastsInRealTime()
    {
        using var w = new AudioWorld();
        var src = w.Source(AudioWorld.Sine(1f));
        src.Pitch = 2f;
        src.Play();
        w.Frames(4, 0.1);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.8f, src.Time, 3);
        w.Frame(0.1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void OneShotsPlayOverTheMainClipWithoutStoppingIt()
    {
        using var w = new AudioWorld();
        var src = w.Source(AudioWorld.Sine(1f));
        src.Play();
        w.Frame(0.1);
        src.PlayOneShot(AudioWorld.Sine(0.2f), 0.5f);
        src.PlayOneShot(AudioWorld.Sine(0.2f));
        // One voice for the main clip and one for each one-shot: a second one-shot does not
        // replace the first.
        Assert.Equal(3, w.Audio.ActiveVoiceCount);
        // 0.3 s outlasts both 0.2 s one-shots, while the main clip goes on to 0.1 + 0.3 = 0.4.
        w.Frames(3, 0.1);
        Assert.Equal(1, w.Audio.ActiveVoiceCount);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 3);

        // Stop silences the one-shots too; a one-shot alone counts as playing.
        src.PlayOneShot(AudioWorld.Sine(0.2f));
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, w.Audio.ActiveVoiceCount);
        src.PlayOneShot(AudioWorld.Sine(0.2f));
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// Both sources play for 0.1 s, then the listener is paused for 0.5 s: the music stays at 0.1
    /// while the other goes on to 0.6.
    /// </summary>
    [Fact]
    public void ListenerPauseHoldsSourcesExceptThoseThatIgnoreIt()
    {
        using var w = new AudioWorld();
        var music = w.Source(AudioWorld.Sine(2f));
        var ui = w.Source(AudioWorld.Sine(2f));
        ui.IgnoreListenerPause = true;
        music.Play();
        ui.Play();
        w.Frame(0.1);
        w.Audio.ListenerPaused = true;
        w.Frames(5, 0.1);
        Assert.Equal(0.1f, music.Time, 3);
        Assert.Equal(0.6f, ui.Time, 3);
        // Held by the listener, not stopped: a playlist waiting on "is playing" must not skip ahead.
        Assert.True(music.IsPlaying);
        w.Audio.ListenerPaused = false;
        w.Frame(0.1);
        Assert.Equal(0.2f, music.Time, 3);
    }

    /// <summary>
    /// Unlike a pause of the listener, pausing the source itself makes IsPlaying false. The
    /// position stays at 0.1 through three frames, and the next frame after UnPause brings it to
    /// 0.2.
    /// </summary>
    [Fact]
    public void PauseHoldsTheSourceAndUnPauseResumesIt()
    {
        using var w = new AudioWorld();
        var src = w.Source(AudioWorld.Sine(1f));
        src.Play();
        w.Frame(0.1);
        src.Pause();
        Assert.False(src.IsPlaying);
        w.Frames(3, 0.1);
        Assert.Equal(0.1f, src.Time, 3);
        src.UnPause();
        Assert.True(src.IsPlaying);
        w.Frame(0.1);
        Assert.Equal(0.2f, src.Time, 3);
    }

    [Fact]
    public void EnablingDisablingAndDestroyingFollowTheSourcesLife()
    {
        using var w = new AudioWorld();
        var clip = AudioWorld.Sine(1f);
        var src = w.Source(clip);
        // The helper turned autoplay off; it is needed here because enabling and activating the
        // source are expected to start it without a call to Play.
        src.PlayOnAwake = true;

        src.Enabled = false;
        // Play on a disabled source starts nothing and throws nothing; the logged warning is the
        // only sign.
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("disabled audio source"));

        src.Enabled = true;
        Assert.True(src.IsPlaying);
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        src.GameObject.SetActive(true);
        Assert.True(src.IsPlaying);

        src.PlayOneShot(clip);
        w.World.Destroy(src.GameObject);
        // Two frames are just 0.2 s of a 1 s clip, so the voices cannot have run out by
        // themselves: destroying the object must have released both the main clip and the
        // one-shot.
        w.Frames(2, 0.1);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, w.Audio.ActiveVoiceCount);
    }

    /// <summary>
    /// The template stays inactive while its copy plays, and its time stays at 0, which shows that
    /// the two share no playing state.
    /// </summary>
    [Fact]
    public void ACopyOfATemplatePlaysOnItsOwn()
    {
        using var w = new AudioWorld();
        var template = w.Source(AudioWorld.Sine(1f), name: "voice");
        template.GameObject.SetActive(false);
        var copy = w.World.Instantiate(template.GameObject).GetComponent<AudioSource>()!;
        copy.GameObject.SetActive(true);
        copy.Play();
        w.Frame(0.1);
        Assert.True(copy.IsPlaying);
        Assert.False(template.IsPlaying);
        Assert.Equal(0f, template.Time);
        Assert.Equal(0.1f, copy.Time, 3);
    }

    [Fact]
    public void GivingAnotherClipStopsTheOnePlaying()
    {
        using var w = new AudioWorld();
        var src = w.Source(AudioWorld.Sine(1f));
        src.Play();
        w.Frame(0.1);
        // Assigning a clip stops the source and does not start the new one. The three frames after
        // Play last 0.3 s, enough for the new clip but not for the old one of 1 s, so the length
        // in force must be the new clip's.
        src.Clip = AudioWorld.Sine(0.3f);
        Assert.False(src.IsPlaying);
        src.Play();
        w.Frames(3, 0.1);
        Assert.False(src.IsPlaying);
    }
}
