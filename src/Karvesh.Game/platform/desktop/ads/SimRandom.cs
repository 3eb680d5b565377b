namespace Karvesh.Game.Platform.Desktop.Ads;

internal static class SimRandom
{
    public static double Between(Random random, double min, double max) => min + (max - min) * random.NextDouble();

    public static bool Chance(Random random, double rate) => rate > 0 && random.NextDouble() < rate;

    /// <summary>Draws an error by weight; the fallback when the list is empty or has no weight.</summary>
    public static AdSimError Pick(Random random, IReadOnlyList<AdSimError> errors, AdSimError fallback)
    {
        var total = 0.0;
        foreach (var e in errors) total += Math.Max(0, e.Weight);
        if (total <= 0) return fallback;
        var roll = random.NextDouble() * total;
        foreach (var e in errors)
        {
            roll -= Math.Max(0, e.Weight);
            if (roll < 0) return e;
        }
        return errors[^1];
    }
}
