namespace Karvesh.Game.Campaign;

/// <summary>What a music trigger switches to.</summary>
public enum Music
{
    /// <summary>The shuffled playlist.</summary>
    Normal = 0,

    /// <summary>Looping track 1, from sector 5 on.</summary>
    Five = 1,

    /// <summary>Looping track 2, the boss.</summary>
    Boss = 2,
}
