namespace Karvesh.Engine.UI;

/// <summary>Where a filled image starts: left or bottom (the default), right or top.</summary>
public enum FillOrigin
{
    LeftOrBottom = 0,
    RightOrTop = 1,
}
