namespace Karvesh.KillRun;

/// <summary>
/// What a playthrough has stored so far, and the rules a stored state must keep to be one that the game's writes
/// produced. A sector closes in one group of writes (the save point's number and its backup, the ammunition and its
/// backup, the score and its backup); a state that mixes two sectors, or that changes what an earlier save point
/// stored, is a half-written or lost sector.
/// <para>
/// The rules, for a state at save point n:
/// passed into n (SavePast n − 1): Total − TotalPast is a score a result panel showed for sector n, TotalPast and the
/// ammunition backup are what save point n − 1 stored; failed back to n (SavePast n): nothing moved, the backups
/// equal the values; and whatever save point n stored the first time, every later state at n still holds (the
/// automated player never replays a sector it passed).
/// </para>
/// </summary>
public sealed class ProgressLedger
{
    public const int LastSavePoint = 7;

    private readonly Dictionary<int, HashSet<int>> shown = new();
    private readonly Dictionary<int, StoredProgress> atSavePoint = new();

    /// <summary>The first state seen at each save point (what it stored).</summary>
    public IReadOnlyDictionary<int, StoredProgress> AtSavePoint => atSavePoint;

    /// <summary>A score a result panel showed for a sector.</summary>
    public void ResultShown(int sector, int score)
    {
        if (!shown.TryGetValue(sector, out var set)) shown[sector] = set = new HashSet<int>();
        set.Add(score);
    }

    /// <summary>Checks a stored state and learns from it; returns what is wrong with it (empty when nothing).</summary>
    public List<string> Check(StoredProgress s)
    {
        var faults = new List<string>();
        if (s.SavePoint is not { } sp)
        {
            if (s != StoredProgress.Fresh) faults.Add($"progress is stored without a save point: {s}");
            return faults;
        }
        if (sp is < 0 or > LastSavePoint)
        {
            faults.Add($"save point {sp} is not one of the campaign's: {s}");
            return faults;
        }
        var total = s.Total ?? 0;
        var past = s.SavePast;
        if (past == sp - 1 && sp >= 1)
        {
            // Passed into sp: the score and the ammunition moved on together from what save point sp − 1 stored.
            if (s.TotalPast is not { } totalPast)
                faults.Add($"save point {sp} is stored without the total's backup: {s}");
            else
            {
                var score = total - totalPast;
                if (!shown.TryGetValue(sp, out var scores) || !scores.Contains(score))
                    faults.Add($"sector {sp} is stored with score {score}, which no result panel showed ({Scores(sp)}): {s}");
                if (Before(sp) is { } before && totalPast != before)
                    faults.Add($"sector {sp} is stored on top of total {totalPast}, but save point {sp - 1} stored {before}: {s}");
            }
            if (atSavePoint.TryGetValue(sp - 1, out var previous) && s.AmmoPast != previous.Ammo)
                faults.Add($"the ammunition's backup {s.AmmoPast} is not what save point {sp - 1} stored {previous.Ammo}: {s}");
        }
        else if (past == sp)
        {
            // Failed back to sp (or replayed): the score and the ammunition were put back to their backups.
            if ((s.TotalPast ?? 0) != total)
                faults.Add($"a sector failed back to save point {sp} left the total {total} beside its backup {s.TotalPast}: {s}");
            if (s.Ammo != s.AmmoPast)
                faults.Add($"a sector failed back to save point {sp} left the ammunition {s.Ammo} beside its backup {s.AmmoPast}: {s}");
        }
        else
        {
            faults.Add($"SavePast {(past?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "absent")} cannot stand beside SavePoint {sp}: {s}");
        }

        if (atSavePoint.TryGetValue(sp, out var first))
        {
            if (total != (first.Total ?? 0) || s.Ammo != first.Ammo)
                faults.Add($"save point {sp} stored total {first.Total ?? 0} and ammunition {first.Ammo}, now it holds {total} and {s.Ammo}: {s}");
        }
        else if (faults.Count == 0)
        {
            atSavePoint[sp] = s;
        }
        return faults;
    }

    /// <summary>The total save point n − 1 stored: 0 at the campaign's beginning, null when it was never seen.</summary>
    private int? Before(int sp) => sp == 1 ? 0 : atSavePoint.TryGetValue(sp - 1, out var p) ? p.Total ?? 0 : null;

    private string Scores(int sector) =>
        shown.TryGetValue(sector, out var set) && set.Count > 0 ? "shown: " + string.Join(", ", set.Order()) : "none shown";
}
