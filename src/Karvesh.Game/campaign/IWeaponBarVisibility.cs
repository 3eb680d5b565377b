namespace Karvesh.Game.Campaign;

/// <summary>
/// Whatever keeps the weapon bars in step with the current gun (the player's ammunition): the screen-state keeper
/// asks it to show only the current gun's bar again when the gameplay HUD comes back.
/// </summary>
public interface IWeaponBarVisibility
{
    void RefreshWeaponBarVisibility();
}
