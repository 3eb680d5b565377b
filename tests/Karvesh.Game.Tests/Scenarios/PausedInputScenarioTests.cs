/*
 * Presses the fight's keys while something covers the game, checks that the player's gear stays
 * untouched, then uncovers the game and throws a grenade. The second half matters as much as the
 * first, since controls that were simply dead would pass the first.
 */
using Karvesh.Engine.Input;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Scenarios;

/// <summary>The fight's controls while the game waits behind a menu, a result panel or the offline popup.</summary>
public sealed class PausedInputScenarioTests
{
    /// <summary>
    /// What stops the fight; each value has its own way in and its own way out in the two switches
    /// of the test.
    /// </summary>
    public enum Cover
    {
        PauseMenu,
        OfflinePopup,
        ResultPanel,
    }

    [Theory]
    [InlineData(Cover.PauseMenu)]
    [InlineData(Cover.OfflinePopup)]
    [InlineData(Cover.ResultPanel)]
    public void Fight_keys_pressed_while_the_game_waits_throw_switch_and_reload_nothing_and_work_again_after(Cover cover)
    {
        using var game = new ScenarioGame(DeathScenarioTests.AtSavePoint2());
        game.EnterCampaign();
        var motor = game.Player.GetComponent<CharacterMotor>()!;
        // Takes five rounds out of the clip so that a reload would have something to do; with a
        // full one, the check for no reload would prove little.
        game.InFrame(() => motor.CurrentGun!.Clip -= 5);
        switch (cover)
        {
            case Cover.PauseMenu:
                game.Tap(Key.Escape);
                break;
            case Cover.OfflinePopup:
                game.Network.SimulateOffline = true;
                game.Step();
                break;
            case Cover.ResultPanel:
                game.Kill(2, 5);
                game.WalkInto(3);
                break;
        }
        // Read once the cover is up, so the comparison spans just the blocked key presses.
        var grenades = motor.GrenadeCount;
        var gun = motor.CurrentGun;
        foreach (var key in new[] { Key.G, Key.Tab, Key.R, Key.C }) game.Tap(key);
        // Gives an action that slipped through a second of clock time to show itself.
        game.Run(1);
        Assert.Equal(grenades, motor.GrenadeCount);
        Assert.False(motor.IsPreparingGrenade);
        Assert.Same(gun, motor.CurrentGun);
        Assert.False(motor.IsReloading);
        Assert.Equal(0f, game.Stats.gren);

        switch (cover)
        {
            case Cover.PauseMenu:
                game.Tap(Key.Escape);
                break;
            case Cover.OfflinePopup:
                game.Network.SimulateOffline = false;
                game.Step();
                break;
            case Cover.ResultPanel:
                game.ContinueToNextSector();
                break;
        }
        // The next sector's radio monologue holds the controls first.
        var input = game.Player.GetComponent<ThirdPersonInput>()!;
        // The condition is tested before the first frame, so controls that are already enabled
        // cost no waiting.
        game.RunUntil(() => input.IsActiveAndEnabled, 60, "the controls coming back");
        game.Tap(Key.G);
        game.Run(0.5);
        // One press, one grenade: a throw held back from the covered time would bring the count
        // down by two.
        Assert.Equal(grenades - 1, motor.GrenadeCount);
        Assert.Equal(1f, game.Stats.gren);
    }
}
