using System.Numerics;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Kit;

public sealed class HumanPaceTests
{
    // The bot behind sandbags facing north, a still soldier in the open `range` metres ahead.
    private static (AutoplayBot Bot, CharacterMotor Motor, AIController Soldier) Rig(KitFixture kit, float range, HumanPace? pace)
    {
        kit.Wall(new Vector3(0f, 0.6f, 1f), new Vector3(3f, 1.2f, 0.7f));
        var cover = kit.World.CreateObject("Cover").AddComponent<Cover>();
        cover.Transform.Position = new Vector3(0f, 0f, 0.65f);
        cover.Width = 3f;
        cover.StandDistance = 0.8f;
        var (player, bot) = kit.Bot(cover.StandPosition + new Vector3(0f, 0.05f, 0f));
        bot.Pace = pace;
        player.GetComponent<CharacterHealth>()!.IsImmune = true;
        var motor = player.GetComponent<CharacterMotor>()!;
        var soldier = kit.Soldier(new Vector3(0f, 0.05f, range), 180f);
        soldier.Enabled = false;
        kit.Step();
        motor.EnterCover(cover);
        return (bot, motor, soldier);
    }

    // A soldier comes into view (the wall hiding him falls): a person needs a moment before the first shot.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_does_not_fire_at_a_soldier_before_its_reaction_time_has_passed(int seed)
    {
        float FirstShotAfter(HumanPace? pace)
        {
            using var kit = new KitFixture();
            var screen = kit.Wall(new Vector3(0f, 1.5f, 8f), new Vector3(6f, 3f, 0.5f));
            var (_, motor, _) = Rig(kit, 15f, pace);
            kit.Seconds(1.5f);
            Assert.Equal(0, motor.ShotsFired);
            screen.SetActive(false);
            return kit.StepUntil(() => motor.ShotsFired > 0, 5f);
        }

        var human = new HumanPace(seed);
        var took = FirstShotAfter(human);
        Assert.InRange(human.LastReaction, human.ReactionMin, human.ReactionMax);
        Assert.True(took >= human.LastReaction, $"first shot {took:F2} s after the soldier showed, reaction {human.LastReaction:F2} s");
        Assert.True(took < 3f, $"the bot never fired ({took:F2} s)");
        // The bot at its own pace needs a think tick and a turn too; the profile's reaction comes on top of them
        // (less at most one think tick, which the reaction may overlap).
        var own = FirstShotAfter(null);
        Assert.True(took - own >= human.LastReaction - 0.2f, $"own pace {own:F2} s, human {took:F2} s, reaction {human.LastReaction:F2} s");
    }

    // Many shots at a soldier standing in the open at 20 m land within the profile's band; the bot's own aim
    // would be far better.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_hit_rate_over_many_shots_falls_within_the_profiles_band(int seed)
    {
        (int Shots, int Hits) Fire(HumanPace? pace)
        {
            using var kit = new KitFixture();
            var (_, motor, soldier) = Rig(kit, 20f, pace);
            var health = soldier.GetComponent<CharacterHealth>()!;
            health.MaxHealth = health.Health = 1e7f;
            motor.CurrentGun!.Ammo = 100_000;
            var hits = 0;
            kit.Combat.Events.ShotHitEnemy += (gun, _) => { if (gun.player) hits++; };
            kit.Seconds(80f);
            return (motor.ShotsFired, hits);
        }

        // A soldier who cannot fall would wear out a person's patience in a stand-off and draw the bot nearer:
        // the range is what this measures at, so the bot holds its spot.
        var human = new HumanPace(seed) { HoldPatience = 1000f };
        var (shots, hits) = Fire(human);
        Assert.True(shots > 200, $"only {shots} shots");
        Assert.True(hits >= shots * human.AccuracyBand.Min && hits <= shots * human.AccuracyBand.Max, $"{hits} hits of {shots} shots");
        var (botShots, botHits) = Fire(null);
        Assert.True((float)botHits / botShots > human.AccuracyBand.Max + 0.2f, $"the bot's own aim hits {botHits} of {botShots}");
    }
}
