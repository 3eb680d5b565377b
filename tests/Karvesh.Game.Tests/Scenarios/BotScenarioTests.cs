/*
 * Lets the automated player fight from save point 2 to the result of sector 3 and compares the
 * whole store with what it carried there. It then plays on into sector 4, where the test kills it
 * and its own RETRY reloads the scene. The store and the ammunition must then be those of save
 * point 3, whatever was spent since.
 */
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Tests.Scenarios;

/// <summary>The automated player fighting a sector for real (its shots, reloads and grenades), then a death and its retry.</summary>
public sealed class BotScenarioTests
{
    [Fact]
    public void A_sector_fought_to_its_save_point_stores_what_was_carried_there_and_a_death_after_retries_with_exactly_that()
    {
        using var game = new ScenarioGame(DeathScenarioTests.AtSavePoint2(), autoplay: true);
        game.RunUntil(() => game.Ui.Result.ActiveSelf, 300, "sector 3's result");
        Assert.True(game.Stats.hits > 0, "the sector was not fought");
        var motor = game.Player.GetComponent<Karvesh.Game.Kit.CharacterMotor>()!;
        var carried = (Rifle: game.Rifle.Ammo + game.Rifle.Clip, Sniper: game.Sniper.Ammo + game.Sniper.Clip, Grenade: motor.GrenadeCount);
        // The reserve starts at 75, so 75 plus a full clip is the untouched amount; with a clip of
        // 30, anything under 105 means rounds were used.
        Assert.True(carried.Rifle < 75 + game.Rifle.ClipSize, "no rifle rounds were spent");
        var total = 410 + game.ShownSectorScore;
        var atThree = new Dictionary<string, int>
        {
            [ProgressKeys.SavePoint] = 3, [ProgressKeys.SavePast] = 2, [ProgressKeys.Total] = total, [ProgressKeys.TotalPast] = 410,
            [ProgressKeys.Rifle] = carried.Rifle, [ProgressKeys.Sniper] = carried.Sniper, [ProgressKeys.Grenade] = carried.Grenade,
            [ProgressKeys.RiflePast] = 75, [ProgressKeys.SniperPast] = 14, [ProgressKeys.GrenadePast] = 2,
            [ProgressKeys.StoryIntroPlayed] = 1,
        };
        Assert.Equal(atThree, game.Stored());

        // The bot presses CONTINUE and fights on into sector 4, spending more, until it falls there.
        game.RunUntil(() => !game.Ui.Result.ActiveSelf && game.Stats.timerUp, 30, "sector 4 beginning");
        var before = game.Ui;
        game.RunUntil(() => game.Stats.hits > 0, 60, "the bot firing in sector 4");
        game.Die();
        // The test presses nothing here. A different Ui marks the reloaded scene, and the null
        // check waits out a scene that has none yet.
        game.RunUntil(() => !ReferenceEquals(game.Scene.Ui, before) && game.Scene.Ui is not null, 30, "the bot's RETRY reloading the sector");
        game.Step();

        Assert.Equal(atThree, game.Stored());
        // The stored sum comes back as reserve: 60 in reserve and 12 in the clip at the save point
        // would return as an Ammo of 72.
        Assert.Equal(carried.Rifle, game.Rifle.Ammo);
        Assert.Equal(carried.Grenade, game.Player.GetComponent<Karvesh.Game.Kit.CharacterMotor>()!.GrenadeCount);
        Assert.Equal(total, game.Stats.totalScore);
        Assert.Empty(game.Errors);
    }
}
