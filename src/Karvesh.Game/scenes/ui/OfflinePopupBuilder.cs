using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.UI;
using Karvesh.Game.Connectivity;

namespace Karvesh.Game.Scenes.UI;

/// <summary>
/// The connection guard on its own popup canvas, carrying the offline popup: a dimmer over the whole screen,
/// a card with the icon and the message, and the "waiting" button. The card and the button are two separate
/// panels; the popup gathers them under one content root the first time it is shown.
/// </summary>
public static class OfflinePopupBuilder
{
    public const string Title = "No internet connection";
    public const string Message = "Reconnect to continue the operation.";
    public const string ButtonText = "WAITING FOR SIGNAL";

    public static RuntimeInternetConnectionGuard Build(World world)
    {
        var canvas = world.Ui.CreateCanvas("ConnectionGuardCanvas", 32767);
        var root = canvas.RectTransform;

        var popup = MenuUi.Stretched(world, "NoInternetPopup", root);
        popup.GameObject.AddComponent<CanvasGroup>();
        MenuUi.Cover(world, "Dimmer", popup, null, SceneArt.Ink.WithAlpha(0.78f), takesPointer: true);

        var card = MenuUi.Rect(world, "Card", popup, new Vector2(0, 60), new Vector2(900, 440));
        var cardFace = card.GameObject.AddComponent<Image>();
        cardFace.Texture = SceneArt.Panel(900, 440, 36, PanelStyle.Card);
        cardFace.RaycastTarget = true;
        MenuUi.Picture(world, "Icon", card, SceneArt.OfflineIcon, Engine.Graphics.Color.White, new Vector2(0, 110), new Vector2(170, 170));
        MenuUi.Label(world, "Title", card, Title, 56, SceneArt.Sand, new Vector2(0, -30), new Vector2(820, 80));
        MenuUi.Label(world, "Message", card, Message, 34, SceneArt.Mist, new Vector2(0, -110), new Vector2(820, 60), bold: false);

        var buttonPanel = MenuUi.Rect(world, "ButtonPanel", popup, new Vector2(0, -260), new Vector2(520, 104));
        var button = MenuUi.Button(world, "WaitButton", buttonPanel, ButtonText, Vector2.Zero, new Vector2(520, 104), PanelStyle.Secondary, 36);

        var view = popup.GameObject.AddComponent(new NoInternetPopup { BounceRoot = popup.Transform, Button = button });
        return canvas.GameObject.AddComponent(new RuntimeInternetConnectionGuard { NoInternetPopup = view });
    }
}
