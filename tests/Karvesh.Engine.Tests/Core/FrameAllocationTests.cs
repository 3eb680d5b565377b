using Karvesh.Engine.Core;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Core;

public sealed class FrameAllocationTests
{
    private sealed class Spinner : Behaviour
    {
        protected internal override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 1, 0));
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var h = new Host();
        for (var i = 0; i < 50; i++) h.World.CreateObject("spinner " + i).AddComponent<Spinner>();
        h.Frames(300);
        // The quietest of three windows: a one-off in the runtime must not count; a per-frame allocation shows in all.
        var bytes = long.MaxValue;
        for (var w = 0; w < 3; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Frames(200);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, bytes);
    }
}
