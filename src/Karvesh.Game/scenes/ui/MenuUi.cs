using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Scenes.UI;

/// <summary>
/// Builds the menus' pieces on the 1920×1080 reference canvas: positions are offsets of the centre from the
/// parent's centre, y up.
/// </summary>
public static class MenuUi
{
    public static readonly ColorBlock ButtonColors = new(
        new Color(0.86f, 0.86f, 0.86f),
        Color.White,
        new Color(0.7f, 0.7f, 0.7f),
        Color.White,
        new Color(0.5f, 0.5f, 0.5f, 0.5f),
        1f,
        0.08f);

    public static RectTransform Rect(World world, string name, RectTransform parent, Vector2 position, Vector2 size)
    {
        var rt = world.Ui.CreateRect(name, parent);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static RectTransform Stretched(World world, string name, RectTransform parent)
    {
        var rt = world.Ui.CreateRect(name, parent);
        rt.Stretch();
        return rt;
    }

    public static Image Picture(World world, string name, RectTransform parent, Texture2D? texture, Color color, Vector2 position, Vector2 size)
    {
        var rt = Rect(world, name, parent, position, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Texture = texture;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A picture over the whole parent (backgrounds, dimmers).</summary>
    public static Image Cover(World world, string name, RectTransform parent, Texture2D? texture, Color color, bool takesPointer = false)
    {
        var rt = Stretched(world, name, parent);
        var image = rt.GameObject.AddComponent<Image>();
        image.Texture = texture;
        image.Color = color;
        image.RaycastTarget = takesPointer;
        return image;
    }

    public static TextLabel Label(World world, string name, RectTransform parent, string text, float fontSize, Color color, Vector2 position, Vector2 size,
        TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = true)
    {
        var rt = Rect(world, name, parent, position, size);
        var label = rt.GameObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A painted button with its label and a focus frame that lights up under the keyboard, gamepad or pointer.</summary>
    public static Button Button(World world, string name, RectTransform parent, string text, Vector2 position, Vector2 size, PanelStyle style, float fontSize, Action? onClick = null)
    {
        var rt = Rect(world, name, parent, position, size);
        var w = (int)size.X;
        var h = (int)size.Y;
        var radius = Radius(size);
        // The button's own graphic only catches the pointer; the glow frame is drawn first, the face over it.
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        var frame = Picture(world, "Focus", rt, SceneArt.Panel(w + 16, h + 16, radius + 8, PanelStyle.Track), SceneArt.Sand, Vector2.Zero, new Vector2(w + 16, h + 16));
        var face = Picture(world, "Face", rt, SceneArt.Panel(w, h, radius, style), Color.White, Vector2.Zero, size);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = ButtonColors;
        if (onClick is not null) button.AddListener(onClick);
        var label = Label(world, "Label", rt, text, fontSize, style == PanelStyle.Primary ? SceneArt.Ink : SceneArt.Sand, Vector2.Zero, size - new Vector2(24, 8));
        label.BestFit = true;
        label.MinFontSize = 18;
        label.MaxFontSize = fontSize;
        label.WordWrap = false;
        frame.GameObject.AddComponent(new FocusFrame { Button = button, Frame = frame });
        return button;
    }

    /// <summary>
    /// A painted slider: a dark track, a warm fill cropped to the value, a round knob, and the focus frame; left and
    /// right change it while it has the focus. Not <paramref name="interactive"/>: a progress bar the keys pass by.
    /// </summary>
    public static Slider Slider(World world, string name, RectTransform parent, Vector2 position, Vector2 size, float min, float max, float value, bool interactive = true)
    {
        var rt = Rect(world, name, parent, position, size);
        var w = (int)size.X;
        var h = (int)size.Y;
        var radius = h / 2;
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = interactive;
        Image? frame = null;
        if (interactive) frame = Picture(world, "Focus", rt, SceneArt.Panel(w + 16, h + 16, radius + 8, PanelStyle.Track), SceneArt.Sand, Vector2.Zero, new Vector2(w + 16, h + 16));
        Picture(world, "Track", rt, SceneArt.Panel(w, h, radius, PanelStyle.Track), Color.White, Vector2.Zero, size);
        var fill = Picture(world, "Fill", rt, SceneArt.Panel(w - 8, h - 8, radius - 4, PanelStyle.Fill), Color.White, Vector2.Zero, size - new Vector2(8, 8));
        fill.Type = ImageType.Filled;
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = hit;
        slider.Colors = ButtonColors;
        slider.Interactable = interactive;
        if (interactive)
        {
            // The knob travels the track's length less its own width, so it never hangs over the ends.
            var area = Rect(world, "Handle Area", rt, Vector2.Zero, new Vector2(w - h, h));
            var knob = world.Ui.CreateRect("Handle", area);
            knob.SizeDelta = new Vector2(h + 12, 0);
            var face = knob.GameObject.AddComponent<Image>();
            face.Texture = SceneArt.Panel(h + 12, h + 12, (h + 12) / 2, PanelStyle.Primary);
            face.RaycastTarget = false;
            knob.SizeDelta = new Vector2(h + 12, 12);
            slider.HandleRect = knob;
            frame!.GameObject.AddComponent(new FocusFrame { Button = slider, Frame = frame });
        }
        else slider.Navigation = new Navigation(NavigationMode.None);
        slider.Min = min;
        slider.Max = max;
        slider.SetValueWithoutNotify(value);
        rt.GameObject.AddComponent(new SliderFill { Slider = slider, Fill = fill });
        return slider;
    }

    /// <summary>Corner radius of a button's painted face.</summary>
    public static int Radius(Vector2 size) => Math.Min(28, (int)size.Y / 3);

    /// <summary>A canvas inside <paramref name="parent"/> that sorts above it, covers the screen and keeps the input to itself.</summary>
    public static Canvas Overlay(World world, string name, RectTransform parent, int sortingOrder)
    {
        var rt = Stretched(world, name, parent);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        canvas.BlocksAllInput = true;
        rt.GameObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>Title and subtitle of the game, centred on <paramref name="position"/>.</summary>
    public static RectTransform Logo(World world, RectTransform parent, Vector2 position, float scale)
    {
        var root = Rect(world, "Logo", parent, position, new Vector2(1600, 300) * scale);
        Label(world, "TitleShadow", root, "OPERATION KARVESH", 104 * scale, SceneArt.Ink.WithAlpha(0.6f), new Vector2(5, 35 * scale - 5), new Vector2(1600, 130) * scale);
        Label(world, "Title", root, "OPERATION KARVESH", 104 * scale, SceneArt.Sand, new Vector2(0, 35 * scale), new Vector2(1600, 130) * scale);
        Picture(world, "Rule", root, null, SceneArt.Rust, new Vector2(0, -38 * scale), new Vector2(760, 4) * scale);
        Label(world, "Subtitle", root, "T H E   L A S T   S I G N A L", 40 * scale, SceneArt.Rust, new Vector2(0, -80 * scale), new Vector2(1200, 60) * scale);
        return root;
    }
}
