namespace Karvesh.Engine.UI;

public enum NavigationMode
{
    /// <summary>Never reached by the keys or the gamepad, unless named as a canvas's first selection (the pointer still reaches it).</summary>
    None = 0,

    /// <summary>Left and right only, to the best placed neighbour.</summary>
    Horizontal = 1,

    /// <summary>Up and down only, to the best placed neighbour.</summary>
    Vertical = 2,

    /// <summary>Every direction, to the best placed neighbour.</summary>
    Automatic = 3,

    /// <summary>The neighbours named in <see cref="Navigation"/>.</summary>
    Explicit = 4,
}
