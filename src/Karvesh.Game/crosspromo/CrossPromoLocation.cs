namespace Karvesh.Game.CrossPromo;

/// <summary>Where a promotion slot sits; decides which picture type it shows.</summary>
public enum CrossPromoLocation
{
    MainMenu = 0,
    SelectionMenu = 1,
    GamePause = 2,
    GameWin = 3,
    GameLose = 4,
}
