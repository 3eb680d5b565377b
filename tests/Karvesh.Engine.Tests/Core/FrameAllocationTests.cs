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
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Frames(600);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
