using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;
using Karvesh.Game.CrossPromo;

namespace Karvesh.Game.Scenes.UI;

/// <summary>
/// Builds a "MORE FROM TOLVANE" card around a promotion slot, in the menus' style: a framed picture (tall,
/// 9:16, in the menus; square on the pause and end screens) with a header above and a caption below; the
/// picture is the button.
/// </summary>
public static class PromoCardBuilder
{
    public const string Header = "MORE FROM TOLVANE";
    public const string Caption = "VIEW IN STORE";
    public const string TouchCaption = "TAP TO VIEW IN STORE";

    /// <summary>Size of the picture, in reference pixels (9:16, as the tall pictures are made).</summary>
    public static readonly Vector2 PictureSize = new(244, 432);

    /// <summary>Size of a square picture, in reference pixels.</summary>
    public static readonly Vector2 SquarePictureSize = new(300, 300);

    private const float Padding = 24f;
    private const float TopPad = 18f;
    private const float HeaderHeight = 46f;
    private const float Gap = 12f;
    private const float CaptionHeight = 40f;
    private const float BottomPad = 16f;

    /// <summary>The card's outer size in reference pixels.</summary>
    public static Vector2 CardSize => CardSizeFor(PictureSize);

    /// <summary>The card's outer size around a picture of <paramref name="picture"/> reference pixels.</summary>
    public static Vector2 CardSizeFor(Vector2 picture) => new(picture.X + 2 * Padding, TopPad + HeaderHeight + Gap + picture.Y + Gap + CaptionHeight + BottomPad);

    /// <summary>
    /// A slot for <paramref name="location"/> centred on <paramref name="position"/> in <paramref name="parent"/>.
    /// Hidden until the slot has a picture to show. The caption says "TAP" only on a touch screen.
    /// </summary>
    public static PromoCard Build(World world, RectTransform parent, string name, CrossPromoLocation location, Vector2 position, bool touchScreen = false)
    {
        var square = CrossPromoManager.GetImageTypeForLocation(location) == "square";
        var pictureSize = square ? SquarePictureSize : PictureSize;
        var size = CardSizeFor(pictureSize);
        var top = size.Y / 2;
        var headerY = top - TopPad - HeaderHeight / 2;
        var pictureY = top - TopPad - HeaderHeight - Gap - pictureSize.Y / 2;
        var captionY = pictureY - pictureSize.Y / 2 - Gap - CaptionHeight / 2;
        var w = (int)size.X;
        var h = (int)size.Y;

        var root = MenuUi.Rect(world, name, parent, position, size);

        // Drawn first, so the picture lies on top of its frame.
        var card = MenuUi.Stretched(world, "Card", root);
        var glow = MenuUi.Picture(world, "Focus", card, SceneArt.Panel(w + 16, h + 16, 32, PanelStyle.Track), SceneArt.Sand, Vector2.Zero, size + new Vector2(16, 16));
        MenuUi.Picture(world, "Backing", card, SceneArt.Panel(w, h, 24, PanelStyle.Card), Color.White, Vector2.Zero, size);
        var header = MenuUi.Label(world, "Header", card, Header, 26, SceneArt.Sand, new Vector2(0, headerY + 4), new Vector2(size.X - 20, HeaderHeight - 8));
        header.BestFit = true;
        header.MinFontSize = 16;
        header.MaxFontSize = 26;
        header.WordWrap = false;
        MenuUi.Picture(world, "Rule", card, null, SceneArt.Rust, new Vector2(0, headerY - HeaderHeight / 2 + 4), new Vector2(120, 3));
        MenuUi.Picture(world, "Border", card, null, SceneArt.Sand.WithAlpha(0.85f), new Vector2(0, pictureY), pictureSize + new Vector2(6, 6));
        var caption = MenuUi.Label(world, "Caption", card, touchScreen ? TouchCaption : Caption, 20, SceneArt.Mist.WithAlpha(0.8f), new Vector2(0, captionY), new Vector2(size.X - 20, CaptionHeight), bold: false);
        caption.BestFit = true;
        caption.MinFontSize = 14;
        caption.MaxFontSize = 20;
        caption.WordWrap = false;

        // The slot: picture and button on one object, which stays active so it keeps listening while hidden.
        var pictureRect = MenuUi.Rect(world, "Picture", root, new Vector2(0, pictureY), pictureSize);
        var picture = pictureRect.GameObject.AddComponent<RawImage>();
        picture.RaycastTarget = true;
        var button = pictureRect.GameObject.AddComponent<Button>();
        button.TargetGraphic = picture;
        button.Colors = MenuUi.ButtonColors;
        var slot = pictureRect.GameObject.AddComponent(new CrossPromoHandler { location = location });
        glow.GameObject.AddComponent(new FocusFrame { Button = button, Frame = glow });

        return root.GameObject.AddComponent(new PromoCard { Slot = slot, Card = card.GameObject });
    }
}
