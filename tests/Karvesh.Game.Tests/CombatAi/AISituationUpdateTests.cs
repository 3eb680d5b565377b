/*
 * Runs whole updates of AISituation and checks what a soldier knows afterwards. A test places
 * actors, grenades or alerts, sets the fakes' answers, and calls Battlefield.Tick, which moves the
 * clock and updates Record against Previous before copying the result into Previous. AlertAgainst
 * skips the reaction phase and fills both records; what a test writes to Record later stays out of
 * Previous unless it is copied again. A tick lasts 0.25 s and is not detailed unless the test says
 * otherwise.
 */
using System.Numerics;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Tests.CombatAi;

public class AISituationUpdateTests
{
    /// <summary>
    /// Fake soldiers see nothing until a test sets Sight, so an enemy placed here is known only
    /// through what the test writes, an alert or a friend.
    /// </summary>
    private static readonly Vector3 Far = new(0, 0, 40);

    [Fact]
    public void A_sighting_is_acted_on_only_after_the_reaction_time()
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        var enemy = field.Enemy(new Vector3(0, 0, 10));
        // Only the enemy's top position is visible, so discovery works only if that very point is
        // asked about.
        soldier.Sight = p => p == enemy.TopPosition;

        field.Tick(soldier);
        Assert.Same(enemy, soldier.Record.Threat);
        Assert.Equal(field.Time, soldier.Record.LastSeenThreatTime);
        Assert.False(soldier.Record.IsAlerted);
        Assert.True(soldier.Record.IsGettingAlerted);
        Assert.Equal(0.5f, soldier.Record.AlertReaction);

        var alerted = new List<bool>();
        // The reaction of 0.5 s takes two updates of 0.25 s to run down; the third one raises the
        // alert.
        for (var i = 0; i < 3; i++)
        {
            field.Tick(soldier, 0.25f, detail: true);
            alerted.Add(soldier.Record.IsAlerted);
        }
        Assert.Equal([false, false, true], alerted);
        Assert.False(soldier.Record.IsGettingAlerted);
        // While reacting the soldier neither looks again for others nor follows the threat: one discovery test, then
        // the follow-up test of the update that finally alerted it.
        Assert.Equal(2, soldier.SightCalls.Count);
    }

    [Fact]
    public void A_grenade_gives_a_place_to_check_at_once_and_an_alert_after_the_grenade_reaction()
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        var grenadeAt = new Vector3(1, 0, 0);
        field.Registry.Grenades.Add(new FakeGrenade(grenadeAt, 5));

        field.Tick(soldier);
        // AISituation is a value type, so r is a copy of the state after the first tick; the later
        // assertions read soldier.Record again to see the new state.
        var r = soldier.Record;
        Assert.Null(r.Threat);
        Assert.Equal(grenadeAt, r.ThreatGroundPosition);
        Assert.True(r.IsThreatPositionInvestigative && r.IsThreatPositionANewAlert);
        Assert.True(r.IsNoticingGrenade);
        Assert.Equal(0.5f, r.GrenadeReaction);
        Assert.False(r.IsNearGrenade || r.IsAlerted || r.IsGettingAlerted);

        // Two updates of 0.25 s use up the grenade reaction of 0.5 s, but the soldier still only
        // notices the grenade. The following update turns noticing into being near it and starts
        // the alert.
        field.Tick(soldier);
        field.Tick(soldier);
        Assert.False(soldier.Record.IsGettingAlerted);
        Assert.Equal(0f, soldier.Record.GrenadeReaction);

        field.Tick(soldier);
        Assert.False(soldier.Record.IsNoticingGrenade);
        Assert.True(soldier.Record.IsNearGrenade);
        Assert.True(soldier.Record.IsGettingAlerted);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void A_grenade_next_to_a_soldier_already_near_one_alerts_it_without_noticing_first(bool nearBefore, bool noticing, bool alerting)
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        // The mark goes into Previous because the update judges by what the soldier knew before;
        // Record is left untouched.
        soldier.Previous.IsNearGrenade = nearBefore;
        // Both grenades reach the soldier and the nearer one comes second, so taking the first
        // match would report the wrong position.
        field.Registry.Grenades.Add(new FakeGrenade(new Vector3(0, 0, 4), 5));
        field.Registry.Grenades.Add(new FakeGrenade(new Vector3(1, 0, 0), 5));

        field.Tick(soldier);
        Assert.Equal(noticing, soldier.Record.IsNoticingGrenade);
        Assert.Equal(alerting, soldier.Record.IsGettingAlerted);
        Assert.Equal(new Vector3(1, 0, 0), soldier.Record.NearestGrenadePosition);
    }

    /// <summary>
    /// Who made the alert. A friend with a controller can be asked how long ago it saw the threat;
    /// one without is treated like no source at all, as its rows show.
    /// </summary>
    public enum AlertSource { None, FriendWithController, FriendWithoutController, Enemy }

    /// <summary>
    /// The unseen time is the one before the tick. An alert without a source is ignored at 5.9 s
    /// and used at 6.1 s. From a friend that lost its view 0.5 s ago, 2.1 s is enough and 1.9 s is
    /// not, while a friend at 1 s does not convince even at 5 s. An enemy as source counts at once.
    /// </summary>
    [Theory]
    [InlineData(AlertSource.None, 5.9f, 0f, false)]
    [InlineData(AlertSource.None, 6.1f, 0f, true)]
    [InlineData(AlertSource.FriendWithController, 1.9f, 0.5f, false)]
    [InlineData(AlertSource.FriendWithController, 2.1f, 0.5f, true)]
    [InlineData(AlertSource.FriendWithController, 5f, 1f, false)]
    [InlineData(AlertSource.FriendWithoutController, 5.9f, 0f, false)]
    [InlineData(AlertSource.FriendWithoutController, 6.1f, 0f, true)]
    [InlineData(AlertSource.Enemy, 0f, 0f, true)]
    public void Alerts_move_a_known_threat_only_when_it_has_been_lost_long_enough(AlertSource kind, float unseenFor, float friendUnseenFor, bool used)
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        var threat = field.Enemy(Far);
        IActor? source = null;
        switch (kind)
        {
            case AlertSource.FriendWithController:
                var friend = field.Soldier(new Vector3(5, 0, 0));
                friend.Record.NoThreatVisibilityTime = friendUnseenFor;
                source = friend.Actor;
                break;
            case AlertSource.FriendWithoutController:
                source = new FakeActor { Side = 1, Position = new Vector3(5, 0, 0) };
                break;
            case AlertSource.Enemy:
                source = field.Enemy(new Vector3(8, 0, 8));
                break;
        }
        soldier.AlertAgainst(threat, seenAt: 1, unseenFor);
        // Set in all rows, so that they differ only in the source and the two times.
        soldier.Record.CanSeeThatNoThreatAtLastPosition = true;
        var alertAt = new Vector3(3, 0, 0);
        // The alert lies 3 from the soldier with a range of 10, so it is heard in all rows; what
        // varies is whether it is believed.
        field.Registry.Alerts.Add(new GeneratedAlert(alertAt, 10, source));

        field.Tick(soldier);
        var r = soldier.Record;
        if (!used)
        {
            // An unused alert must leave both the threat and its position as they were, at
            // distance 40.
            Assert.Same(threat, r.Threat);
            Assert.Equal(threat.Position, r.ThreatGroundPosition);
        }
        else if (kind == AlertSource.Enemy)
        {
            // An enemy's alert switches the threat to its maker, and the position is the maker's
            // own, (8, 0, 8), not the alert's (3, 0, 0). That is firm knowledge and nothing to
            // investigate.
            Assert.Same(source, r.Threat);
            Assert.Equal(source!.Position, r.ThreatGroundPosition);
            Assert.False(r.IsThreatPositionInvestigative);
        }
        else
        {
            // Without an enemy behind it the alert moves only the position; the soldier keeps its
            // old threat and has a place to check.
            Assert.Same(threat, r.Threat);
            Assert.Equal(alertAt, r.ThreatGroundPosition);
            Assert.True(r.IsThreatPositionInvestigative && r.IsThreatPositionANewAlert);
        }
    }

    [Fact]
    public void Without_a_threat_the_nearest_audible_alert_wins_and_its_maker_is_not_revealed()
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        var enemy = field.Enemy(Far);
        // The winner, at distance 3, is neither first nor last in the list, so the choice has to
        // come from comparing distances. The enemy's alert at 6 is audible as well but loses, and
        // its maker stays unknown.
        field.Registry.Alerts.Add(new GeneratedAlert(new Vector3(6, 0, 0), 10, enemy));
        field.Registry.Alerts.Add(new GeneratedAlert(new Vector3(3, 0, 0), 10, null));
        field.Registry.Alerts.Add(new GeneratedAlert(new Vector3(5, 0, 0), 10, null));
        field.Registry.Alerts.Add(new GeneratedAlert(new Vector3(2, 0, 0), 1, null)); // out of its own range

        field.Tick(soldier);
        Assert.Null(soldier.Record.Threat);
        Assert.Equal(new Vector3(3, 0, 0), soldier.Record.ThreatGroundPosition);
        Assert.True(soldier.Record.IsGettingAlerted);
    }

    [Fact]
    public void Each_alert_is_judged_against_what_earlier_alerts_of_the_same_update_taught()
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        var threat = field.Enemy(Far);
        var shooter = field.Enemy(new Vector3(8, 0, 0));
        // At 7 s unseen the sourceless noise would be believed on its own, so only the alert
        // handled before it can stop it.
        soldier.AlertAgainst(threat, seenAt: 1, unseenFor: 7);
        soldier.Record.CanSeeThatNoThreatAtLastPosition = true;
        // The order of these two entries is the point of the test: the shooter has to be handled
        // first.
        field.Registry.Alerts.Add(new GeneratedAlert(shooter.Position, 20, shooter));
        field.Registry.Alerts.Add(new GeneratedAlert(new Vector3(2, 0, 0), 20, null));

        field.Tick(soldier);
        // The shooter's shot revealed it just now, so the nearer sourceless noise no longer counts.
        Assert.Same(shooter, soldier.Record.Threat);
        Assert.Equal(shooter.Position, soldier.Record.ThreatGroundPosition);
        Assert.False(soldier.Record.IsThreatPositionInvestigative);
    }

    /// <summary>
    /// The gaps are 0.004 s and 0.01 s in both directions, on either side of the 0.005 s margin
    /// used in the assertions.
    /// </summary>
    [Theory]
    [InlineData(10f, 10.004f)]
    [InlineData(10.004f, 10f)]
    [InlineData(10f, 10.01f)]
    [InlineData(10.01f, 10f)]
    public void Friends_copy_a_shared_threat_only_from_a_clearly_later_sighting(float aSeen, float bSeen)
    {
        var field = new Battlefield();
        var a = field.Soldier(Vector3.Zero);
        var b = field.Soldier(new Vector3(5, 0, 0));
        var threat = field.Enemy(Far);
        // Both positions are wrong on purpose and differ from each other, so a record shows whose
        // knowledge it holds.
        var aMark = new Vector3(-7, 0, 7);
        var bMark = new Vector3(7, 0, 7);
        a.AlertAgainst(threat, aSeen, 0);
        b.AlertAgainst(threat, bSeen, 0);
        a.Record.ThreatGroundPosition = aMark;
        b.Record.ThreatGroundPosition = bMark;

        field.Tick(a, detail: true);
        // b updates after a may have copied from it. The two then hold the same sighting time, so
        // b finds nothing later and keeps its own mark.
        field.Tick(b, detail: true);

        Assert.Equal(bSeen - aSeen > 0.005f ? bMark : aMark, a.Record.ThreatGroundPosition);
        Assert.Equal(aSeen - bSeen > 0.005f ? aMark : bMark, b.Record.ThreatGroundPosition);
    }

    /// <summary>
    /// A friend at 20 is in reach and one at 40 is not. An investigating friend still raises the
    /// alert, but its threat is not taken over.
    /// </summary>
    [Theory]
    [InlineData(20f, false, true, true)]
    [InlineData(20f, true, true, false)]
    [InlineData(40f, false, false, false)]
    public void A_calm_soldier_is_alerted_by_a_friend_in_reach_and_takes_its_threat_unless_it_investigates(float friendDistance, bool friendInvestigating, bool alerted, bool takesThreat)
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        // Only the calm soldier's distance is raised; the friend's stays at 15. The friend at 20
        // is nevertheless heard, so the listener's own setting decides.
        soldier.FakeSettings.CommunicationDistance = 30;
        var friend = field.Soldier(new Vector3(friendDistance, 0, 0));
        friend.IsInvestigating = friendInvestigating;
        var threat = field.Enemy(Far);
        friend.AlertAgainst(threat, seenAt: 9, 0);

        field.Tick(soldier);
        Assert.Equal(alerted, soldier.Record.IsGettingAlerted);
        Assert.Equal(takesThreat ? threat : null, soldier.Record.Threat);
        // Friends are not looked at; the enemy beyond them is not in sight.
        Assert.DoesNotContain(friend.Actor.TopPosition, soldier.SightCalls);
    }

    /// <summary>
    /// A threat that was in sight is followed on a plain update, but a lost one is tested only with
    /// detail. Without a test the unseen time grows from 0.5 to 0.75 s; a successful one sets it to
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void A_threat_lost_from_sight_is_looked_for_only_on_detailed_updates(bool wasInSight, bool detail, bool tested)
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        var threat = field.Enemy(new Vector3(0, 0, 10));
        soldier.AlertAgainst(threat, seenAt: 9, unseenFor: wasInSight ? 0 : 0.5f);
        soldier.Record.CanSeeTheThreat = wasInSight;
        // AlertAgainst filled Previous before the visibility was set, so the record is copied once
        // more to let the update see it.
        soldier.Previous = soldier.Record;
        soldier.Sight = _ => true;

        field.Tick(soldier, 0.25f, detail);
        Assert.Equal(tested ? 1 : 0, soldier.SightCalls.Count);
        Assert.Equal(tested, soldier.Record.CanSeeTheThreat);
        Assert.Equal(tested ? 0f : 0.75f, soldier.Record.NoThreatVisibilityTime);
    }

    /// <summary>
    /// 11 s unseen is enough by itself, and 1.9 s is too short whatever else holds. At 2.1 s a
    /// threat outside cover is taken to have left. In cover, the soldier must be behind that cover
    /// and either be near or see the spot: near without a view passes, a view from afar passes,
    /// neither fails.
    /// </summary>
    [Theory]
    [InlineData(11f, true, false, false, false, true)]
    [InlineData(1.9f, false, true, true, true, false)]
    [InlineData(2.1f, false, false, false, false, true)]
    [InlineData(2.1f, true, false, true, true, false)]
    [InlineData(2.1f, true, true, true, false, true)]
    [InlineData(2.1f, true, true, false, true, true)]
    [InlineData(2.1f, true, true, false, false, false)]
    public void The_soldier_tells_the_threat_has_left_its_last_position(float unseenFor, bool inCover, bool coverFacesAway, bool near, bool spotVisible, bool expected)
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        var threat = field.Enemy(new Vector3(0, 0, near ? 1.5f : 10));
        soldier.AlertAgainst(threat, seenAt: 1, unseenFor);
        soldier.Record.IsThreatInCover = inCover;
        // Forward points from the cover towards the danger: along the line of sight means the soldier is behind it.
        soldier.Record.ThreatCoverForward = coverFacesAway ? Vector3.UnitZ : -Vector3.UnitZ;
        // The point halfway between ground and top, 0.85 above the ground. Sight compares for
        // equality and accepts no other point, so the threat's own top position stays unseen and
        // the threat is not simply found again.
        var spot = (soldier.Record.ThreatGroundPosition + soldier.Record.ThreatTopPosition) * 0.5f;
        soldier.Sight = p => spotVisible && p == spot;

        field.Tick(soldier, 0.25f, detail: true);
        Assert.Equal(expected, soldier.Record.CanSeeThatNoThreatAtLastPosition);
        // Being near settles the question without a look at the spot.
        if (near) Assert.DoesNotContain(spot, soldier.SightCalls);
    }

    [Fact]
    public void A_threat_seen_again_after_the_patience_ran_out_irritates_until_the_irritation_time_passes()
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        var threat = field.Enemy(new Vector3(0, 0, 10));
        // 10.5 s unseen is beyond the patience of 10 s, so seeing the threat again irritates the
        // soldier.
        soldier.AlertAgainst(threat, seenAt: 1, unseenFor: 10.5f);
        soldier.Sight = _ => true;

        field.Tick(soldier, 2f, detail: true);
        Assert.True(soldier.Record.IsIrritated);

        // The timer runs 2, 4, 6. The limit of 5 s is checked before the step is added, so 4 still
        // grows to 6 with the soldier irritated, and the next update ends it and resets the time.
        for (var i = 0; i < 3; i++) field.Tick(soldier, 2f);
        Assert.True(soldier.Record.IsIrritated);
        Assert.Equal(6f, soldier.Record.IrritationTime);
        field.Tick(soldier, 2f);
        Assert.False(soldier.Record.IsIrritated);
        Assert.Equal(0f, soldier.Record.IrritationTime);
    }

    [Fact]
    public void Investigation_is_judged_from_where_the_soldier_stood_at_its_previous_update()
    {
        var field = new Battlefield();
        var soldier = field.Soldier(new Vector3(0, 0, 1));
        soldier.Record.IsAlerted = true;
        soldier.Record.SetThreatPosition(new Vector3(0, 0, 1), true);
        soldier.Record.InvestigationPosition = new Vector3(0, 0, 1);
        // The body already stands on the spot to check, but the remembered position is 29 away,
        // and the copy in Previous is what the first update goes by.
        soldier.Record.CurrentPosition = new Vector3(0, 0, 30);
        soldier.Previous = soldier.Record;

        field.Tick(soldier);
        Assert.False(soldier.Record.HasInvestigatedTheLatestAlert);
        Assert.Equal(new Vector3(0, 0, 1), soldier.Record.CurrentPosition);

        // The body leaves, yet this update still judges by the position stored last time, which
        // was on the spot, and so the alert counts as investigated.
        soldier.Body.Position = new Vector3(0, 0, 30);
        field.Tick(soldier);
        Assert.True(soldier.Record.HasInvestigatedTheLatestAlert);
        Assert.Equal(new Vector3(0, 0, 1), soldier.Record.InvestigatedThreatPosition);
        // Two updates have run, but only one step of 0.25 s has been added to the age.
        Assert.Equal(0.25f, soldier.Record.InvestigatedAlertAge);
    }

    [Theory]
    [InlineData(3.9f, true)]
    [InlineData(4.1f, false)]
    public void A_friends_recent_investigation_of_the_same_place_counts_as_this_soldiers(float friendsAge, bool expected)
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        var friend = field.Soldier(new Vector3(5, 0, 0));
        soldier.Record.IsAlerted = true;
        soldier.Record.InvestigationPosition = new Vector3(0, 0, 20);
        // The alert and the place to check must be in Previous as well, since the assignments
        // above reached only Record.
        soldier.Previous = soldier.Record;
        friend.Record.IsAlerted = true;
        friend.Record.HasAnInvestigatedAlert = true;
        // Only the soldier is ticked, so the friend's age stays as given: 3.9 s is recent enough
        // and 4.1 s is not.
        friend.Record.InvestigatedAlertAge = friendsAge;
        // One unit away from the soldier's own place to check, so the two count as the same by
        // nearness, not by equality.
        friend.Record.InvestigatedThreatPosition = new Vector3(1, 0, 20);

        field.Tick(soldier);
        Assert.Equal(expected, soldier.Record.HasInvestigatedTheLatestAlert);
    }

    /// <summary>
    /// Where the cover aimed for in the previous update lies, compared with the covers the motor
    /// reports now.
    /// </summary>
    public enum TargetCoverWas { None, Current, LeftAdjacent, RightAdjacent, Unrelated }

    [Theory]
    [InlineData(TargetCoverWas.None, false)]
    [InlineData(TargetCoverWas.Current, true)]
    [InlineData(TargetCoverWas.LeftAdjacent, true)]
    [InlineData(TargetCoverWas.RightAdjacent, true)]
    [InlineData(TargetCoverWas.Unrelated, false)]
    public void The_cover_aimed_for_last_update_counts_once_reached_or_adjoining(TargetCoverWas was, bool keepsTarget)
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        var current = new FakeCover();
        var left = new FakeCover();
        var right = new FakeCover();
        soldier.FakeMotor.CurrentCover = current;
        soldier.FakeMotor.LeftAdjacentCover = left;
        soldier.FakeMotor.RightAdjacentCover = right;
        ICover? target = was switch
        {
            TargetCoverWas.Current => current,
            TargetCoverWas.LeftAdjacent => left,
            TargetCoverWas.RightAdjacent => right,
            TargetCoverWas.Unrelated => new FakeCover(),
            _ => null,
        };
        soldier.Previous.TargetCover = target;
        // Only the previous update's aim counts: a target set since then is ignored.
        soldier.Record.TargetCover = right;

        field.Tick(soldier);
        // A former target that is the current cover or adjoins it becomes the record's cover; with
        // an unrelated one or none, the motor's current cover is used.
        Assert.Same(keepsTarget ? target : current, soldier.Record.CurrentCover);
    }

    /// <summary>
    /// With a clip of 30 and a reload fraction of 0.5, 15 rounds are just enough and 14 are not. A
    /// full clip does not help when the motor says no.
    /// </summary>
    [Theory]
    [InlineData(true, 15, true)]
    [InlineData(true, 14, false)]
    [InlineData(false, 30, false)]
    public void The_gun_is_ready_when_the_motor_says_so_and_enough_of_the_clip_is_loaded(bool motorReady, int loaded, bool expected)
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        soldier.FakeMotor.IsGunReady = motorReady;
        soldier.FakeMotor.LoadedRounds = loaded;
        field.Tick(soldier);
        Assert.Equal(expected, soldier.Record.IsGunReady);
    }

    /// <summary>
    /// Health equal to the minimum of 20 already counts as hurt, and 21 does not. At 10 the soldier
    /// wants to retreat from an aggressive threat but not from a passive one.
    /// </summary>
    [Theory]
    [InlineData(20f, null, true)]
    [InlineData(21f, null, false)]
    [InlineData(10f, true, true)]
    [InlineData(10f, false, false)]
    public void A_hurt_soldier_would_retreat_unless_its_threat_is_passive(float health, bool? threatAggressive, bool expected)
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        soldier.Health = health;
        // The pattern matches only a non-null value, so the rows with null leave the soldier
        // without a threat.
        if (threatAggressive is { } aggressive)
            soldier.Record.Threat = new FakeActor { Side = 2, Position = Far, IsAggressive = aggressive };
        field.Tick(soldier);
        Assert.Equal(expected, soldier.Record.WouldLikeToRetreat);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    [InlineData(1, false)]
    public void Behind_a_tall_cover_the_soldier_looks_past_the_corner_it_peeks_from(int direction, bool cornerUsable)
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        var cover = new FakeCover { AcceptsAngle = cornerUsable };
        soldier.FakeMotor.CurrentCover = cover;
        var threat = field.Enemy(new Vector3(0, 0, 10));
        soldier.AlertAgainst(threat, seenAt: 1, unseenFor: 0);
        soldier.Record.IsThreatInCover = true;
        soldier.Record.TargetDirection = direction;
        // Every look from another place succeeds, so the result depends on the corner alone.
        soldier.SightFrom = (_, _) => true;

        field.Tick(soldier, 0.25f, detail: true);
        Assert.Equal(cornerUsable, soldier.Record.CanSeeFromCurrentPosition);
        var left = direction < 0;
        // The fake cover keeps the angles it was asked about. The side peeked from must have
        // received the motor's angles for that side, and the other must not have been asked.
        Assert.Equal(left ? soldier.FakeMotor.LeftCornerAngles : null, cover.LastLeftTrigger);
        Assert.Equal(left ? null : soldier.FakeMotor.RightCornerAngles, cover.LastRightTrigger);
        if (cornerUsable)
        {
            var from = Assert.Single(soldier.SightFromCalls);
            // The corner at 1 from the centre plus the motor's offset of 0.5 gives 1.5, to the
            // left or to the right.
            Assert.Equal(left ? new Vector3(-1.5f, 0, 0) : new Vector3(1.5f, 0, 0), from.From);
            Assert.Equal(threat.StandingTopPosition, from.Point);
        }
        else
        {
            // An unusable corner ends the check before any line of sight is tested.
            Assert.Empty(soldier.SightFromCalls);
        }
    }

    [Fact]
    public void Behind_a_low_cover_the_soldier_looks_from_where_it_stands_and_an_uncovered_threat_needs_no_extra_test()
    {
        var field = new Battlefield();
        var soldier = field.Soldier(new Vector3(2, 0, 0));
        soldier.FakeMotor.CurrentCover = new FakeCover { IsTall = false };
        var threat = field.Enemy(new Vector3(0, 0, 10));
        soldier.AlertAgainst(threat, seenAt: 1, unseenFor: 0);
        soldier.Record.IsThreatInCover = true;
        field.Tick(soldier, 0.25f, detail: true);
        Assert.Equal(new Vector3(2, 0, 0), Assert.Single(soldier.SightFromCalls).From);

        soldier.Record.IsThreatInCover = false;
        // SightFrom still refuses, so the positive result below can only come from the ordinary
        // look at the threat; the count of one is left from the first tick.
        soldier.Sight = _ => true;
        field.Tick(soldier, 0.25f, detail: true);
        Assert.Single(soldier.SightFromCalls);
        Assert.True(soldier.Record.CanSeeFromCurrentPosition);
    }

    /// <summary>
    /// When alerted, the cover must be far enough from the threat (10 passes, 3.5 is below the
    /// minimum of 4), have a good angle and not be crowded. When calm, a distance of 1 and a bad
    /// angle do no harm, and only crowding rules it out.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, true, false, true)]
    [InlineData(true, 3.5f, true, false, false)]
    [InlineData(true, 10f, false, false, false)]
    [InlineData(true, 10f, true, true, false)]
    [InlineData(false, 1f, false, false, true)]
    [InlineData(false, 1f, false, true, false)]
    public void The_target_cover_is_judged_against_the_threat_when_alerted_and_against_friends_only_when_calm(bool alerted, float coverToThreat, bool goodAngle, bool crowded, bool expected)
    {
        var field = new Battlefield();
        var soldier = field.Soldier(Vector3.Zero);
        var threat = field.Enemy(new Vector3(0, 0, 20));
        if (alerted) soldier.AlertAgainst(threat, seenAt: 1, unseenFor: 0);
        // A calm soldier gets the position too, though no threat, so its rows show that the
        // nearness is ignored and not merely unknown.
        soldier.Record.ThreatGroundPosition = threat.Position;
        soldier.Record.TargetCover = new FakeCover();
        // The threat stands at z = 20, so this puts the cover exactly the given distance in front
        // of it: 3.5 gives z = 16.5.
        soldier.Record.TargetPosition = new Vector3(0, 0, 20 - coverToThreat);
        soldier.GoodAngle = goodAngle;
        soldier.TooCloseToFriends = crowded;

        field.Tick(soldier, 0.25f, detail: true);
        Assert.Equal(expected, soldier.Record.IsTargetCoverGood);
    }
}
