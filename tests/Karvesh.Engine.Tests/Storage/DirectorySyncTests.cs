/*
 * Checks that flushing a folder reports failure through its return value and error text instead of
 * throwing.
 */
using Karvesh.Engine.Storage;

namespace Karvesh.Engine.Tests.Settings;

public sealed class DirectorySyncTests
{
    [Fact]
    public void A_folder_is_flushed_and_a_missing_one_reported_not_thrown()
    {
        using var folder = new TempFolder();

        Assert.True(DirectorySync.TryFlush(folder.Path, out var error), error);
        var missing = DirectorySync.TryFlush(Path.Combine(folder.Path, "gone"), out error);

        if (OperatingSystem.IsLinux())
        {
            Assert.False(missing);
            Assert.Contains("errno 2", error); // ENOENT: the call really reached the C library
        }
        else
        {
            // Outside Linux the call reports success even for a missing folder, so callers cannot
            // use it to test existence.
            Assert.True(missing);
        }
    }
}
