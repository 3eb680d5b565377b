namespace Karvesh.Game.Tests.Support;

/// <summary>
/// Bytes a piece of work allocates in steady state: the quietest of a few runs, so a one-off in the runtime while
/// other tests run in parallel does not count, while anything the work allocates every time shows in every run.
/// </summary>
public static class Allocations
{
    public static long Steady(Action work, int runs = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
