using System.Diagnostics;

namespace Karvesh.Engine;

/// <summary>The monotonic clock the game runs on.</summary>
public sealed class RealClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Seconds => (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
}
