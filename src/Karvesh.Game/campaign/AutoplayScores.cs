namespace Karvesh.Game.Campaign;

/// <summary>
/// The automated player's tally of the scores its result panels showed, kept in the world so a retry's scene
/// reload does not lose it; the final panel's total is checked against it. One score a sector: the gunship's
/// sector is stored nowhere, so a death in the final fight plays it again from save point 7, and only its latest
/// result reaches the final total.
/// </summary>
public sealed class AutoplayScores
{
    private readonly SortedDictionary<int, int> bySector = new();

    /// <summary>The stored save point the automated player has been playing from, across retries...</summary>
    public int PlayingFrom { get; set; } = int.MinValue;

    /// <summary>...since this moment of game time.</summary>
    public double PlayingSince { get; set; }

    /// <summary>The stored total when the run began.</summary>
    public int? StartTotal { get; set; }

    /// <summary>The scores counted, in sector order.</summary>
    public IReadOnlyCollection<int> Results => bySector.Values;

    public int Sum
    {
        get
        {
            var s = 0;
            foreach (var r in bySector.Values) s += r;
            return s;
        }
    }

    /// <summary>A sector's result; a sector played again replaces its earlier score.</summary>
    public void Add(int sector, int score) => bySector[sector] = score;
}
