using System.Runtime.InteropServices;

namespace Karvesh.Engine.Storage;

/// <summary>
/// Flushes a folder's own entries (names created, renamed, removed) to the disk. A rename is only safe from a
/// power cut once the folder holding it is flushed; .NET has no call for that, so on Linux this opens the folder
/// read-only and fsyncs it. Elsewhere it does nothing: Windows and macOS give no portable way to do it.
/// </summary>
internal static partial class DirectorySync
{
    private const int ReadOnly = 0;

    /// <summary>True when the folder was flushed (or there is nothing to do on this platform); false with the error otherwise.</summary>
    public static bool TryFlush(string folder, out string error)
    {
        error = string.Empty;
        if (!OperatingSystem.IsLinux())
            return true;
        try
        {
            var fd = Open(folder, ReadOnly);
            if (fd < 0)
            {
                error = $"open failed, errno {Marshal.GetLastPInvokeError()}";
                return false;
            }
            var ok = Fsync(fd) == 0;
            if (!ok)
                error = $"fsync failed, errno {Marshal.GetLastPInvokeError()}";
            _ = Close(fd);
            return ok;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            error = ex.Message;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
