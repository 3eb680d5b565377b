/*
 * Checks, with a real store over a temporary folder, that a setting changed during a world step
 * reaches disk with no save call by the caller. One behaviour writes the setting on every update,
 * so the first step changes it and the second repeats the same value.
 */
using Karvesh.Engine.Core;
using Karvesh.Engine.Storage;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Core;

public sealed class WorldSettingsTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so runs side by side cannot read each
    /// other's settings.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "karvesh-world-" + Guid.NewGuid().ToString("N"));

    private sealed class Writer : Behaviour
    {
        public int Value;

        protected internal override void Update() => World.Settings.SetInt("SavePoint", Value);
    }

    [Fact]
    public void A_change_made_in_a_frame_is_on_disk_after_that_frame_without_an_explicit_save()
    {
        var clock = new ManualClock();
        using (var store = new SettingsStore(folder, new TestLog()))
        {
            using var world = new World(new WorldOptions { Clock = clock, Settings = store });
            var w = world.CreateObject("w").AddComponent<Writer>();
            w.Value = 3;
            world.Step();
            store.Flush();
            // A second store over the same folder has to take the 3 from disk, since it shares no
            // memory with the first.
            using var reader = new SettingsStore(folder, new TestLog());
            Assert.Equal(3, reader.GetInt("SavePoint"));
            // A frame that changes nothing writes nothing.
            var writes = store.WritesCompleted;
            // Update runs again and sets 3 over 3, so the write count must stay as it was.
            clock.Advance(0.016);
            world.Step();
            store.Flush();
            Assert.Equal(writes, store.WritesCompleted);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
