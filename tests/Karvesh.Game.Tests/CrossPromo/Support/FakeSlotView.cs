using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Game.CrossPromo;

namespace Karvesh.Game.Tests.CrossPromo.Support;

/// <summary>Stands in for the raw image and button: remembers what it shows and only clicks while interactable.</summary>
public sealed class FakeSlotView : Component, ICrossPromoSlotView
{
    public Texture2D? Picture { get; private set; }

    public bool Interactable { get; private set; }

    public event Action? Clicked;

    public void Show(Texture2D picture)
    {
        Picture = picture;
        Interactable = true;
    }

    public void Hide()
    {
        Picture = null;
        Interactable = false;
    }

    public void Tap()
    {
        if (Interactable) Clicked?.Invoke();
    }
}
