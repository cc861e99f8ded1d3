using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>
/// How written bytes are made durable. The runtime's <c>FileStream.Flush(true)</c> returns normally
/// on this platform even when the disk reported an error (EIO, ENOSPC, EDQUOT), so the result of
/// <c>fsync</c> is read here. Tests give a store one that fails, to see a failed flush refused.
/// </summary>
public partial class FileSync
{
    /// <summary>The operating system's own flush.</summary>
    public static FileSync System { get; } = new();

    /// <summary>0 when the file's bytes are on the disk, otherwise the error number.</summary>
    public virtual int SyncFile(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return fsync((int)file.DangerousGetHandle()) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return 0; }
        finally { if (added) file.DangerousRelease(); }
    }

    /// <summary>0 when the folder's entries (renames, new names) are on the disk, otherwise the error number.</summary>
    public virtual int SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            int fd = open(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC);
            if (fd < 0) return Marshal.GetLastPInvokeError();
            try
            {
                if (fsync(fd) == 0) return 0;
                int errno = Marshal.GetLastPInvokeError();
                // a file system that cannot flush folders (EINVAL, ENOTSUP) still renames atomically
                return errno is EINVAL or ENOTSUP ? 0 : errno;
            }
            finally { close(fd); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    const int O_RDONLY = 0, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000, EINVAL = 22, ENOTSUP = 95;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}

/// <summary>
/// Whole-file writes that survive a crash or power cut at any moment: the new content goes to a
/// temporary file of its own name in the same folder, is flushed to the disk, renamed over the old
/// file, and the folder itself is flushed so the rename is durable. Readers and a restarted game see
/// either the old content or the new one, never a mix or an empty file. A flush that fails is an
/// <see cref="IOException"/>: the write did not happen as far as the caller is concerned.
/// </summary>
public static partial class AtomicFile
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Ending of the temporary files; what a kill left behind is cleaned by <see cref="RemoveLeftovers"/>.</summary>
    public const string TempSuffix = ".tmp";

    public static void WriteAllBytes(string path, byte[] bytes, FileSync? sync = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, s => s.Write(bytes, 0, bytes.Length), sync);
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark unless another encoding is given.</summary>
    public static void WriteAllText(string path, string text, Encoding? encoding = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, (encoding ?? Utf8NoBom).GetBytes(text));
    }

    /// <summary>
    /// Streams the new content through <paramref name="writeContent"/>. If it throws, the old file
    /// is left as it was and the exception reaches the caller.
    /// </summary>
    public static void Write(string path, Action<Stream> writeContent, FileSync? sync = null)
    {
        ArgumentNullException.ThrowIfNull(writeContent);
        var full = Path.GetFullPath(path);
        ReplaceWithoutFolderSync(full, writeContent, sync ?? FileSync.System);
        SyncFolderOrThrow(Path.GetDirectoryName(full)!, sync ?? FileSync.System);
    }

    /// <summary>
    /// Writes, flushes and renames one file into place, leaving the folder flush to the caller (who
    /// may place several files and flush their folder once).
    /// </summary>
    public static void ReplaceWithoutFolderSync(string fullPath, Action<Stream> writeContent, FileSync sync)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullPath);
        var folder = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(folder);
        // a name of its own for every write: nothing left at a fixed name (a folder, another
        // copy's half-written file) can stand in the way
        var temp = fullPath + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant() + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                writeContent(fs);
                fs.Flush(flushToDisk: false);
                int errno = sync.SyncFile(fs.SafeFileHandle);
                if (errno != 0) throw new IOException($"{temp} could not be flushed to the disk ({Describe(errno)})");
            }
            if (Directory.Exists(fullPath)) throw new IOException($"{fullPath} is a folder; the file cannot be written there");
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception) { /* the old file is what matters */ }
            throw;
        }
    }

    public static void SyncFolderOrThrow(string folder, FileSync sync)
    {
        int errno = sync.SyncFolder(folder);
        if (errno != 0) throw new IOException($"the folder {folder} could not be flushed to the disk ({Describe(errno)})");
    }

    /// <summary>
    /// Flushes a folder's entries (renames, new names) to the disk where that is done; a failure is
    /// ignored (used after moving damaged files aside, where nothing is acknowledged).
    /// </summary>
    public static void SyncDirectory(string folder) => FileSync.System.SyncFolder(folder);

    /// <summary>Deletes temporary files of <paramref name="path"/> that a killed write left behind.</summary>
    public static void RemoveLeftovers(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(folder)) return;
            foreach (var f in Directory.EnumerateFiles(folder, Path.GetFileName(full) + ".*" + TempSuffix))
            {
                var middle = Path.GetFileName(f)[(Path.GetFileName(full).Length + 1)..^TempSuffix.Length];
                if (middle.Length == 12 && middle.All(Uri.IsHexDigit)) File.Delete(f);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* only tidiness */ }
    }

    static string Describe(int errno) =>
        Marshal.GetPInvokeErrorMessage(errno) + " (errno " + errno.ToString(CultureInfo.InvariantCulture) + ")";
}
