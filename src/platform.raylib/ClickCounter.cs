using System.Runtime.InteropServices;
using System.Text;
using Platform;

namespace Platform.RaylibHost;

/// <summary>
/// Counts mouse presses as the window system reports them. raylib keeps only the state of each
/// button when it polls, so a press and release that arrive between two frames (a quick click, a
/// touchpad tap) leave no trace in it. The native library carries GLFW inside it without exporting
/// it; its symbol table still names GLFW's button-callback setter, which is found relative to one
/// of raylib's exported functions. The counter puts itself in front of raylib's own callback and
/// passes every event on, so raylib sees exactly what it saw before.
/// </summary>
sealed class ClickCounter : IDisposable
{
    static readonly NamedLog log = Log.For("Window");

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void ButtonCallback(IntPtr window, int button, int action, int mods);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr SetButtonCallback(IntPtr window, IntPtr callback);

    const int Press = 1;
    const string Anchor = "PollInputEvents";
    const string Setter = "glfwSetMouseButtonCallback";

    readonly int[] presses = new int[3];
    readonly ButtonCallback callback; // kept alive as long as the window may call it
    readonly IntPtr window;
    SetButtonCallback? setter;
    ButtonCallback? chained;
    IntPtr previous;

    /// <summary>Whether presses are counted; when not, only the sampled button states are known.</summary>
    public bool Active { get; private set; }

    public ClickCounter(IntPtr window)
    {
        this.window = window;
        callback = OnButton;
        try
        {
            Install();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidDataException or ArgumentException)
        {
            log.Warning($"quick clicks shorter than a frame may be missed: {ex.Message}");
        }
    }

    void Install()
    {
        if (window == IntPtr.Zero) throw new InvalidDataException("the window has no native handle");
        var path = LoadedLibraryPath() ?? throw new DllNotFoundException("libraylib is not among the loaded libraries");
        var symbols = ElfSymbols.Read(path, Anchor, Setter);
        if (!symbols.TryGetValue(Anchor, out var anchorAt) || !symbols.TryGetValue(Setter, out var setterAt))
            throw new EntryPointNotFoundException($"{path} does not name {Setter}");
        var handle = NativeLibrary.Load(path);
        var anchor = NativeLibrary.GetExport(handle, Anchor);
        setter = Marshal.GetDelegateForFunctionPointer<SetButtonCallback>(anchor + (nint)(setterAt - anchorAt));
        previous = setter(window, Marshal.GetFunctionPointerForDelegate(callback));
        if (previous != IntPtr.Zero) chained = Marshal.GetDelegateForFunctionPointer<ButtonCallback>(previous);
        Active = true;
        log.Info("mouse presses are counted as they come, quick clicks included");
    }

    void OnButton(IntPtr win, int button, int action, int mods)
    {
        if (action == Press && button is >= 0 and < 3) presses[button]++;
        chained?.Invoke(win, button, action, mods);
    }

    /// <summary>Presses of a button since the last call.</summary>
    public int TakePresses(int button)
    {
        int n = presses[button];
        presses[button] = 0;
        return n;
    }

    static string? LoadedLibraryPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith("libraylib.so", StringComparison.Ordinal)) return path;
        }
        return null;
    }

    public void Dispose()
    {
        if (!Active || setter == null) return;
        Active = false;
        setter(window, previous);
    }

    /// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
    static class ElfSymbols
    {
        const uint SymbolTable = 2;

        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != (byte)'E' || bytes[2] != (byte)'L' || bytes[3] != (byte)'F' || bytes[4] != 2 || bytes[5] != 1)
                throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
            ulong sectionsAt = U64(bytes, 0x28);
            int sectionSize = U16(bytes, 0x3A), count = U16(bytes, 0x3C);
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                int sh = checked((int)sectionsAt + i * sectionSize);
                if (U32(bytes, sh + 4) != SymbolTable) continue;
                long symAt = (long)U64(bytes, sh + 0x18), symBytes = (long)U64(bytes, sh + 0x20), entry = (long)U64(bytes, sh + 0x38);
                int strSection = checked((int)sectionsAt + (int)U32(bytes, sh + 0x28) * sectionSize);
                long strAt = (long)U64(bytes, strSection + 0x18);
                if (entry <= 0) continue;
                for (long s = symAt; s + entry <= symAt + symBytes; s += entry)
                {
                    long nameAt = strAt + U32(bytes, (int)s);
                    var name = CString(bytes, nameAt);
                    if (wanted.Contains(name) && !found.ContainsKey(name)) found[name] = U64(bytes, (int)s + 8);
                }
            }
            return found;
        }

        static string CString(byte[] b, long at)
        {
            if (at < 0 || at >= b.Length) return "";
            int end = Array.IndexOf(b, (byte)0, (int)at);
            return Encoding.ASCII.GetString(b, (int)at, (end < 0 ? b.Length : end) - (int)at);
        }

        static ushort U16(byte[] b, int at) => BitConverter.ToUInt16(b, at);
        static uint U32(byte[] b, int at) => BitConverter.ToUInt32(b, at);
        static ulong U64(byte[] b, int at) => BitConverter.ToUInt64(b, at);
    }
}
