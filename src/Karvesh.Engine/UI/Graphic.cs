using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Engine.UI;

/// <summary>
/// Something an interface object draws in its rectangle. <see cref="RaycastTarget"/> graphics take the pointer;
/// selectables tint their target graphic without touching <see cref="Color"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;

    /// <summary>A custom shader and its parameters; handed to the backend with the draw command.</summary>
    public Material? Material { get; set; }

    /// <summary>Takes the pointer: the topmost raycast target under it wins and stops it reaching what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Selectable colour state multiplied in at draw time.</summary>
    internal Color Tint = Color.White;

    /// <summary>Adds this graphic's commands. <paramref name="alpha"/> is the product of the canvas groups above it.</summary>
    internal abstract void Populate(UiDrawList list, in UiGeometry geometry, float alpha, IFontMetrics metrics);

    /// <summary>The colour to draw with: own colour × tint, alpha carrying the groups' alpha.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * groupAlpha };
    }

    protected internal override void OnCopied()
    {
        rectTransform = null;
        Tint = Color.White;
    }
}
