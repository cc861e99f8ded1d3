using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>
/// Reads a stored file the player or anyone else may have replaced: only a regular file is read
/// (a FIFO in its place would hang the start, a link to a device would never end), and never more
/// than a limit, so a huge or endless file is refused instead of filling memory.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>
    /// The whole content when <paramref name="path"/> is a regular file of at most
    /// <paramref name="maxBytes"/> bytes; otherwise false with the reason, worded to follow the file's name
    /// ("is not a regular file (a pipe, a device or a socket)", "is larger than ... bytes", "could not be read (...)").
    /// </summary>
    public static bool TryReadAllBytes(string path, int maxBytes, out byte[]? bytes, out string reason)
    {
        bytes = null;
        if (Directory.Exists(path)) { reason = "is a folder, not a file"; return false; }
        FileStream stream;
        try { stream = OpenForReading(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = "could not be read (" + ex.Message + ")";
            return false;
        }
        using (stream)
        {
            if (!stream.CanSeek) { reason = "is not a regular file (a pipe, a device or a socket)"; return false; }
            try
            {
                // read one byte past the limit: a device that reports no length still gets caught
                var buffer = new byte[Math.Min((long)maxBytes + 1, Math.Max(stream.Length + 1, 4096))];
                int total = 0;
                while (true)
                {
                    if (total == buffer.Length)
                    {
                        if (buffer.Length > maxBytes) break;
                        Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, (long)buffer.Length * 2));
                    }
                    int n = stream.Read(buffer, total, buffer.Length - total);
                    if (n == 0) break;
                    total += n;
                }
                if (total > maxBytes) { reason = $"is larger than {maxBytes} bytes"; return false; }
                Array.Resize(ref buffer, total);
                bytes = buffer;
                reason = "";
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                reason = "could not be read (" + ex.Message + ")";
                return false;
            }
        }
    }

    static FileStream OpenForReading(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // O_NONBLOCK: opening a FIFO for reading would otherwise wait for a writer for ever
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno == 13 ? new UnauthorizedAccessException($"access to {path} is denied") : new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        return new FileStream(handle, FileAccess.Read, bufferSize: 0);
    }

    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);
}
