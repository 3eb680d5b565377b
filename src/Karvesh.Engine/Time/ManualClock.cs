namespace Karvesh.Engine;

/// <summary>A clock that only moves when told: tests step it; headless runs advance it a frame at a time.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time does not run backwards");
        Seconds += seconds;
    }
}
