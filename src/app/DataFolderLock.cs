using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// An exclusive hold on the data folder for as long as the game runs, so that a second copy on the
/// same folder cannot overwrite the first one's progress. The lock is taken on the folder itself
/// (flock), so it works on a read-only folder too and vanishes with the process, however it ends.
/// </summary>
sealed partial class DataFolderLock : IDisposable
{
    readonly int fd;

    DataFolderLock(int fd) => this.fd = fd;

    public enum Outcome { Taken, HeldByAnother, NotSupported }

    /// <summary>Takes the folder; <see cref="Outcome.HeldByAnother"/> when another process holds it.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return Outcome.NotSupported;
        try
        {
            int fd = open(folder, O_RDONLY | O_CLOEXEC | (OperatingSystem.IsLinux() ? O_DIRECTORY_LINUX : 0));
            if (fd < 0) return Outcome.NotSupported;
            if (flock(fd, LOCK_EX | LOCK_NB) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                close(fd);
                return errno is EWOULDBLOCK or EAGAIN_MAC ? Outcome.HeldByAnother : Outcome.NotSupported;
            }
            held = new DataFolderLock(fd);
            return Outcome.Taken;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Outcome.NotSupported;
        }
    }

    public void Dispose() => close(fd);

    const int O_RDONLY = 0, O_DIRECTORY_LINUX = 0x10000, O_CLOEXEC = 0x80000, LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11, EAGAIN_MAC = 35;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
