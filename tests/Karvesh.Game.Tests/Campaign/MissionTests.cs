/*
 * Checks the mission's rules by moving a player into trigger volumes, holding inputs and sending
 * messages, then comparing the state of the scene. Each test builds its own rig, so nothing
 * carries over between them; two need no mission manager and use the plain campaign rig. Extra
 * volumes are added after the rig exists, which is why those tests take a step before the first
 * move. The times that are run sit just below and just above a limit, so changing a duration in
 * the game means changing both sides here.
 */
using System.Numerics;
using Karvesh.Engine.Physics;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Pickups;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Campaign;

public sealed class MissionTests
{
    /// <summary>
    /// Save point 0 opens with the briefing, the intro track and no crosshair. 5 and 12 go straight
    /// into play with a looping track of their own. 3 expects neither music source to play, which
    /// the null stands for; it is also the rig's default, so the other tests begin without music.
    /// </summary>
    [Theory]
    [InlineData(0, true, "intro", false)]
    [InlineData(5, false, "loop-five", true)]
    [InlineData(12, false, "loop-boss", true)]
    [InlineData(3, false, null, true)]
    public void The_stored_save_point_picks_the_opening(int savePoint, bool briefing, string? playing, bool crosshair)
    {
        using var m = new MissionRig(savePoint);
        Assert.Equal(briefing, m.Briefing.ActiveSelf);
        Assert.Equal(crosshair, m.Camera.Crosshair);
        // Both music sources are searched, so a second track playing beside the expected one would
        // fail the comparison too.
        var sources = new[] { m.Audio.menuMusic!, m.Audio.inGameMusic! }.Where(s => s.IsPlaying).Select(s => s.Clip!.Name);
        Assert.Equal(playing is null ? [] : new[] { playing }, sources);
        if (savePoint is 5 or 12) Assert.True(m.Audio.inGameMusic!.Loop);
    }

    // Each way a player holds the demining button: the on-screen button, E, the pad's left bumper.
    public static TheoryData<string> Holds => new() { "screen", "key", "pad" };

    /// <summary>
    /// Returns a setter, not a state: once called with true the control stays down until it is
    /// called with false. The on-screen button is set on the world's input, the key and the pad on
    /// the rig's. Any other name falls through to the pad.
    /// </summary>
    private static Action<bool> Hold(MissionRig m, string how) => how switch
    {
        "screen" => down => m.Rig.World.Input.SetVirtualButton(Manager.DeactivateButton, down),
        "key" => down => m.Rig.Input.SetKey(Manager.DeminingKey, down),
        _ => down => m.Rig.Input.SetGamepadButton(Manager.DeminingPadButton, down),
    };

    /// <summary>
    /// Runs once for each way of holding, since all three must start, cancel and restart the same
    /// fill. The sound is checked while filling as well as after the release, so a sound that never
    /// started cannot pass as one that stopped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Holds))]
    public void Demining_released_at_60_percent_hides_its_slider_and_caption_stops_its_sound_and_starts_over(string how)
    {
        using var m = new MissionRig();
        var hold = Hold(m, how);
        m.EnterZone();
        Assert.True(m.Button.ActiveSelf);
        Assert.Equal("hold   E   (pad LB)   or   DEACTIVATE   to   clear   the   mine", m.Text.Text);

        m.HoldUntil(0.6f, hold);
        Assert.True(m.Manager.filling);
        Assert.True(m.SliderShown);
        Assert.Equal("demining", m.Text.Text);
        Assert.Same(m.Audio.demining, m.Audio.eventSour!.Clip);
        Assert.True(m.Audio.eventSour.IsPlaying);
        // The fill alone takes 0.6 / 0.5 = 1.2 s. The clock also counts the steps spent building
        // the rig and entering the zone, so the range reaches further above 1.2 than below it.
        Assert.InRange(m.Rig.World.Time.Time, 1.15f, 1.4f); // 0.6 at 0.5 a second

        hold(false);
        m.Rig.Step();
        Assert.Equal((false, false, false, false), (m.Manager.filling, m.SliderShown, m.Caption, m.Audio.eventSour.IsPlaying));

        hold(true);
        m.Rig.Step();
        Assert.True(m.SliderShown);
        // One step of the new hold has already added a little, so the value is compared with a
        // small limit instead of 0. Had the old progress been kept, it would be near 0.6.
        Assert.True(m.Slider.Value < 0.05f, $"a new hold starts from 0, not {m.Slider.Value}");
        Assert.True(m.Mine.IsAlive);
    }

    /// <summary>
    /// The slider reaching 1 is only the end of the hold. The step after it gives the manager time
    /// to finish: the line changes, the slider and button go, and both the mine and its zone are
    /// destroyed.
    /// </summary>
    [Fact]
    public void A_full_hold_clears_the_one_mine_of_the_scene_and_the_line_says_so_for_3_s()
    {
        using var m = new MissionRig();
        var hold = Hold(m, "key");
        m.EnterZone();
        m.HoldUntil(1f, hold);
        m.Rig.Step();
        Assert.True(m.Manager.deact);
        Assert.Equal("Path   is   clear", m.Text.Text);
        Assert.Equal((true, false, false), (m.Caption, m.SliderShown, m.Button.ActiveSelf));
        Assert.False(m.Mine.IsAlive);
        Assert.False(m.Zone.IsAlive);
        // 2.5 s and then 0.6 s make 3.1 s, so the two checks stand on either side of the 3 s. The
        // key is still down at the first one, which shows that holding on does not take the line
        // away.
        m.Rig.Run(2.5);
        Assert.True(m.Caption, "still held: the line stays");
        hold(false);
        m.Rig.Run(0.6);
        Assert.False(m.Caption);

        // The zone is gone and no second mine can be cleared.
        m.Rig.World.Input.SetVirtualButton(Manager.DeactivateButton, true);
        m.Rig.Run(3);
        Assert.Equal((false, false), (m.Manager.filling, m.SliderShown));
    }

    /// <summary>
    /// The control is never released here, so it is leaving the volume that has to cancel the fill,
    /// whichever input is used.
    /// </summary>
    [Theory]
    [MemberData(nameof(Holds))]
    public void Leaving_the_zone_while_holding_cancels_demining_and_hides_the_button(string how)
    {
        using var m = new MissionRig();
        var hold = Hold(m, how);
        m.EnterZone();
        m.HoldUntil(0.4f, hold);
        m.LeaveZone();
        Assert.Equal((false, false, false, false), (m.Manager.filling, m.SliderShown, m.Caption, m.Button.ActiveSelf));
        Assert.False(m.Audio.eventSour!.IsPlaying);
        // At 0.5 a second a full clear takes 2 s. Three seconds with the control still down would
        // therefore destroy the mine if the fill went on outside the zone.
        m.Rig.Run(3);
        Assert.False(m.SliderShown, "a hold outside a zone clears nothing");
        Assert.True(m.Mine.IsAlive);
    }

    /// <summary>
    /// With speed 0 the slider would never move and the hold would run out of steps. The manager
    /// replaces the value and warns exactly once, and the full hold afterwards proves that the
    /// replacement can finish a clear.
    /// </summary>
    [Fact]
    public void A_scene_that_gives_no_demining_speed_gets_a_working_one_and_a_warning()
    {
        using var m = new MissionRig(speed: 0f);
        Assert.Equal(Manager.FallbackSpeed, m.Manager.speed);
        Assert.Equal(1, m.Rig.Warnings("[Manager] Demining speed 0 would never clear a mine"));
        m.EnterZone();
        m.HoldUntil(1f, Hold(m, "key"));
        m.Rig.Step();
        Assert.True(m.Manager.deact);
    }

    /// <summary>
    /// Both delegates are set before the zone is entered, so the prompt shown there already uses
    /// the new name and drops the E and pad hint. E is then held for half a second without effect,
    /// and stays down while F starts the fill.
    /// </summary>
    [Fact]
    public void A_rebound_control_replaces_the_default_keys_and_the_prompt_names_it()
    {
        using var m = new MissionRig();
        m.Manager.BoundControlHeld = () => m.Rig.World.Input.GetKey(Engine.Input.Key.F);
        m.Manager.BoundControlName = () => "F";
        m.EnterZone();
        Assert.Equal("hold   F   or   DEACTIVATE   to   clear   the   mine", m.Text.Text);
        m.Rig.Input.SetKey(Manager.DeminingKey, true);
        m.Rig.Run(0.5);
        Assert.False(m.Manager.filling);
        m.Rig.Input.SetKey(Engine.Input.Key.F, true);
        m.Rig.Step();
        Assert.True(m.Manager.filling);
    }

    /// <summary>
    /// The death reset must be gone after a single step, while the panel waits for game time.
    /// Slowing the world between the two tells game time from running time.
    /// </summary>
    [Fact]
    public void Mission_failed_removes_the_death_reset_at_once_and_shows_its_panel_after_5_s_of_game_time()
    {
        using var m = new MissionRig();
        m.Manager.MissionFailed();
        m.Rig.Step();
        Assert.False(m.Reset.IsAlive);
        var owner = new object();
        // Ten seconds at a scale of 0.001 add only 0.01 s of game time, so the panel must still be
        // hidden. The 4.8 s after the release bring the total to about 4.8 s, and the last 0.3 s
        // carry it past 5. The hold is released with the same owner object that took it.
        m.Rig.World.Pauses.Hold(owner, 0.001f);
        m.Rig.Run(10);
        Assert.False(m.Failed.ActiveSelf);
        m.Rig.World.Pauses.Release(owner);
        m.Rig.Run(4.8);
        Assert.Equal((false, true), (m.Failed.ActiveSelf, m.Camera.Crosshair));
        m.Rig.Run(0.3);
        Assert.Equal((true, false), (m.Failed.ActiveSelf, m.Camera.Crosshair));
    }

    /// <summary>
    /// A hit of 100 on 400 health leaves 300 / 400 = 0.75 on the bar. The alpha jumps to 1 while
    /// the message is handled, before any step, and then falls evenly: about 0.5 after 2.5 s and 0
    /// after 5.1 s.
    /// </summary>
    [Fact]
    public void A_vehicle_bar_hit_at_full_health_shows_at_full_alpha_and_fades_over_5_s()
    {
        using var rig = new CampaignRig();
        var car = rig.World.CreateObject("Car");
        var health = car.AddComponent(new CharacterHealth { MaxHealth = 400f, Health = 400f });
        var bar = rig.World.CreateObject("Car bar").AddComponent(new Slider { Min = 0f, Max = 1f });
        var ui = car.AddComponent(new Event_DestroyCar { slider = bar });
        rig.Step();
        Assert.Equal(0f, ui.Alpha);
        car.SendMessage(CharacterHealth.OnHitMessage, new Hit().Set(Vector3.Zero, Vector3.UnitY, 100f, null, car));
        Assert.Equal(1f, ui.Alpha);
        rig.Step();
        Assert.Equal(0.75f, bar.Value);
        rig.Run(2.5);
        Assert.InRange(ui.Alpha, 0.47f, 0.53f);
        rig.Run(2.6);
        Assert.Equal(0f, ui.Alpha);

        // The bar has already faded out, so a hit that ignored the empty health would show here as
        // an alpha of 1.
        health.Health = 0f;
        car.SendMessage(CharacterHealth.OnHitMessage, new Hit().Set(Vector3.Zero, Vector3.UnitY, 100f, null, car));
        Assert.Equal(0f, ui.Alpha); // a wreck's bar stays hidden
    }

    /// <summary>
    /// The key hangs one unit above the boss as his child, with its trigger off so that it cannot
    /// be taken while he lives. His death moves it to his own parent, enables the trigger and
    /// switches on the last of its three parts.
    /// </summary>
    [Fact]
    public void The_boss_drops_his_key_a_unit_lower_beside_him_and_it_can_be_taken_once()
    {
        using var m = new MissionRig();
        var w = m.Rig.World;
        var sector = w.CreateObject("Sector 6");
        var boss = w.CreateObject("Boss", sector.Transform);
        boss.Transform.Position = new Vector3(-5f, 0f, 0f);
        var key = w.CreateObject("Key", boss.Transform);
        key.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var trigger = key.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Enabled = false;
        var icon = w.CreateObject("Key icon");
        icon.SetActive(false);
        key.AddComponent(new Key { keyUI = icon, take = CampaignRig.Clip("take", 0.3f) });
        for (var i = 0; i < 3; i++) w.CreateObject("Part " + i, key.Transform).SetActive(false);
        boss.AddComponent(new Boss { key = key });
        m.Rig.Step();
        // The drop must use the place where he dies, not where he started. From (-8, 0.5, 0) the
        // key hangs at y 1.5, and one unit lower gives the 0.5 expected below.
        boss.Transform.Position = new Vector3(-8f, 0.5f, 0f); // he fell back a little
        m.Rig.Step();

        boss.SendMessage(CharacterHealth.OnDeadMessage);
        Assert.Same(sector.Transform, key.Transform.Parent);
        Assert.Equal(new Vector3(-8f, 0.5f, 0f), key.Transform.Position);
        Assert.True(trigger.Enabled);
        Assert.Equal([false, false, true], Enumerable.Range(0, 3).Select(i => key.Transform.GetChild(i).GameObject.ActiveSelf));

        // Touching the key sets the manager's flag, shows the icon and destroys the key object,
        // which is why it cannot be taken twice.
        m.MoveTo(new Vector3(-8f, 1f, 0f));
        Assert.True(m.Manager.haveKey);
        Assert.True(icon.ActiveSelf);
        Assert.False(key.IsAlive);
    }

    /// <summary>
    /// The player goes through both volumes first and must change nothing. The car then enters the
    /// same two, so the difference lies in what enters and not in where the volumes are.
    /// </summary>
    [Fact]
    public void Vehicles_set_off_mines_and_knock_gates_down_but_the_player_does_not()
    {
        using var m = new MissionRig();
        var w = m.Rig.World;
        var blast = w.CreateObject("Blast");
        blast.SetActive(false);
        var field = w.CreateObject("Minefield");
        var mine = w.CreateObject("Road mine", field.Transform);
        mine.Transform.Position = new Vector3(0f, 0f, 30f);
        mine.AddComponent<SphereCollider>().IsTrigger = true;
        mine.AddComponent(new Event_Mine { explPref = blast, explSound = CampaignRig.Clip("boom", 1f) });
        var gateBody = w.CreateObject("Gate");
        gateBody.Transform.Position = new Vector3(0f, 1.5f, 60f);
        gateBody.AddComponent<BoxCollider>().Size = new Vector3(5f, 3f, 0.3f);
        // The gate begins kinematic and without gravity, so it stands still. Being knocked down
        // means that both flags flip and physics takes over.
        var rb = gateBody.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        var gateTrigger = w.CreateObject("Gate trigger");
        gateTrigger.Transform.Position = new Vector3(0f, 1f, 56f);
        var box = gateTrigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6f, 3f, 3f);
        gateTrigger.AddComponent(new Event_Gate { gate = rb });
        m.Rig.Step();

        m.MoveTo(new Vector3(0f, 0.5f, 30f));
        m.MoveTo(new Vector3(0f, 1f, 56f));
        Assert.True(mine.IsAlive);
        Assert.True(rb.IsKinematic);

        var car = w.CreateObject("Car");
        car.Tag = "Car";
        car.Transform.Position = new Vector3(0f, 0.5f, 0f);
        car.AddComponent<SphereCollider>().Radius = 1f;
        var health = car.AddComponent(new CharacterHealth { MaxHealth = 500f, Health = 500f });
        // The car takes its first step away from both volumes, so its components have started
        // before it is moved onto the mine.
        m.Rig.Step();
        car.Transform.Position = new Vector3(0f, 0.5f, 30f);
        m.Rig.Step(3);
        Assert.False(mine.IsAlive);
        Assert.True(health.IsDead);
        // The blast is created as a copy under the mine's parent, so it is the last child there.
        // Only the first five letters of its name are compared, which leaves room for a suffix. It
        // is removed again about 2 s later.
        var copy = field.Transform.GetChild(field.Transform.ChildCount - 1).GameObject;
        Assert.Equal(("Blast", true, new Vector3(0f, 0f, 30f)), (copy.Name[..5], copy.ActiveSelf, copy.Transform.Position));
        m.Rig.Run(2.1);
        Assert.False(copy.IsAlive);

        // The mine has killed the car by now, yet the wreck still sets off the gate trigger.
        car.Transform.Position = new Vector3(0f, 1f, 56f);
        m.Rig.Step(3);
        Assert.False(gateTrigger.IsAlive);
        Assert.Equal((false, true), (rb.IsKinematic, rb.UseGravity));
    }

    /// <summary>
    /// The volumes are 2 deep and stand 10 apart, so the player is in one at a time. Because he
    /// jumps between them, going from z 40 back to 20 does not touch the boss trigger at 30.
    /// </summary>
    [Fact]
    public void Music_triggers_switch_tracks_and_a_playlist_already_on_is_not_restarted()
    {
        using var m = new MissionRig();
        var w = m.Rig.World;
        MusicTrig Trig(Music music, float z)
        {
            var go = w.CreateObject("Music " + music);
            go.Transform.Position = new Vector3(0f, 1f, z);
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4f, 3f, 2f);
            return go.AddComponent(new MusicTrig { music = music });
        }
        Trig(Music.Five, 10f);
        Trig(Music.Normal, 20f);
        Trig(Music.Boss, 30f);
        Trig(Music.Normal, 40f);
        m.Rig.Step();
        var music = m.Audio.inGameMusic!;

        m.MoveTo(new Vector3(0f, 1f, 10f));
        Assert.Equal(("loop-five", true), (music.Clip!.Name, music.Loop));
        m.MoveTo(new Vector3(0f, 1f, 20f));
        Assert.True(m.Audio.musicList);
        var clip = music.Clip;
        m.Rig.Run(0.5);
        m.MoveTo(new Vector3(0f, 1f, 30f));
        Assert.Equal(("loop-boss", true, false), (music.Clip!.Name, music.Loop, m.Audio.musicList));
        m.MoveTo(new Vector3(0f, 1f, 40f));
        m.Rig.Run(0.3);
        var playing = music.Clip;
        // Taken after 0.3 s of play, so a restart would drop the position below it during the
        // three steps of the move. The same clip at a later time means that the playlist simply
        // went on.
        var time = music.Time;
        m.MoveTo(new Vector3(0f, 1f, 20f)); // back through a playlist trigger while the playlist plays
        Assert.Same(playing, music.Clip);
        Assert.True(music.Time > time);
        Assert.NotNull(clip);
    }

    /// <summary>
    /// Time holds are kept by owner and the smallest scale wins, so the end's 0.01 and a pause of
    /// 1e-9 can overlap without either undoing the other.
    /// </summary>
    [Fact]
    public void The_end_volume_mutes_effects_plays_the_menu_music_and_slows_time_through_its_own_hold()
    {
        using var m = new MissionRig();
        var w = m.Rig.World;
        var menu = w.CreateObject("Final menu");
        menu.SetActive(false);
        var end = w.CreateObject("End");
        end.Transform.Position = new Vector3(0f, 1f, 80f);
        var box = end.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6f, 3f, 6f);
        var final = end.AddComponent(new FinalGame { menuFinal = menu });
        var pause = new object();
        // A pause taken and released beforehand makes sure that the end's slow time also works
        // after the player has paused once.
        w.Pauses.Hold(pause, 1e-9f);
        w.Pauses.Release(pause);
        m.Rig.Step();
        m.MoveTo(new Vector3(0f, 1f, 80f));
        Assert.True(menu.ActiveSelf);
        Assert.True(w.Audio.Mixer.GetFloat("SFX", out var sfx));
        Assert.Equal(-80f, sfx);
        Assert.True(m.Audio.menuMusic!.IsPlaying);
        Assert.Equal(0.01f, w.Time.TimeScale);
        Assert.True(w.Pauses.IsHeld(final));

        // A pause on top is stronger; releasing it leaves the end's slow time.
        w.Pauses.Hold(pause, 1e-9f);
        Assert.Equal(1e-9f, w.Time.TimeScale);
        w.Pauses.Release(pause);
        Assert.Equal(0.01f, w.Time.TimeScale);
        // Destroying the end object must give back its hold too, or the world would stay at 0.01.
        w.Destroy(end);
        m.Rig.Step();
        Assert.Equal(1f, w.Time.TimeScale);
    }

    /// <summary>
    /// The volume reaches 3 to each side of z -40, so -60 is well outside. The flag has to follow
    /// both entering and leaving, with no button or story involved.
    /// </summary>
    [Fact]
    public void The_rescue_volume_knows_when_the_player_is_inside()
    {
        using var m = new MissionRig();
        var go = m.Rig.World.CreateObject("Maya");
        go.Transform.Position = new Vector3(0f, 1f, -40f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6f, 3f, 6f);
        var rescue = go.AddComponent<MayaRescueTrigger>();
        m.Rig.Step();
        Assert.False(rescue.CanRescue);
        m.MoveTo(new Vector3(0f, 1f, -40f));
        Assert.True(rescue.CanRescue);
        m.MoveTo(new Vector3(0f, 1f, -60f));
        Assert.False(rescue.CanRescue);
    }

    /// <summary>
    /// The host is switched off before the timer is attached, so its first switch-on comes with the
    /// fields already set. Everything is checked without a step, because the reset happens inside
    /// SetActive. Showing the time-up text by hand stands for an earlier run that ended, and
    /// switching off and on must hide it again.
    /// </summary>
    [Fact]
    public void A_timer_resets_its_panel_each_time_it_is_switched_on()
    {
        using var rig = new CampaignRig();
        var w = rig.World;
        var panel = w.CreateObject("Timer panel");
        var over = w.CreateObject("Time up");
        var failure = w.CreateObject("Failure");
        panel.SetActive(false);
        var host = w.CreateObject("Timer");
        host.SetActive(false);
        host.AddComponent(new Game.Campaign.Timer { timerPanel = panel, gameOverText = over, failure = failure });
        host.SetActive(true);
        Assert.Equal((true, false, false), (panel.ActiveSelf, over.ActiveSelf, failure.ActiveSelf));
        over.SetActive(true);
        host.SetActive(false);
        host.SetActive(true);
        Assert.False(over.ActiveSelf);
    }
}
