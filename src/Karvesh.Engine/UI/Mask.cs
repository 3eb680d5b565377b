using Karvesh.Engine.Core;

namespace Karvesh.Engine.UI;

/// <summary>
/// Clips the object's children, drawn and pointed at, to its rectangle (axis-aligned in the window).
/// The object's own graphic still draws unless <see cref="ShowMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Behaviour
{
    private RectTransform? rectTransform;

    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void OnCopied() => rectTransform = null;
}
