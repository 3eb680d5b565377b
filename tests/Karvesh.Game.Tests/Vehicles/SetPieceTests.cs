/*
 * Plays the level's vehicle and trigger set pieces from start to finish: truck and mine, gates,
 * getting in and out of the jeep, its health bar, the officer's key and demining. Each test
 * describes a small level through the callback given to SetPieceRig, which builds it with the
 * campaign's behaviour attached, then moves the player with Walk, presses keys and lets time run.
 * Results are read from the components, the shared message line and whether an object is still
 * alive. Walk puts the player straight at a point and steps three frames for the triggers to
 * notice, so the order of the walks is part of each scenario.
 */
using System.Numerics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Vehicles;

public sealed class SetPieceTests
{
    /// <summary>
    /// Close to the player's start at the origin. Gates are placed at the same x, so driving
    /// straight along +z from here meets them.
    /// </summary>
    private static readonly Vector3 JeepSpot = new(2f, 0f, 2f);

    private static void Jeep(LevelFile l) => l.Vehicles.Add(new VehicleEntry { Id = "jeep", Kind = VehicleEntry.Jeep, Position = JeepSpot });

    /// <summary>
    /// The trigger sits 4 m before the gate: a gate at z 30 has it at z 26, where the tests walk
    /// to. Its kind decides whether the gate is rammed or needs a key.
    /// </summary>
    private static void Gate(LevelFile l, string kind, float z)
    {
        l.Props.Add(new PropEntry { Id = "gate", Archetype = "gate", Position = new Vector3(JeepSpot.X, 0f, z) });
        l.Triggers.Add(new TriggerEntry { Id = "gate-trigger", Kind = kind, Position = new Vector3(JeepSpot.X, 0f, z - 4f), Size = new Vector3(6f, 3f, 3f), Targets = { "gate" } });
    }

    [Fact]
    public void A_truck_that_drives_onto_a_mine_takes_1000_damage_blows_up_hurting_who_is_near_and_the_mine_is_gone()
    {
        using var s = new SetPieceRig(l =>
        {
            // The truck starts 60 m out and waits for the player to come within 30 m. From the
            // origin the player is about 61 m away, too far to set it off.
            l.Routes.Add(new RouteEntry { Id = "road", Kind = "truck", Points = { new(10f, 0f, 60f), new(10f, 0f, 30f), new(10f, 0f, 10f) } });
            l.Vehicles.Add(new VehicleEntry { Id = "truck", Kind = VehicleEntry.Truck, Route = "road", Speed = 8f, StartDistance = 30f, Health = 800f });
            l.Props.Add(new PropEntry { Id = "mine", Archetype = "mine", Position = new Vector3(10f, 0f, 40f) });
            // About 3.6 m from the mine: near enough to be hurt by the blast and far enough to
            // live.
            l.Soldiers.Add(new SoldierEntry { Id = "guard", Position = new Vector3(13f, 0f, 42f), Heading = 180f });
        });
        var truck = s.Find("truck");
        var health = truck.GetComponent<CharacterHealth>()!;
        var guard = s.Find("guard").GetComponent<CharacterHealth>()!;
        s.Rig.Run(2);
        // Exact equality is meant: the waiting truck must not have crept at all in two seconds.
        Assert.Equal(new Vector3(10f, 0f, 60f), truck.Transform.Position);

        // Now about 22 m from the truck, inside its start distance of 30. At 8 m/s the 20 m to the
        // mine take 2.5 s, which the 3 s run covers.
        s.Walk(new Vector3(0f, 0f, 40f));
        s.Rig.Run(3);
        Assert.False(s.Find("mine").IsAlive);
        // The expected health is a plain subtraction and may go below zero, so health must not be
        // held at 0 for a wreck.
        Assert.Equal(800f - Event_Mine.VehicleDamage, health.Health);
        Assert.True(truck.GetComponent<VehicleWreck>()!.IsWrecked);
        Assert.InRange(guard.Health, 1f, 90f);
        // Mine and truck go up together, yet one explosion is shown for both.
        Assert.Equal(1, s.Rig.World.FindFirst<CombatEffects>()!.ExplosionsShown);
        // A wreck goes no further.
        var stopped = truck.Transform.Position;
        // It stops where its bumper met the mine.
        Assert.InRange(stopped.Z, 40f, 40f + 1f + VehicleFactory.TruckBox.Z / 2f + 0.5f);
        s.Rig.Run(2);
        Assert.Equal(stopped, truck.Transform.Position);
    }

    [Fact]
    public void Driven_into_its_trigger_the_jeep_knocks_the_gate_down_and_drives_on_over_it()
    {
        using var s = new SetPieceRig(l =>
        {
            Jeep(l);
            Gate(l, TriggerKinds.Gate, 30f);
        });
        var jeep = s.Find("jeep").GetComponent<Jeep>()!;
        var gate = s.Find("gate");
        // 2.2 m to the jeep's left, within reach of the seat.
        s.Walk(JeepSpot + new Vector3(-2.2f, 0f, 0f));
        s.Tap(Key.E);
        Assert.True(s.Seat.IsSeated);
        s.Rig.Input.SetKey(Key.W, true);
        // The highest point of the ride, taken on every frame, to catch the jeep being thrown up
        // as it crosses the fallen slab.
        var top = 0f;
        for (var i = 0; i < 60 * 6; i++)
        {
            s.Rig.Step();
            top = MathF.Max(top, jeep.Transform.Position.Y);
        }
        // The gate stands as a kinematic body and is handed over to physics when knocked, which is
        // what lets it fall. Its trigger is gone afterwards, so it cannot fire twice.
        Assert.False(gate.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(s.Find("gate-trigger").IsAlive);
        Assert.True(s.LogSays("knocks the gate down"));
        // Down: the slab lies on the ground instead of standing across the road, and the jeep is through.
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitY, gate.Transform.Rotation).Y) < 0.5f, $"gate up {Vector3.Transform(Vector3.UnitY, gate.Transform.Rotation)}");
        Assert.InRange(gate.Transform.Position.Y, -0.1f, 0.8f);
        Assert.True(jeep.Transform.Position.Z > 40f, $"jeep at {jeep.Transform.Position}");
        // Riding over the slab may lift the jeep, but by no more than 1.2 m, and it must come down
        // level again.
        Assert.InRange(top, 0f, 1.2f);
        Assert.True(Vector3.Transform(Vector3.UnitY, jeep.Transform.Rotation).Y > 0.999f);
    }

    [Fact]
    public void Interact_seats_and_hides_the_player_who_rides_with_the_jeep_and_gets_out_beside_it()
    {
        using var s = new SetPieceRig(Jeep);
        var jeep = s.Find("jeep").GetComponent<Jeep>()!;
        var renderers = new List<MeshRenderer>();
        s.Player.GetComponentsInChildren(renderers);
        // Only the renderers enabled at the start are counted, so getting out must bring back the
        // same number and not simply switch everything on.
        var shown = renderers.Count(r => r.Enabled);

        // Ten metres from the jeep, where the key must do nothing and no prompt may show.
        s.Walk(new Vector3(-8f, 0f, 2f));
        s.Tap(Key.E);
        Assert.False(s.Seat.IsSeated); // out of reach
        Assert.Null(s.PromptShown);
        s.Walk(JeepSpot + new Vector3(-2.5f, 0f, 0f));
        Assert.Equal("GET IN   [E]", s.PromptShown);
        s.Tap(Key.E);
        Assert.True(s.Seat.IsSeated);
        Assert.Equal("GET OUT   [E]", s.PromptShown);
        Assert.Same(s.Player, jeep.Driver);
        Assert.All(renderers, r => Assert.False(r.Enabled));
        // The walking mover is off while seated; otherwise W would walk the player and drive the
        // jeep at once.
        Assert.False(s.Player.GetComponent<CharacterMover>()!.Enabled);

        s.Rig.Input.SetKey(Key.W, true);
        s.Rig.Run(2);
        s.Rig.Input.SetKey(Key.W, false);
        // Three seconds with no key held, so the player gets out of a slow or standing jeep and
        // should land right beside it.
        s.Rig.Run(3);
        Assert.True(jeep.Transform.Position.Z > 10f, $"jeep at {jeep.Transform.Position}, seated {s.Seat.IsSeated}");
        // The seat has travelled with the jeep, so matching it to within a centimetre shows the
        // player is carried along.
        Assert.True(Vector3.Distance(s.Player.Transform.Position, jeep.SeatPosition) < 0.01f);

        s.Tap(Key.E);
        Assert.False(s.Seat.IsSeated);
        Assert.Equal("GET IN   [E]", s.PromptShown);
        Assert.Null(jeep.Driver);
        Assert.Equal(shown, renderers.Count(r => r.Enabled));
        Assert.True(s.Player.GetComponent<CharacterMover>()!.Enabled);
        var beside = s.Player.Transform.Position - jeep.Transform.Position;
        // Distance over the ground only; height is checked separately below.
        Assert.InRange(MathF.Sqrt(beside.X * beside.X + beside.Z * beside.Z), 2.5f, 3.5f);
        Assert.InRange(s.Player.Transform.Position.Y, -0.05f, 0.2f);
        // Left rolling, it comes to a stop, and the walking player's keys do not drive it.
        s.Rig.Run(4);
        var parked = jeep.Transform.Position;
        // The key is pressed with the player on foot; the 0.3 m allowance covers a last bit of
        // rolling or a nudge, not a drive.
        s.Rig.Input.SetKey(Key.W, true);
        s.Rig.Run(1);
        Assert.True(Vector3.Distance(parked, jeep.Transform.Position) < 0.3f);
    }

    [Fact]
    public void The_jeep_bar_shows_when_it_is_hit_fades_in_5_s_and_at_zero_it_explodes_throwing_its_driver_out()
    {
        using var s = new SetPieceRig(l =>
        {
            Jeep(l);
            // Switched on only for the blast: awake, they would shoot at the jeep and keep its bar up.
            l.Soldiers.Add(new SoldierEntry { Id = "near", Position = JeepSpot + new Vector3(5f, 0f, 0f), Heading = 270f, Active = false });
            l.Soldiers.Add(new SoldierEntry { Id = "far", Position = JeepSpot + new Vector3(30f, 0f, 0f), Heading = 270f, Active = false });
        });
        var jeep = s.Find("jeep");
        var health = jeep.GetComponent<CharacterHealth>()!;
        var bar = jeep.GetComponent<Event_DestroyCar>()!;
        s.Walk(JeepSpot + new Vector3(-2.5f, 0f, 0f));
        s.Tap(Key.E);
        Assert.Equal(0f, bar.Alpha);

        // Sends the message a weapon's hit would send, so damage, bar and explosion run through
        // the same handlers without anyone having to aim.
        void Shoot(float damage) => jeep.SendMessage(CharacterHealth.OnHitMessage, new Hit().Set(jeep.Transform.Position + Vector3.UnitY, Vector3.UnitX, damage, null, jeep));
        Shoot(90f);
        // The bar is at full strength as soon as the hit is handled, before any frame has passed;
        // the slider's value is read a frame later.
        Assert.Equal(1f, bar.Alpha);
        s.Rig.Step();
        // 90 damage leaves nine tenths, which puts the jeep's full health at 900.
        Assert.Equal(0.9f, s.Bar.Value, 3);
        // Half of the 5 s fade, hence an alpha near 0.5. The next 2.6 s bring the total just past
        // 5 s, where it must be exactly 0.
        s.Rig.Run(2.5);
        Assert.InRange(bar.Alpha, 0.45f, 0.55f);
        s.Rig.Run(2.6);
        Assert.Equal(0f, bar.Alpha);

        // Both soldiers are woken one frame before the blast: one stands 5 m from the jeep and
        // must be hurt, the other 30 m away and must keep all 100 health.
        s.Find("near").SetActive(true);
        s.Find("far").SetActive(true);
        s.Rig.Step();
        // Exactly the health that is left, so reaching zero is enough to destroy the jeep.
        Shoot(health.Health);
        s.Rig.Step();
        Assert.True(jeep.GetComponent<VehicleWreck>()!.IsWrecked);
        Assert.False(s.Seat.IsSeated);
        Assert.False(jeep.GetComponent<Jeep>()!.Enabled);
        var player = s.Player.GetComponent<CharacterHealth>()!;
        // Thrown out hurt but alive: the driver neither escapes the blast nor dies with the jeep.
        Assert.InRange(player.Health, 1f, 99f);
        Assert.True(s.Find("near").GetComponent<CharacterHealth>()!.Health < 100f);
        Assert.Equal(100f, s.Find("far").GetComponent<CharacterHealth>()!.Health);
        Assert.Equal(0f, bar.Alpha); // a wreck's bar stays hidden
        s.Tap(Key.E);
        Assert.False(s.Seat.IsSeated); // no getting back into a wreck
    }

    [Fact]
    public void The_officer_drops_the_key_one_unit_below_him_and_only_its_bearer_opens_the_locked_gate()
    {
        using var s = new SetPieceRig(l =>
        {
            Gate(l, TriggerKinds.Lock, 30f);
            // Inactive in the level file, since it is the officer who brings it into play.
            l.Pickups.Add(new PickupEntry { Id = "key", Kind = PickupKinds.Key, Position = new Vector3(0f, 0f, 15f), Active = false });
            l.Soldiers.Add(new SoldierEntry { Id = "officer", Position = new Vector3(-6f, 0f, 15f), Heading = 180f, Role = "boss", Drops = "key" });
        });
        var gate = s.Find("gate");
        var key = s.Find("key");
        var officer = s.Find("officer");
        s.Walk(new Vector3(2f, 0f, 26f));
        Assert.Equal(LockedGate.LockedText, s.Text.Text);
        // Three seconds is longer than an opening takes further down, so a gate still active here
        // has truly refused.
        s.Rig.Run(3);
        Assert.True(gate.ActiveSelf);
        // Leaves the trigger again, so that the later walk back to the gate is a new entry, this
        // time with the key.
        s.Walk(new Vector3(2f, 0f, 10f));

        var carried = key.Transform.Position;
        Assert.Equal(officer.Transform.Position.Y + CampaignTriggers.KeyCarryHeight, carried.Y, 3);
        officer.GetComponent<CharacterHealth>()!.Damage(new Hit().Set(Vector3.Zero, Vector3.UnitY, 500f, s.Player, officer));
        // Checked with no frame in between: the key is dropped during the damage call itself,
        // before anything could move it.
        Assert.Equal(carried - Vector3.UnitY, key.Transform.Position);
        // Freed from the officer, the key no longer follows his body or shares its fate.
        Assert.NotSame(officer.Transform, key.Transform.Parent);

        s.Walk(key.Transform.Position);
        Assert.True(s.Manager.haveKey);
        Assert.True(s.KeyIcon.ActiveSelf);
        Assert.False(key.IsAlive);

        var closed = gate.Transform.Position;
        s.Walk(new Vector3(2f, 0f, 26f));
        Assert.Equal(LockedGate.OpenText, s.Text.Text);
        s.Rig.Run(1);
        // The gate sinks instead of vanishing: about a second in it is between 0.5 and 2.5 m down,
        // and after 1.5 s more it is switched off.
        Assert.InRange(gate.Transform.Position.Y, closed.Y - 2.5f, closed.Y - 0.5f);
        s.Rig.Run(1.5);
        Assert.False(gate.ActiveSelf);
        // A ray from z 26 at 1 m height reaches z 36, past the gate at 30. Hitting nothing on the
        // level layer shows that the way is really open and no collider stayed behind.
        Assert.False(s.Rig.World.Physics.Raycast(new Vector3(2f, 1f, 26f), Vector3.UnitZ, out _, 10f, KitLayers.Level));
    }

    [Fact]
    public void Driving_the_jeep_with_its_bar_up_and_a_truck_on_its_route_allocates_nothing_frame_to_frame()
    {
        using var s = new SetPieceRig(l =>
        {
            Jeep(l);
            // 150 m of road at 6 m/s lasts 25 s, so the truck is still on its way throughout the
            // measurement.
            l.Routes.Add(new RouteEntry { Id = "road", Kind = "truck", Points = { new(20f, 0f, 0f), new(20f, 0f, 150f) } });
            l.Vehicles.Add(new VehicleEntry { Id = "truck", Kind = VehicleEntry.Truck, Route = "road", Speed = 6f });
        });
        var jeep = s.Find("jeep");
        s.Walk(JeepSpot + new Vector3(-2.5f, 0f, 0f));
        s.Tap(Key.E);
        s.Rig.Input.SetKey(Key.W, true);
        s.Rig.Input.SetKey(Key.D, true);
        // Brings the bar up before the warm-up, so the cost of handling the hit itself stays out
        // of the count.
        jeep.SendMessage(CharacterHealth.OnHitMessage, new Hit().Set(jeep.Transform.Position, Vector3.UnitX, 10f, null, jeep));
        // Warm-up frames take the first-time allocations. The two checks that follow make sure the
        // measured frames really have a seated driver and a moving truck.
        s.Rig.Step(120);
        Assert.True(s.Seat.IsSeated);
        Assert.True(s.Find("truck").GetComponent<RouteDriver>()!.IsDriving);
        // The quietest of three runs of 60 frames must allocate nothing, so one stray allocation
        // in the runtime does not fail the test but a repeated one does.
        Assert.Equal(0, Support.Allocations.Steady(() => s.Rig.Step(60)));
    }

    [Fact]
    public void Only_one_mine_of_the_level_can_be_cleared_per_scene_load()
    {
        using var s = new SetPieceRig(l =>
        {
            for (var i = 0; i < 2; i++)
            {
                // The zones are 6 m wide and 20 m apart, so the player stands in one at a time.
                var at = new Vector3(i * 20f, 0f, 20f);
                l.Props.Add(new PropEntry { Id = $"mine-{i}", Archetype = "mine", Position = at });
                l.Triggers.Add(new TriggerEntry { Id = $"zone-{i}", Kind = TriggerKinds.Demining, Position = at, Size = new Vector3(6f, 3f, 6f), Targets = { $"mine-{i}" } });
            }
        });
        s.Walk(new Vector3(0f, 0f, 20f));
        s.Rig.Input.SetKey(Key.E, true);
        s.Rig.Run(2.5);
        Assert.False(s.Find("mine-0").IsAlive);
        Assert.Equal(Manager.ClearedCaption, s.Text.Text);
        // Released for a frame, so the second attempt starts with a fresh press and cannot fail
        // merely because the key was held over.
        s.Rig.Input.SetKey(Key.E, false);
        s.Rig.Step();

        s.Walk(new Vector3(20f, 0f, 20f));
        // The button still appears at the second mine; it is the clearing that is refused, not the
        // zone.
        Assert.True(s.Button.ActiveSelf);
        s.Rig.Input.SetKey(Key.E, true);
        // Longer than the 2.5 s that cleared the first mine, so a mine still alive was refused and
        // not just unfinished.
        s.Rig.Run(4);
        Assert.True(s.Find("mine-1").IsAlive);
        Assert.False(s.Manager.filling);
        Assert.False(s.Slider.GameObject.ActiveSelf);
    }
}
