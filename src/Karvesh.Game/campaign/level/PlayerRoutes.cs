using System.Numerics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>The automated player's ways through a level: the "player" route that leaves each save point.</summary>
public static class PlayerRoutes
{
    public const string Kind = "player";

    /// <summary>
    /// The "player" route whose first point is at save point <paramref name="number"/>'s spawn (within
    /// <see cref="CampaignLint.RouteStartReach"/>), preferring one that ends in the next save point; none when the
    /// level has no such save point or route.
    /// </summary>
    public static RouteEntry? Leaving(LevelFile level, int number)
    {
        var from = level.SavePoints.Find(s => s.Id == number);
        if (from is null) return null;
        var next = level.SavePoints.Find(s => s.Id == number + 1);
        var spawn = from.Spawn ?? from.Position;
        RouteEntry? found = null;
        foreach (var r in level.Routes)
        {
            if (r.Kind != Kind || r.Points.Count < 2 || Flat(r.Points[0] - spawn) > CampaignLint.RouteStartReach) continue;
            if (next is not null && CampaignLint.Inside(next, r.Points[^1])) return r;
            found ??= r;
        }
        return found;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
