using Karvesh.Engine.Graphics;

namespace Karvesh.Game.CrossPromo;

/// <summary>
/// The visible part of a promotion slot: a raw image and a button on the slot's object. The slot's logic
/// lives in <see cref="CrossPromoHandler"/>; this is all it asks of the widgets.
/// </summary>
public interface ICrossPromoSlotView
{
    /// <summary>Sets and enables the picture and makes the button interactable.</summary>
    void Show(Texture2D picture);

    /// <summary>Clears and disables the picture and makes the button non-interactable.</summary>
    void Hide();

    /// <summary>Raised when the player taps the button (only while it is interactable).</summary>
    event Action? Clicked;
}
