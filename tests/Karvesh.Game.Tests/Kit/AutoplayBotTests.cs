using System.Numerics;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Kit;

public sealed class AutoplayBotTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hurt_bot_behind_a_cover_a_flanking_soldier_sees_past_fires_back_instead_of_waiting_to_heal(bool tall)
    {
        using var kit = new KitFixture();
        // A wall 3 m wide facing north; the bot crouches or stands behind its middle.
        var height = tall ? 2.4f : 1.25f;
        kit.Wall(new Vector3(0f, height / 2f, 1f), new Vector3(3f, height, 0.7f));
        var cover = kit.World.CreateObject("Cover").AddComponent<Cover>();
        cover.Transform.Position = new Vector3(0f, 0f, 0.65f);
        cover.IsTall = tall;
        cover.Width = 3f;
        cover.StandDistance = 0.8f;

        var (player, bot) = kit.Bot(cover.StandPosition + new Vector3(0f, 0.05f, 0f));
        var health = player.GetComponent<CharacterHealth>()!;
        health.MaxHealth = 300f;
        health.Health = 60f;
        health.IsImmune = true;
        var motor = player.GetComponent<CharacterMotor>()!;

        // One soldier straight ahead behind the wall, one far off to the north-east: in front of the cover's
        // face, yet with a line past its end to the bot.
        var ahead = kit.Soldier(new Vector3(0f, 0.05f, 15f), 180f, name: "Ahead");
        var flanker = kit.Soldier(new Vector3(20f, 0.05f, 6f), 250f, name: "Flanker");
        ahead.Enabled = false;
        flanker.Enabled = false;
        kit.Step();
        motor.EnterCover(cover);
        Assert.True(cover.Protects(flanker.Transform.Position, 0.2f), "the flanker is on the side the cover faces");

        kit.Seconds(4f);
        Assert.True(bot.IsHealing);
        Assert.True(motor.ShotsFired > 0, "the bot held its fire while the flanker could see it");
        Assert.True(flanker.GetComponent<CharacterHealth>()!.Health < flanker.GetComponent<CharacterHealth>()!.MaxHealth, "its shots reach the flanker");
    }

    // A soldier in the lane behind a row of houses, close but unseen: the bot walks on along its route (which
    // leads round) instead of pressing itself against the wall between them for good.
    [Fact]
    public void A_close_enemy_behind_a_wall_does_not_pull_the_bot_off_its_route()
    {
        using var kit = new KitFixture();
        kit.Wall(new Vector3(3f, 2f, 10f), new Vector3(0.6f, 4f, 30f));
        var (player, bot) = kit.Bot(new Vector3(0f, 0.05f, 0f));
        player.GetComponent<CharacterHealth>()!.IsImmune = true;
        var soldier = kit.Soldier(new Vector3(8f, 0.05f, 6f), 270f);
        soldier.Enabled = false;
        bot.Route = [new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 40f)];
        kit.Step();
        Assert.True(Vector3.Distance(player.Transform.Position, soldier.Transform.Position) < bot.CloseRange);

        var took = kit.StepUntil(() => player.Transform.Position.Z > 18f, 10f);

        Assert.True(player.Transform.Position.Z > 18f, $"the bot stopped at {player.Transform.Position} after {took:F1} s");
    }

    [Fact]
    public void A_long_wall_across_the_way_is_walked_round_not_paced_along()
    {
        using var kit = new KitFixture();
        // The bot stands off the wall's middle (as after a fight that drew it aside): short steps either way keep
        // it pacing in front of the wall.
        kit.Wall(new Vector3(0f, 2f, 6f), new Vector3(16f, 4f, 0.6f));
        var (player, bot) = kit.Bot(new Vector3(-2f, 0.05f, 0f));
        bot.Route = [new Vector3(-2f, 0f, 0f), new Vector3(-2f, 0f, 14f)];

        var took = kit.StepUntil(() => player.Transform.Position.Z > 12f, 60f);

        Assert.True(player.Transform.Position.Z > 12f, $"the bot was still at {player.Transform.Position} after {took:F1} s");
    }

    // No cover to go to, the bot heads for a spot halfway to the soldier it sees; a wall of sandbags across that
    // line once held it pressed against the sandbags for good, neither getting round them nor shooting over them.
    [Fact]
    public void A_bot_walking_into_low_sandbags_towards_a_soldier_it_sees_fights_on_instead_of_pushing_for_ever()
    {
        using var kit = new KitFixture();
        kit.Wall(new Vector3(0f, 0.55f, 1.2f), new Vector3(8f, 1.1f, 0.8f));
        var (player, bot) = kit.Bot(new Vector3(0f, 0.05f, 0f));
        player.GetComponent<CharacterHealth>()!.IsImmune = true;
        var soldier = kit.Soldier(new Vector3(0f, 0.05f, 26f), 180f);
        soldier.Enabled = false;
        var soldierHealth = soldier.GetComponent<CharacterHealth>()!;

        var took = kit.StepUntil(() => soldierHealth.Health < soldierHealth.MaxHealth, 30f);

        Assert.True(soldierHealth.Health < soldierHealth.MaxHealth,
            $"after {took:F1} s the bot was at {player.Transform.Position} without a hit: {bot.Describe()}");
    }

    // A pocket of walls open only behind the bot: no sidestep gets it out, only a way that first leads back.
    [Fact]
    public void From_a_pocket_of_walls_the_bot_finds_the_way_out_behind_it_and_on()
    {
        using var kit = new KitFixture();
        kit.Wall(new Vector3(0f, 1.5f, 2f), new Vector3(6.6f, 3f, 0.6f));
        kit.Wall(new Vector3(-3f, 1.5f, -4f), new Vector3(0.6f, 3f, 12f));
        kit.Wall(new Vector3(3f, 1.5f, -4f), new Vector3(0.6f, 3f, 12f));
        var (player, bot) = kit.Bot(new Vector3(0f, 0.05f, 0f));
        bot.Route = [new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 12f)];

        var took = kit.StepUntil(() => bot.RouteFinished, 90f);

        Assert.True(bot.RouteFinished, $"after {took:F1} s: {bot.Describe()}");
        Assert.True(bot.DetoursPlanned > 0);
    }

    // Hurt, the bot crouches behind a chest-high wall to heal. Hit there again and again by someone it cannot see,
    // it healed nothing; the soldier it sees over the top its gun does not clear. It waited there for ever: now it
    // gives up hiding and moves to where it can hit him. Without regeneration (Hard) it does not hide at all.
    [Theory]
    [InlineData(5f)]
    [InlineData(0f)]
    public void A_hiding_bot_that_keeps_being_hit_and_cannot_shoot_from_its_cover_moves_out_and_fights(float regeneration)
    {
        using var kit = new KitFixture();
        kit.Wall(new Vector3(0f, 0.7f, 1f), new Vector3(3f, 1.4f, 0.7f));
        var cover = kit.World.CreateObject("Cover").AddComponent<Cover>();
        cover.Transform.Position = new Vector3(0f, 0f, 0.65f);
        cover.Width = 3f;
        cover.StandDistance = 0.8f;
        var (player, bot) = kit.Bot(cover.StandPosition + new Vector3(0f, 0.05f, 0f));
        var health = player.GetComponent<CharacterHealth>()!;
        health.Health = 40f;
        health.Regeneration = regeneration;
        var motor = player.GetComponent<CharacterMotor>()!;
        var ahead = kit.Soldier(new Vector3(0f, 0.05f, 14f), 180f, name: "Ahead");
        ahead.Enabled = false;
        var aheadHealth = ahead.GetComponent<CharacterHealth>()!;
        kit.Step();
        motor.EnterCover(cover);
        var sting = new Hit();

        for (var second = 0; second < 30 && aheadHealth.Health >= aheadHealth.MaxHealth; second++)
        {
            health.Damage(sting.Set(player.Transform.Position, Vector3.UnitY, 1f, null, player));
            kit.Seconds(1f);
            if (second == 3) Assert.True(bot.IsHealing == regeneration > 0f, regeneration > 0f ? "the hurt bot hides first" : "hiding heals nothing on Hard");
        }

        Assert.True(aheadHealth.Health < aheadHealth.MaxHealth, $"the bot held its fire: {bot.Describe()}");
        Assert.False(health.IsDead);
    }
}
