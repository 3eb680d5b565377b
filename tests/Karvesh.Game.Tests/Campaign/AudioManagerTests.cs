/*
 * Drives the AudioManager through simulated time and checks which clip its music, menu and reload
 * sources hold, whether they play and how far they have got. The rig supplies the manager, the
 * clips and a seed for the random start, and is stepped once before the first request. Two flags
 * carry the state between calls: musicList is true while the playlist is in charge, and inst while
 * menu music has interrupted that playlist. ExitMenu reads the situation they describe to choose
 * between a new shuffle and the former loop.
 */
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Tests.Campaign;

public sealed class AudioManagerTests
{
    [Fact]
    public void The_playlist_starts_anywhere_but_on_its_last_clip_and_then_follows_in_order_cycling()
    {
        var firsts = new HashSet<int>();
        // Forty seeds are enough to meet each permitted start: with four clips the set must be
        // exactly 0, 1 and 2, without the last index 3.
        for (var seed = 1; seed <= 40; seed++)
        {
            using var rig = new CampaignRig(seed);
            var audio = rig.Audio(tracks: 4);
            rig.Step();
            audio.PlayMusic();
            firsts.Add(audio.counter);
            Assert.Same(audio.musics[audio.counter], audio.inGameMusic!.Clip);
            Assert.True(audio.inGameMusic.IsPlaying);
            Assert.False(audio.inGameMusic.Loop);
            // The start is checked for each seed, but the slower walk through the playlist only
            // for the first.
            if (seed > 1) continue;

            // Each 1 s clip gives way to the next in array order; after the last comes the first.
            var order = new List<int> { audio.counter };
            for (var i = 0; i < 5; i++)
            {
                // Remembering the index lets the loop stop on the very frame the playlist moves
                // on, where the new clip must already be playing.
                var before = audio.counter;
                while (audio.counter == before) rig.Step();
                order.Add(audio.counter);
                Assert.Same(audio.musics[audio.counter], audio.inGameMusic.Clip);
                Assert.True(audio.inGameMusic.IsPlaying);
            }
            // Five changes over four clips include the wrap, where (3 + 1) % 4 gives 0.
            for (var i = 1; i < order.Count; i++) Assert.Equal((order[i - 1] + 1) % 4, order[i]);
        }
        Assert.Equal(new[] { 0, 1, 2 }, firsts.Order());
    }

    [Fact]
    public void A_single_clip_always_starts_at_zero_and_repeats()
    {
        using var rig = new CampaignRig(7);
        var audio = rig.Audio(tracks: 1);
        rig.Step();
        audio.PlayMusic();
        Assert.Equal(0, audio.counter);
        // Longer than the 1 s clip, so a source still playing at index 0 has started it again.
        rig.Run(1.5);
        Assert.Equal(0, audio.counter);
        Assert.True(audio.inGameMusic!.IsPlaying);
    }

    [Fact]
    public void An_empty_playlist_stays_silent_with_one_warning_instead_of_crashing()
    {
        using var rig = new CampaignRig();
        var audio = rig.Audio(tracks: 0);
        rig.Step();
        audio.PlayMenuMusic();
        audio.PlayMusic();
        rig.Run(2);
        // The playlist counts as on although nothing can play, and two seconds of frames must
        // still add up to a single warning.
        Assert.True(audio.musicList);
        Assert.False(audio.inGameMusic!.IsPlaying);
        Assert.False(audio.menuMusic!.IsPlaying);
        Assert.Equal(1, rig.Warnings("[AudioManager] The in-game playlist has no clips"));
    }

    [Fact]
    public void Menu_music_over_the_playlist_returns_to_a_fresh_shuffle_and_over_a_loop_resumes_the_loop()
    {
        using var rig = new CampaignRig(3);
        var audio = rig.Audio();
        rig.Step();
        audio.PlayMusic();
        rig.Run(0.5);

        audio.PlayMenuMusic();
        // The playlist is switched off so that it cannot advance, and inst records that ExitMenu
        // has to bring it back.
        Assert.Equal((false, true), (audio.musicList, audio.inst));
        Assert.False(audio.inGameMusic!.IsPlaying);
        Assert.Same(audio.intro, audio.menuMusic!.Clip);
        Assert.True(audio.menuMusic.IsPlaying);
        rig.Run(2); // the playlist does not advance under the menu
        Assert.False(audio.inGameMusic.IsPlaying);

        audio.ExitMenu();
        Assert.Equal((true, false), (audio.musicList, audio.inst));
        Assert.False(audio.menuMusic.IsPlaying);
        Assert.InRange(audio.counter, 0, 2);
        Assert.True(audio.inGameMusic.IsPlaying);
        // The playlist had run for 0.5 s before the menu, so a time near zero shows a new start
        // and not a resumed clip.
        Assert.True(audio.inGameMusic.Time < 0.05f);

        audio.PlayLoopMusic(1);
        rig.Run(1);
        audio.PlayMenuMusic();
        // No playlist was interrupted this time, so inst stays false and ExitMenu goes back to the
        // loop.
        Assert.False(audio.inst);
        rig.Run(1);
        audio.ExitMenu();
        Assert.False(audio.musicList);
        Assert.False(audio.menuMusic.IsPlaying);
        Assert.Same(audio.number4, audio.inGameMusic.Clip);
        Assert.True(audio.inGameMusic.Loop);
        Assert.True(audio.inGameMusic.IsPlaying);
        Assert.True(audio.inGameMusic.Time < 0.05f, "the loop resumes from its start");
    }

    [Theory]
    [InlineData(1, "loop-five")]
    [InlineData(2, "loop-boss")]
    [InlineData(0, "track2")]
    [InlineData(7, "track2")]
    public void Loop_music_picks_its_track_by_number_or_loops_what_the_source_holds(int id, string clip)
    {
        using var rig = new CampaignRig();
        var audio = rig.Audio();
        rig.Step();
        audio.inGameMusic!.Clip = audio.musics[2];
        audio.PlayMusic();
        // PlayMusic has just put its own choice in the source, so the clip is set again; ids 0 and
        // 7 select no track and must loop this one.
        audio.inGameMusic.Clip = audio.musics[2];
        audio.PlayLoopMusic(id);
        Assert.Equal(clip, audio.inGameMusic.Clip!.Name);
        Assert.True(audio.inGameMusic.Loop);
        Assert.False(audio.musicList);
        rig.Run(4); // longer than any clip: a loop keeps going and the playlist does not take over
        Assert.True(audio.inGameMusic.IsPlaying);
        Assert.Equal(clip, audio.inGameMusic.Clip!.Name);
    }

    [Fact]
    public void The_empty_gun_sound_does_not_restart_while_it_plays()
    {
        using var rig = new CampaignRig();
        var audio = rig.Audio();
        rig.Step();
        audio.PlayReload();
        rig.Run(0.25);
        audio.PlayReload();
        // A restart by the second call would have put the position back near zero; it has to be
        // past 0.2 s, close to the 0.25 s already played.
        Assert.True(audio.reload!.Time > 0.2f);
        rig.Run(0.5);
        // The sound has ended by now, so this call is free to start it from the beginning.
        audio.PlayReload();
        Assert.True(audio.reload.IsPlaying);
        Assert.True(audio.reload.Time < 0.05f);
    }

    [Fact]
    public void The_latest_manager_is_the_instance_of_its_own_world_only()
    {
        using var a = new CampaignRig();
        using var b = new CampaignRig();
        a.Audio();
        var second = a.Audio();
        // Two managers were made in world a and the later one wins; world b has none, so its
        // lookup gives null.
        Assert.Same(second, AudioManager.In(a.World));
        Assert.Null(AudioManager.In(b.World));
    }
}
