using Karvesh.Engine.Storage;

namespace Karvesh.Engine.Tests.Settings;

public sealed class DataFolderLockTests
{
    [Fact]
    public void One_holder_at_a_time_and_the_folder_is_free_again_once_it_lets_go()
    {
        using var folder = new TempFolder();

        var first = DataFolderLock.TryAcquire(folder.Path, out var inUse, out var error);
        Assert.NotNull(first);
        Assert.Equal(("", false), (error, inUse));

        Assert.Null(DataFolderLock.TryAcquire(folder.Path, out inUse, out error));
        Assert.True(inUse);
        Assert.Contains("another Karvesh is already using the data folder", error);
        Assert.Contains(folder.Path, error);

        first.Dispose();
        // The file stays behind and does not lock anyone out.
        Assert.True(File.Exists(folder.File(DataFolderLock.FileName)));
        using var second = DataFolderLock.TryAcquire(folder.Path, out _, out error);
        Assert.NotNull(second);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_lock_says_why()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File(DataFolderLock.FileName)); // a folder squatting on the name

        Assert.Null(DataFolderLock.TryAcquire(folder.Path, out var inUse, out var error));
        Assert.False(inUse); // not another game: the caller may play on without it
        Assert.Contains("cannot create", error);
    }
}
