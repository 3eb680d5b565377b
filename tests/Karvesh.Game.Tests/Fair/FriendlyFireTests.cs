using System.Numerics;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Kit;

namespace Karvesh.Game.Tests.Fair;

public sealed class FriendlyFireTests
{
    // A soldier 14 m south of the player, facing it, and a friend somewhere about.
    [Theory]
    [InlineData(0f, 7f, 0)]      // halfway, right on the line
    [InlineData(0.8f, 10f, 0)]   // off the line but inside the spread of the gun
    [InlineData(0f, 18f, 0)]     // behind the player: a miss flies on into him
    [InlineData(6f, 7f, -1)]     // well off to the side: free to fire
    public void A_soldier_holds_fire_while_a_friend_stands_where_its_shots_could_go(float friendX, float friendZ, int expectShots)
    {
        using var kit = new KitFixture();
        var player = kit.Player(new Vector3(0f, 0.05f, 14f), 180f);
        player.GetComponent<CharacterHealth>()!.IsImmune = true;
        var shooter = kit.Soldier(new Vector3(0f, 0.05f, 0f), 0f, name: "Shooter");
        var friend = kit.Soldier(new Vector3(friendX, 0.05f, friendZ), 90f, name: "Friend");
        friend.Enabled = false; // stands still where it is put
        kit.Seconds(8f);
        Assert.True(shooter.IsAlerted, "the shooter never noticed the player");
        if (expectShots == 0) Assert.Equal(0, shooter.KitMotor.ShotsFired);
        else Assert.True(shooter.KitMotor.ShotsFired > 0, "the shooter never fired with a clear line");
        Assert.Equal(friend.HealthComponent!.MaxHealth, friend.HealthComponent.Health);
    }

    [Fact]
    public void A_grenade_is_not_thrown_where_its_blast_would_catch_a_friend_or_the_thrower()
    {
        using var kit = new KitFixture();
        var thrower = kit.Soldier(new Vector3(0f, 0.05f, 0f), 0f, name: "Thrower");
        var friend = kit.Soldier(new Vector3(30f, 0.05f, 0f), 0f, name: "Friend");
        friend.Enabled = false;
        kit.Step();
        var reach = thrower.KitMotor.GrenadeRadius + thrower.Settings.GrenadeFriendMargin;
        Assert.True(thrower.IsBlastClearOfFriends(new Vector3(0f, 0f, 15f)));
        Assert.False(thrower.IsBlastClearOfFriends(new Vector3(30f - reach + 0.5f, 0f, 0f)), "a friend at the edge of the blast");
        Assert.False(thrower.IsBlastClearOfFriends(new Vector3(1f, 0f, 2f)), "the thrower's own feet");
        // Out of reach, the grenade lands at the end of the throw: that is where friends must be clear.
        friend.Transform.Position = new Vector3(0f, 0.05f, thrower.KitMotor.GrenadeMaxRange);
        Assert.False(thrower.IsBlastClearOfFriends(new Vector3(0f, 0f, 80f)));
    }

    [Fact]
    public void A_soldier_killed_by_a_friend_is_no_kill_of_the_players_and_one_killed_by_the_player_is()
    {
        using var kit = new KitFixture();
        var player = kit.Player(new Vector3(0f, 0.05f, -10f));
        var a = kit.Soldier(new Vector3(0f, 0.05f, 0f), name: "A");
        var b = kit.Soldier(new Vector3(3f, 0.05f, 0f), name: "B");
        var killed = new List<CharacterHealth>();
        kit.Combat.Events.EnemyKilled += killed.Add;
        kit.Step();
        b.HealthComponent!.Damage(new Hit().Set(b.Position, Vector3.UnitZ, 500f, a.GameObject, b.GameObject));
        Assert.True(b.HealthComponent.IsDead);
        Assert.Empty(killed);
        a.HealthComponent!.Damage(new Hit().Set(a.Position, Vector3.UnitZ, 500f, player, a.GameObject));
        Assert.Equal([a.HealthComponent], killed);
    }
}
