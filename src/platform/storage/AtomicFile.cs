using System.Runtime.InteropServices;
using System.Text;

namespace Platform;

/// <summary>
/// Whole-file writes that survive a crash or power cut at any moment: the new content goes to a
/// temporary file in the same folder, is flushed to the disk, renamed over the old file, and the
/// folder itself is flushed so the rename is durable. Readers and a restarted game see either the
/// old content or the new one, never a mix or an empty file.
/// </summary>
public static partial class AtomicFile
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, s => s.Write(bytes, 0, bytes.Length));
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
    public static void Write(string path, Action<Stream> writeContent)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(writeContent);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                writeContent(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { /* the old file is what matters */ }
            throw;
        }
        SyncDirectory(folder);
    }

    /// <summary>
    /// Flushes a folder's entries (renames, new names) to the disk. Only Linux needs and gets this;
    /// elsewhere, and on any failure, it does nothing.
    /// </summary>
    public static void SyncDirectory(string folder) => TrySyncDirectory(folder);

    /// <summary>True when the folder was flushed; false where that is not done or did not work.</summary>
    internal static bool TrySyncDirectory(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            int fd = open(folder, O_RDONLY);
            if (fd < 0) return false;
            try { return fsync(fd) == 0; }
            finally { close(fd); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // no usable C library: the rename is still atomic, only its durability is weaker
            return false;
        }
    }

    const int O_RDONLY = 0;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
