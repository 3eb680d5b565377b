namespace Karvesh.Engine.UI;

public enum UiCommandKind
{
    /// <summary>A filled rectangle in <see cref="UiDrawCommand.Color"/>.</summary>
    Rect,

    /// <summary>A textured rectangle (texture × colour), optionally through a custom material.</summary>
    Image,

    /// <summary>A text run laid out inside the rectangle.</summary>
    Text,

    /// <summary>Starts clipping to the rectangle (masks); nested clips intersect.</summary>
    PushClip,

    PopClip,
}
