namespace Karvesh.Engine.Graphics.Imaging;

/// <summary>Picture formats the game accepts, told apart by their signature bytes.</summary>
public enum ImageFormat
{
    Unknown,
    Png,
    Jpeg,
}
