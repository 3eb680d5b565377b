namespace Karvesh.Engine.UI;

/// <summary>How a selectable hands the focus on: automatically by position, or to named neighbours.</summary>
public record struct Navigation(NavigationMode Mode, Selectable? SelectOnUp = null, Selectable? SelectOnDown = null, Selectable? SelectOnLeft = null, Selectable? SelectOnRight = null)
{
    public static Navigation Automatic => new(NavigationMode.Automatic);
}
