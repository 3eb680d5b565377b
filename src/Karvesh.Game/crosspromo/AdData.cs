namespace Karvesh.Game.CrossPromo;

/// <summary>
/// One promotion entry as the game keeps it, shared by the manager and the slots. The member names are also
/// the JSON names inside the stored event queue, so they stay as they are.
/// </summary>
public sealed class AdData
{
    public string adId { get; set; } = "";

    public string gameId { get; set; } = "";

    public string gameName { get; set; } = "";

    public string gameUrl { get; set; } = "";

    public string squareImageUrl { get; set; } = "";

    public string tallImageUrl { get; set; } = "";

    public int priorityIndex { get; set; }

    public DateTime lastUpdated { get; set; }
}
