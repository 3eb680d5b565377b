namespace Karvesh.Game.Campaign.Level;

/// <summary>An empty holder (a sector's soldiers, a set-piece's props) switched on and off as one.</summary>
public sealed class SetEntry : LevelEntry
{
}
