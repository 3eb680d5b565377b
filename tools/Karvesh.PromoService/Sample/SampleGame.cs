using Karvesh.PromoService.Imaging;

namespace Karvesh.PromoService.Sample;

/// <summary>One invented game of the sample catalogue and the colours of its pictures.</summary>
public sealed record SampleGame(
    string Slug,
    string GameId,
    string Name,
    int PriorityIndex,
    string UpdateTime,
    Motif Motif,
    Rgb SkyTop,
    Rgb SkyBottom,
    Rgb Ground,
    Rgb Accent)
{
    public string SquareFile => Slug + "_square.png";

    public string TallFile => Slug + "_tall.png";
}
