/*
 * Registered work items wait in a locked list until Tick moves them into the running list, calls
 * each one once with the current frame number and keeps those that return true.
 */
using R3;

namespace Karvesh.Engine.Tasks;

/// <summary>R3 frame provider driven by our frame loop: frame-based operators run in the async phase.</summary>
public sealed class FrameLoopFrameProvider : FrameProvider
{
    private readonly World world;
    private readonly List<IFrameRunnerWorkItem> items = new();
    private readonly List<IFrameRunnerWorkItem> incoming = new();
    private readonly object gate = new();

    internal FrameLoopFrameProvider(World world) => this.world = world;

    public override long GetFrameCount() => world.Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (gate) incoming.Add(callback);
    }

    internal void Tick()
    {
        // Only the hand-over is locked. MoveNext runs outside it and may register more work
        // without changing the list being walked; that work first runs on the next Tick.
        lock (gate)
        {
            if (incoming.Count > 0)
            {
                items.AddRange(incoming);
                incoming.Clear();
            }
        }
        if (items.Count == 0) return;
        var frame = GetFrameCount();
        var write = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            bool keep;
            try
            {
                keep = item.MoveNext(frame);
            }
            catch (Exception ex)
            {
                world.Log.Error($"Frame work item failed: {ex}");
                keep = false;
            }
            // Kept items slide down in order: if B of A, B, C ends, C moves to index 1 and the
            // tail from 2 is cut.
            if (keep) items[write++] = item;
        }
        items.RemoveRange(write, items.Count - write);
    }
}
