/*
 * Creates HUD objects in code, each call making a new one under the given parent. Image and Label
 * both go through Rect for the object and its placement, then add and set up their own component,
 * so a change to Rect's layout reaches them too.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>The HUD's building blocks: a rectangle at one anchor point, with an image or a one-line bold label.</summary>
public static class HudElements
{
    public static RectTransform Rect(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors sit at the same point, so the rectangle keeps the given size instead of
        // stretching with its parent, and position is an offset from that point.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static Image Image(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Texture2D? texture, Color color, bool takesPointer)
    {
        var image = Rect(world, name, parent, anchor, position, size).GameObject.AddComponent<Image>();
        image.Texture = texture;
        image.Color = color;
        // Pass false for decoration, so that it does not catch presses meant for a control beneath
        // it.
        image.RaycastTarget = takesPointer;
        return image;
    }

    public static TextLabel Label(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, TextAlignment alignment, Color color)
    {
        var label = Rect(world, name, parent, anchor, position, size).GameObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = true;
        label.Alignment = alignment;
        label.Color = color;
        // A count never wraps onto a second line over its neighbour.
        label.WordWrap = false;
        return label;
    }
}
