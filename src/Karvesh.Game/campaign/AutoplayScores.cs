namespace Karvesh.Game.Campaign;

/// <summary>
/// The automated player's tally of the scores its result panels showed, kept in the world so a retry's scene
/// reload does not lose it; the final panel's total is checked against it.
/// </summary>
public sealed class AutoplayScores
{
    private readonly List<int> results = new();

    /// <summary>The stored total when the run began.</summary>
    public int? StartTotal { get; set; }

    public IReadOnlyList<int> Results => results;

    public int Sum
    {
        get
        {
            var s = 0;
            foreach (var r in results) s += r;
            return s;
        }
    }

    public void Add(int score) => results.Add(score);
}
