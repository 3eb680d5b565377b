namespace Karvesh.Game.Scenes.UI;

/// <summary>The painted faces of the menus.</summary>
public enum PanelStyle
{
    Card,
    Primary,
    Secondary,
    Track,
    Fill,
}
