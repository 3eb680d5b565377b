namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// The hostage: where she sits bound on her chair (her point on the ground, her heading the way she faces), under
/// a lamp. She must sit inside a "rescue" trigger's volume, where the rescue button shows.
/// </summary>
public sealed class MayaEntry : LevelEntry
{
    public const string DefaultId = "maya";

    public MayaEntry() => Id = DefaultId;

    /// <summary>Height of the lamp over her head (metres above her point); no lamp at 0.</summary>
    public float Lamp { get; set; } = 3.2f;

    /// <summary>Height of the roof the lamp's cable hangs from; without one the cable is a metre long.</summary>
    public float? Ceiling { get; set; }
}
