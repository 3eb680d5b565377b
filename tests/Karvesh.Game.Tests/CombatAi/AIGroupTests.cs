/*
 * Exercises AIGroup, which chooses the soldiers that may be aggressive against a shared threat.
 * Soldiers ask through MarkAsPotentialAggressive, Decide settles the requests, and Aggressive,
 * IsAggressive and TargetCount show the outcome. Requests are handed in again before a Decide that
 * should consider them, so the order of asking is part of what is tested. Most tests call Decide
 * directly with a step of 0.25 s, while the last one lets a World step run the group as a
 * component.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Tests.Support;

namespace Karvesh.Game.Tests.CombatAi;

/// <summary>
/// Classes that name the same xUnit collection do not run in parallel with each other; one test
/// here measures allocations.
/// </summary>
[Collection(FrameCostCollection.Name)]
public class AIGroupTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the battlefield and the threat
    /// are never shared between tests.
    /// </summary>
    private readonly Battlefield field = new();
    private readonly FakeActor threat;

    public AIGroupTests() => threat = field.Enemy(Vector3.Zero);

    /// <summary>A soldier at the given distance from the threat, which it knows of.</summary>
    private FakeController At(float distance)
    {
        // The threat stands at the origin, so the x coordinate is the distance the group compares.
        var soldier = field.Soldier(new Vector3(distance, 0, 0));
        soldier.Record.Threat = threat;
        return soldier;
    }

    private static void Ask(AIGroup group, params FakeController[] soldiers)
    {
        foreach (var s in soldiers) group.MarkAsPotentialAggressive(s, false);
    }

    [Fact]
    public void The_first_three_are_chosen_and_a_late_nearer_soldier_replaces_only_the_last()
    {
        var group = new AIGroup();
        var s1 = At(1);
        var s2 = At(2);
        var s3 = At(3);
        var s4 = At(4);
        var late = At(0.5f);
        var later = At(1.5f);
        // The places fill with 1, 2 and 3; 4 and 5 are farther than the last entry, 3, and lose.
        // Then 0.5 replaces 3, and 1.5 fails against 0.5 although it is nearer than the 2 still in
        // the list.
        Ask(group, s1, s2, s3, s4, At(5), late, later);

        group.Decide(0.25f);
        // The list is not sorted: the last arrival is measured against the last entry only, so 1.5 loses to 0.5.
        Assert.Equal([s1, s2, late], group.Aggressive);
        Assert.Equal(1, group.TargetCount);
    }

    [Fact]
    public void Soldiers_chosen_before_keep_their_places_and_a_forced_one_is_added_beyond_the_limit()
    {
        var group = new AIGroup();
        var a = At(1);
        var b = At(2);
        var c = At(3);
        var forced = At(9);
        var hopeful = At(0.1f);
        Ask(group, a, b, c);
        group.Decide(0.25f);

        // The nearest soldier asks first here, so it would win if the places were handed out
        // afresh; it loses because a, b and c still hold theirs.
        Ask(group, hopeful, a, b, c);
        group.MarkAsPotentialAggressive(forced, true);
        group.Decide(0.25f);
        Assert.Equal(4, group.Aggressive.Count);
        Assert.True(group.IsAggressive(a) && group.IsAggressive(b) && group.IsAggressive(c) && group.IsAggressive(forced));
        Assert.False(group.IsAggressive(hopeful));
    }

    [Fact]
    public void A_held_place_expires_after_the_sustain_time_and_is_competed_for_again()
    {
        var group = new AIGroup { Sustain = 0.5f };
        var far = At(5);
        var b = At(1);
        var c = At(2);
        var d = At(3);
        Ask(group, far);
        group.Decide(0.25f);

        var held = new List<bool>();
        for (var frame = 0; frame < 4; frame++)
        {
            // While far holds its place, b and c take the other two and d at distance 3 waits.
            // Asking last matters: once the hold ends, b, c and d fill the list and far, at 5,
            // cannot displace d.
            Ask(group, b, c, d, far);
            group.Decide(0.25f);
            held.Add(group.IsAggressive(far));
        }
        // Held 0, 0.25, 0.5 s, then it must compete and the nearer soldier that waited wins.
        Assert.Equal([true, true, true, false], held);
        Assert.Equal([b, c, d], group.Aggressive);
    }

    [Fact]
    public void A_soldier_whose_threat_is_gone_loses_its_place_and_the_threat_is_dropped()
    {
        var group = new AIGroup();
        var soldier = At(1);
        Ask(group, soldier);
        group.Decide(0.25f);
        Assert.True(group.IsAggressive(soldier));

        soldier.Record.Threat = null;
        // The soldier still asks, so it is the missing threat and not a missing request that costs
        // it the place.
        Ask(group, soldier);
        group.Decide(0.25f);
        Assert.False(group.IsAggressive(soldier));
        Assert.Equal(0, group.TargetCount);

        group.Decide(0.25f);
        Assert.Empty(group.Aggressive);
    }

    [Fact]
    public void Members_register_once_and_leave_quietly()
    {
        var group = new AIGroup();
        var a = At(1);
        group.Register(a);
        group.Register(a);
        // Removing a soldier that was never registered must neither throw nor disturb the members.
        group.Unregister(At(2));
        Assert.Equal([a], group.Members);
        group.Unregister(a);
        Assert.Empty(group.Members);
    }

    [Fact]
    public void The_decision_allocates_nothing_once_running()
    {
        var group = new AIGroup { Sustain = 0.5f };
        var other = field.Enemy(new Vector3(50, 0, 0));
        var soldiers = new FakeController[8];
        for (var i = 0; i < soldiers.Length; i++)
        {
            soldiers[i] = At(i + 1);
            if (i % 2 == 1) soldiers[i].Record.Threat = other;
        }

        void Frame(int frame)
        {
            // Two threats and a rotating forced request keep the choice changing: in seven frames
            // each soldier is forced once, and soldiers 0 and 7 in the same frame.
            for (var i = 0; i < soldiers.Length; i++) group.MarkAsPotentialAggressive(soldiers[i], (frame + i) % 7 == 0);
            group.Decide(0.25f);
        }

        // Warm-up frames run before the measurement, so that first-use growth is not counted.
        for (var f = 0; f < 100; f++) Frame(f);
        var next = 100;
        // The counter lives outside the delegate, so another run of it continues with the next
        // frame numbers; 700 is a multiple of 7, which gives each run the same pattern of forced
        // requests.
        Assert.Equal(0, Allocations.Steady(() => { for (var end = next + 700; next < end; next++) Frame(next); }));
        Assert.Equal(2, group.TargetCount);
    }

    [Fact]
    public void The_group_decides_late_in_each_frame()
    {
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Clock = clock });
        var group = world.CreateObject("Group").AddComponent<AIGroup>();
        var soldier = At(1);
        world.Step();

        group.MarkAsPotentialAggressive(soldier, false);
        // A request alone changes nothing; the place is granted during the next World step,
        // without a direct call to Decide.
        Assert.False(group.IsAggressive(soldier));
        clock.Advance(1 / 60.0);
        world.Step();
        Assert.True(group.IsAggressive(soldier));
    }
}
