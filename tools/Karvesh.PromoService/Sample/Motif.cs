namespace Karvesh.PromoService.Sample;

/// <summary>The scene painted behind a sample game's name.</summary>
public enum Motif
{
    Sea,
    Space,
    Lanterns,
    Dunes,
    Hills,
    Clouds,
    Gunship,
}
