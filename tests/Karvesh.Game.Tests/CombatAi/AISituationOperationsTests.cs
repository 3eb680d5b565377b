/*
 * Checks the operations of AISituation one at a time, without running a whole update. They mark an
 * alert as investigated, set the threat's position, read an enemy, take over a friend's knowledge
 * and compare two sightings. Most tests work on a bare record, while the one for TakeEnemyState
 * needs a Battlefield because the knowledge comes from another controller. Several calls follow
 * each other on the same record, so later assertions depend on what the earlier calls left behind.
 */
using System.Numerics;
using Karvesh.Game.Combat.AI;

namespace Karvesh.Game.Tests.CombatAi;

public class AISituationOperationsTests
{
    [Fact]
    public void MarkInvestigated_runs_once_per_alert_and_remembers_whether_it_was_the_first()
    {
        var s = new AISituation { ThreatGroundPosition = new Vector3(1, 0, 0), InvestigatedAlertAge = 3 };
        s.MarkInvestigated();
        Assert.True(s.HasInvestigatedTheLatestAlert);
        Assert.True(s.HasAnInvestigatedAlert);
        Assert.True(s.WasTheLastInvestigatedAlertTheFirst);
        Assert.Equal(new Vector3(1, 0, 0), s.InvestigatedThreatPosition);

        // The flag from the first call is still set, so the second call must do nothing: the
        // investigated position stays at 1 although the threat's position has moved to 2.
        s.ThreatGroundPosition = new Vector3(2, 0, 0);
        s.MarkInvestigated();
        Assert.Equal(new Vector3(1, 0, 0), s.InvestigatedThreatPosition);

        // A new alert: the next investigation is no longer the first, and the age carries on.
        s.HasInvestigatedTheLatestAlert = false;
        s.MarkInvestigated();
        Assert.False(s.WasTheLastInvestigatedAlertTheFirst);
        Assert.Equal(new Vector3(2, 0, 0), s.InvestigatedThreatPosition);
        Assert.Equal(3, s.InvestigatedAlertAge);

        // By now the record has investigated two alerts; with a threat in sight added,
        // RemoveEnemyState has both kinds of knowledge to clear.
        s.Threat = new FakeActor();
        s.CanSeeTheThreat = true;
        s.RemoveEnemyState();
        Assert.Null(s.Threat);
        Assert.False(s.CanSeeTheThreat || s.HasInvestigatedTheLatestAlert || s.HasAnInvestigatedAlert || s.WasTheLastInvestigatedAlertTheFirst);
    }

    [Fact]
    public void SetThreatPosition_from_a_point_lifts_the_head_and_from_two_points_keeps_the_flag()
    {
        var s = new AISituation();
        // The one-point form has no head position to go by, so both top positions are put 1 above
        // the ground point: (4, 0, 4) gives (4, 1, 4).
        s.SetThreatPosition(new Vector3(4, 0, 4), true);
        Assert.Equal(new Vector3(4, 1, 4), s.ThreatTopPosition);
        Assert.Equal(new Vector3(4, 1, 4), s.ThreatStandingTopPosition);
        Assert.True(s.IsThreatPositionInvestigative);

        // This form takes the ground and the top point and has no flag argument, so the
        // investigative mark set by the first call must survive.
        s.SetThreatPosition(new Vector3(5, 0, 5), new Vector3(5, 2, 5));
        Assert.Equal(new Vector3(5, 0, 5), s.ThreatGroundPosition);
        Assert.Equal(new Vector3(5, 2, 5), s.ThreatStandingTopPosition);
        Assert.True(s.IsThreatPositionInvestigative);
    }

    [Fact]
    public void ReadEnemyState_records_a_sighting_and_the_threats_cover()
    {
        var cover = new FakeCover { Forward = -Vector3.UnitX };
        var enemy = new FakeActor { Side = 2, Position = new Vector3(3, 0, 3), Cover = cover };
        // The record starts with the values a sighting has to overwrite: a running unseen time and
        // three flags that only make sense while the threat is out of view.
        var s = new AISituation { NoThreatVisibilityTime = 5, IsThreatPositionInvestigative = true, IsThreatPositionANewAlert = true, CanSeeThatNoThreatAtLastPosition = true };
        // A null enemy is accepted and leaves the record without a threat.
        s.ReadEnemyState(null, 20);
        Assert.Null(s.Threat);

        s.ReadEnemyState(enemy, 20);
        Assert.Same(enemy, s.Threat);
        Assert.True(s.CanSeeTheThreat);
        Assert.Equal(0, s.NoThreatVisibilityTime);
        Assert.Equal(20, s.LastSeenThreatTime);
        // The two heights differ in the fake, 1.7 against 1.8, so mixing them up would fail here.
        Assert.Equal(enemy.TopPosition, s.ThreatTopPosition);
        Assert.Equal(enemy.StandingTopPosition, s.ThreatStandingTopPosition);
        Assert.True(s.IsThreatInCover);
        Assert.Equal(-Vector3.UnitX, s.ThreatCoverForward);
        Assert.False(s.IsThreatPositionInvestigative || s.IsThreatPositionANewAlert || s.CanSeeThatNoThreatAtLastPosition);
    }

    [Fact]
    public void TakeEnemyState_copies_the_threat_facts_and_ignores_a_friend_that_knows_nothing()
    {
        var field = new Battlefield();
        var me = field.Soldier(Vector3.Zero);
        var friend = field.Soldier(new Vector3(3, 0, 0));
        me.Record.ThreatGroundPosition = new Vector3(9, 9, 9);
        me.Record.IsThreatPositionANewAlert = true;

        // The friend has no threat yet, so nothing may be copied; the odd position and the
        // new-alert mark show that the record was left alone.
        me.Record.TakeEnemyState(friend);
        Assert.Equal(new Vector3(9, 9, 9), me.Record.ThreatGroundPosition);
        Assert.True(me.Record.IsThreatPositionANewAlert);

        var enemy = field.Enemy(new Vector3(0, 0, 20));
        friend.Record.ReadEnemyState(enemy, 12);
        // A value other than the zero left by ReadEnemyState proves that the unseen time is copied
        // too, not reset.
        friend.Record.NoThreatVisibilityTime = 0.5f;
        me.Record.TakeEnemyState(friend);
        Assert.Same(enemy, me.Record.Threat);
        Assert.Equal(12, me.Record.LastSeenThreatTime);
        Assert.Equal(0.5f, me.Record.NoThreatVisibilityTime);
        Assert.Equal(enemy.Position, me.Record.ThreatGroundPosition);
        Assert.False(me.Record.IsThreatPositionANewAlert);
    }

    /// <summary>
    /// A lead of 0.006 s counts and one of 0.004 s does not, so nearly simultaneous sightings are
    /// not swapped back and forth. The third row has the same lead as the first but loses it,
    /// because an investigative position is no sighting.
    /// </summary>
    [Theory]
    [InlineData(10.006f, 10f, false, true)]
    [InlineData(10.004f, 10f, false, false)]
    [InlineData(10.006f, 10f, true, false)]
    public void HasBetterThreatInfo_needs_a_real_sighting_clearly_later(float mine, float theirs, bool investigative, bool expected)
    {
        var s = new AISituation { Threat = new FakeActor(), LastSeenThreatTime = mine, IsThreatPositionInvestigative = investigative };
        var other = new AISituation { LastSeenThreatTime = theirs };
        Assert.Equal(expected, s.HasBetterThreatInfo(null, other));
        // The same time without a threat is worth nothing, whichever row is running.
        Assert.False(new AISituation { LastSeenThreatTime = mine }.HasBetterThreatInfo(null, other));
    }
}
