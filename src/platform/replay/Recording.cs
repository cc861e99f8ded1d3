using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform;

/// <summary>
/// What a recording starts from: the run's seed, the settings that shape play, the game's version,
/// the player's stored files at the start and the clock readings the run began with.
/// </summary>
public sealed class RecordingHeader
{
    public const string Magic = "FRUITRUN-RECORDING";
    public const int FormatVersion = 1;

    public string GameVersion = "";
    public int Seed;
    public bool Headless;
    /// <summary>The clock's reading when the engine was made (its real time starts from here).</summary>
    public double ClockStart;
    /// <summary>Wall time of the start, Unix seconds, for the game's calendar (daily rewards).</summary>
    public double WallStart;
    /// <summary>First frame held by this file; a flight-ring segment that lost its start says so here.</summary>
    public int FirstFrame;
    public SortedDictionary<string, string> Settings = new(StringComparer.Ordinal);
    /// <summary>Stored files of the data folder at the start, by name (raw bytes; the save stays sealed).</summary>
    public SortedDictionary<string, byte[]> Files = new(StringComparer.Ordinal);
}

/// <summary>One frame as the engine received it. Window size and background state are part of the input.</summary>
public sealed class FrameInput
{
    public float Delta;
    public double Clock;
    public Vector2 Mouse;
    /// <summary>Bits 0..2: the buttons held; then two bits a button: presses counted since the last frame (0..3), quick clicks included.</summary>
    public int Buttons;
    public readonly List<KeyCode> Keys = new();
    public string Text = "";
    public float Scroll;
    public int Width, Height;
    public bool Background;

    public void CopyFrom(FrameInput o)
    {
        Delta = o.Delta; Clock = o.Clock; Mouse = o.Mouse; Buttons = o.Buttons;
        Keys.Clear(); Keys.AddRange(o.Keys);
        Text = o.Text; Scroll = o.Scroll; Width = o.Width; Height = o.Height; Background = o.Background;
    }

    public void Capture(InputFrame f)
    {
        Mouse = f.MousePosition;
        Buttons = (f.MouseButtons[0] ? 1 : 0) | (f.MouseButtons[1] ? 2 : 0) | (f.MouseButtons[2] ? 4 : 0);
        for (int i = 0; i < 3; i++) Buttons |= Math.Min(f.MousePresses[i], 3) << (3 + 2 * i);
        Keys.Clear();
        foreach (var k in f.KeysHeld) Keys.Add(k);
        // a key tapped between two frames is down for the frame, as the input system reads it
        foreach (var k in f.KeysPressed) if (!f.KeysHeld.Contains(k)) Keys.Add(k);
        Keys.Sort();
        Text = f.TextTyped.Count == 0 ? "" : new string(f.TextTyped.ToArray());
        Scroll = f.Scroll;
    }

    public void ApplyTo(InputFrame f)
    {
        f.MousePosition = Mouse;
        for (int i = 0; i < 3; i++)
        {
            f.MouseButtons[i] = (Buttons & (1 << i)) != 0;
            f.MousePresses[i] = (Buttons >> (3 + 2 * i)) & 3;
        }
        f.KeysHeld.Clear();
        f.KeysPressed.Clear();
        foreach (var k in Keys) f.KeysHeld.Add(k);
        f.TextTyped.Clear();
        // character by character: adding the string as a range enumerates it through a boxed enumerator every frame
        foreach (char c in Text) f.TextTyped.Add(c);
        f.Scroll = Scroll;
    }
}

/// <summary>The outside completions a frame ran (scene files read, background work handed back).</summary>
public struct FrameEvents
{
    public int Loads;
    public int Posts;
}

/// <summary>
/// Writes a recording as UTF-8 lines: a header, then a line per frame holding only what changed
/// since the frame before, the outside completions that frame ran and, every so often, a digest of
/// the game's state. Each frame's line reaches the file before the frame runs, so a game that is
/// killed leaves a file that reads up to its last frame.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    readonly TextWriter w;
    readonly FrameInput last = new() { Width = -1, Height = -1, Buttons = -1 };
    readonly StringBuilder line = new(128);
    // key names spelled once, not per frame
    static readonly string[] KeyNames = Enum.GetValues<KeyCode>().Select(k => k.ToString()).ToArray();
    bool first = true;

    public RecordingWriter(Stream stream, RecordingHeader header)
    {
        w = new StreamWriter(stream, new UTF8Encoding(false), 1 << 14) { NewLine = "\n", AutoFlush = false };
        WriteHeader(w, header);
        w.Flush();
    }

    public static void WriteHeader(TextWriter w, RecordingHeader h)
    {
        w.WriteLine($"{RecordingHeader.Magic} {RecordingHeader.FormatVersion}");
        w.WriteLine("version " + Escape(h.GameVersion));
        w.WriteLine("seed " + h.Seed.ToString(Inv));
        w.WriteLine("headless " + (h.Headless ? "1" : "0"));
        w.WriteLine("clock " + h.ClockStart.ToString("R", Inv));
        w.WriteLine("wall " + h.WallStart.ToString("R", Inv));
        w.WriteLine("first " + h.FirstFrame.ToString(Inv));
        foreach (var (k, v) in h.Settings) w.WriteLine("set " + Escape(k) + " " + Escape(v));
        foreach (var (k, v) in h.Files) w.WriteLine("file " + Escape(k) + " " + Convert.ToBase64String(v));
        w.WriteLine("begin");
    }

    /// <summary>Writes the frame about to run. Every run records itself, so this formats into one reused buffer and allocates nothing.</summary>
    public void Frame(int frame, FrameInput f)
    {
        line.Clear();
        Num(line.Append("F "), frame); Num(line.Append(" dt="), f.Delta); Num(line.Append(" c="), f.Clock);
        if (first || f.Mouse != last.Mouse) { Num(line.Append(" m="), f.Mouse.X); Num(line.Append(','), f.Mouse.Y); }
        if (first || f.Buttons != last.Buttons) Num(line.Append(" b="), f.Buttons);
        if (first || !SameKeys(f.Keys, last.Keys))
        {
            line.Append(" k=");
            for (int i = 0; i < f.Keys.Count; i++) { if (i > 0) line.Append(','); line.Append(KeyNames[(int)f.Keys[i]]); }
        }
        if (f.Text.Length > 0) AppendEscaped(line.Append(" t="), f.Text);
        if (f.Scroll != 0) Num(line.Append(" s="), f.Scroll);
        if (first || f.Width != last.Width || f.Height != last.Height) { Num(line.Append(" w="), f.Width); Num(line.Append('x'), f.Height); }
        if (first || f.Background != last.Background) line.Append(" bg=").Append(f.Background ? '1' : '0');
        w.WriteLine(line);
        // the frame must be in the file before it runs: a crash inside it still leaves it readable
        w.Flush();
        last.CopyFrom(f);
        first = false;
    }

    /// <summary>Outside completions that ran during the frame just recorded.</summary>
    public void Events(int frame, FrameEvents e)
    {
        if (e.Loads > 0) { line.Clear(); Num(line.Append("L "), frame); Num(line.Append(' '), e.Loads); w.WriteLine(line); }
        if (e.Posts > 0) { line.Clear(); Num(line.Append("P "), frame); Num(line.Append(' '), e.Posts); w.WriteLine(line); }
    }

    public void Digest(int frame, StateDigest d)
    {
        line.Clear();
        Num(line.Append("D "), frame);
        line.Append(' ');
        d.EncodeTo(line);
        w.WriteLine(line);
        w.Flush();
    }

    public void Flush() => w.Flush();

    public void Dispose()
    {
        try { w.Flush(); } catch (IOException) { }
        w.Dispose();
    }

    /// <summary>A number in the invariant culture, shortest form that reads back exactly, formatted on the stack.</summary>
    static void Num<T>(StringBuilder sb, T value) where T : ISpanFormattable
    {
        Span<char> buf = stackalloc char[32];
        if (value.TryFormat(buf, out int n, default, Inv)) sb.Append(buf[..n]);
        else sb.Append(value.ToString(null, Inv));
    }

    static bool SameKeys(List<KeyCode> a, List<KeyCode> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>Spaces, line breaks and backslashes escaped, so that a value is one token.</summary>
    public static string Escape(string s)
    {
        var sb = new StringBuilder(s.Length + 4);
        AppendEscaped(sb, s);
        return sb.ToString();
    }

    /// <summary>As <see cref="Escape"/>, onto the end of <paramref name="sb"/> (nothing allocated).</summary>
    public static void AppendEscaped(StringBuilder sb, ReadOnlySpan<char> s)
    {
        if (s.Length == 0) { sb.Append("\\0"); return; }
        Span<char> hex = stackalloc char[4];
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case ' ': sb.Append("\\s"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20)
                    {
                        ((int)c).TryFormat(hex, out _, "x4", Inv);
                        sb.Append("\\u").Append(hex);
                    }
                    else sb.Append(c);
                    break;
            }
        }
    }

    public static string Unescape(string s)
    {
        if (s == "\\0") return "";
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= s.Length) { sb.Append(c); continue; }
            char n = s[++i];
            switch (n)
            {
                case 's': sb.Append(' '); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u' when i + 4 < s.Length && int.TryParse(s.AsSpan(i + 1, 4), NumberStyles.HexNumber, Inv, out int code):
                    sb.Append((char)code); i += 4; break;
                default: sb.Append(n); break;
            }
        }
        return sb.ToString();
    }
}

/// <summary>A recording that cannot be read: says where and why.</summary>
public sealed class RecordingFormatException : Exception
{
    public RecordingFormatException(string message) : base(message) { }
}

/// <summary>One frame read back, with what happened during it.</summary>
public sealed class RecordedFrame
{
    public int Index;
    public readonly FrameInput Input = new();
    public FrameEvents Events;
    public StateDigest? Digest;
}

/// <summary>Reads a recording written by <see cref="RecordingWriter"/>. A file cut short ends at its last whole frame.</summary>
public sealed class RecordingReader
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public RecordingHeader Header { get; } = new();
    public List<RecordedFrame> Frames { get; } = new();
    /// <summary>Whether the file ended inside a line (the game was stopped while writing it).</summary>
    public bool Truncated { get; private set; }

    public static RecordingReader Read(string path, long maxBytes = 1L << 30)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new RecordingFormatException($"{path}: no such file");
        if ((info.Attributes & FileAttributes.Directory) != 0) throw new RecordingFormatException($"{path}: is a folder");
        if (info.Length > maxBytes) throw new RecordingFormatException($"{path}: larger than {maxBytes} bytes");
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return Read(s, path);
    }

    public static RecordingReader Read(Stream stream, string name)
    {
        var r = new RecordingReader();
        using var tr = new StreamReader(stream, new UTF8Encoding(false, true));
        string text = tr.ReadToEnd();
        bool endsWithBreak = text.EndsWith('\n');
        var lines = text.Split('\n');
        int count = endsWithBreak ? lines.Length - 1 : lines.Length;
        if (!endsWithBreak && count > 0) { r.Truncated = true; count--; } // the last line was cut short
        int i = 0;
        string Need(string what)
        {
            if (i >= count) throw new RecordingFormatException($"{name}: ends inside the header (wanted {what})");
            return lines[i++];
        }
        var magic = Need("the format line").Split(' ');
        if (magic.Length != 2 || magic[0] != RecordingHeader.Magic)
            throw new RecordingFormatException($"{name}: not a recording of this game");
        if (magic[1] != RecordingHeader.FormatVersion.ToString(Inv))
            throw new RecordingFormatException($"{name}: recording format {magic[1]} is not supported (this game reads {RecordingHeader.FormatVersion})");
        var h = r.Header;
        while (true)
        {
            var l = Need("begin");
            if (l == "begin") break;
            int sp = l.IndexOf(' ');
            string key = sp < 0 ? l : l[..sp], rest = sp < 0 ? "" : l[(sp + 1)..];
            try
            {
                switch (key)
                {
                    case "version": h.GameVersion = RecordingWriter.Unescape(rest); break;
                    case "seed": h.Seed = int.Parse(rest, NumberStyles.Integer, Inv); break;
                    case "headless": h.Headless = rest == "1"; break;
                    case "clock": h.ClockStart = double.Parse(rest, NumberStyles.Float, Inv); break;
                    case "wall": h.WallStart = double.Parse(rest, NumberStyles.Float, Inv); break;
                    case "first": h.FirstFrame = int.Parse(rest, NumberStyles.Integer, Inv); break;
                    case "set":
                    {
                        var kv = rest.Split(' ');
                        if (kv.Length != 2) throw new FormatException("a setting is a key and a value");
                        h.Settings[RecordingWriter.Unescape(kv[0])] = RecordingWriter.Unescape(kv[1]);
                        break;
                    }
                    case "file":
                    {
                        var kv = rest.Split(' ');
                        if (kv.Length != 2) throw new FormatException("a file is a name and its bytes");
                        h.Files[RecordingWriter.Unescape(kv[0])] = Convert.FromBase64String(kv[1]);
                        break;
                    }
                    default: break; // a later writer's header line this reader does not know
                }
            }
            catch (FormatException ex)
            {
                throw new RecordingFormatException($"{name}: line {i}: bad header line '{key}': {ex.Message}");
            }
        }

        RecordedFrame? cur = null;
        var prev = new FrameInput();
        for (; i < count; i++)
        {
            var l = lines[i];
            if (l.Length == 0) continue;
            try
            {
                var parts = l.Split(' ');
                int frame = int.Parse(parts[1], NumberStyles.Integer, Inv);
                switch (parts[0])
                {
                    case "F":
                    {
                        int expected = cur == null ? h.FirstFrame : cur.Index + 1;
                        if (frame != expected) throw new FormatException($"frame {frame} follows frame {expected - 1}");
                        cur = new RecordedFrame { Index = frame };
                        var f = cur.Input;
                        f.CopyFrom(prev);
                        f.Text = ""; f.Scroll = 0;
                        for (int p = 2; p < parts.Length; p++) ParseField(f, parts[p]);
                        prev.CopyFrom(f);
                        r.Frames.Add(cur);
                        break;
                    }
                    case "L":
                        Own(cur, frame).Events.Loads += int.Parse(parts[2], NumberStyles.Integer, Inv); break;
                    case "P":
                        Own(cur, frame).Events.Posts += int.Parse(parts[2], NumberStyles.Integer, Inv); break;
                    case "D":
                        Own(cur, frame).Digest = StateDigest.Decode(l.Substring(l.IndexOf(' ', 2) + 1)); break;
                    default: break;
                }
            }
            catch (Exception ex) when (ex is FormatException or IndexOutOfRangeException or OverflowException or ArgumentException)
            {
                throw new RecordingFormatException($"{name}: line {i + 1}: {ex.Message}");
            }
        }
        return r;
    }

    static RecordedFrame Own(RecordedFrame? cur, int frame)
    {
        if (cur == null || cur.Index != frame) throw new FormatException($"an event of frame {frame} outside that frame");
        return cur;
    }

    static void ParseField(FrameInput f, string field)
    {
        int eq = field.IndexOf('=');
        if (eq <= 0) throw new FormatException($"bad field '{field}'");
        string k = field[..eq], v = field[(eq + 1)..];
        switch (k)
        {
            case "dt": f.Delta = float.Parse(v, NumberStyles.Float, Inv); break;
            case "c": f.Clock = double.Parse(v, NumberStyles.Float, Inv); break;
            case "m":
            {
                int c = v.IndexOf(',');
                f.Mouse = new Vector2(float.Parse(v[..c], NumberStyles.Float, Inv), float.Parse(v[(c + 1)..], NumberStyles.Float, Inv));
                break;
            }
            case "b": f.Buttons = int.Parse(v, NumberStyles.Integer, Inv); break;
            case "k":
                f.Keys.Clear();
                if (v.Length > 0)
                    foreach (var name in v.Split(','))
                        f.Keys.Add(Enum.TryParse<KeyCode>(name, out var key) && Enum.IsDefined(key) ? key : throw new FormatException($"unknown key {name}"));
                break;
            case "t": f.Text = RecordingWriter.Unescape(v); break;
            case "s": f.Scroll = float.Parse(v, NumberStyles.Float, Inv); break;
            case "w":
            {
                int x = v.IndexOf('x');
                f.Width = int.Parse(v[..x], NumberStyles.Integer, Inv);
                f.Height = int.Parse(v[(x + 1)..], NumberStyles.Integer, Inv);
                break;
            }
            case "bg": f.Background = v == "1"; break;
            default: break; // a field a later writer added
        }
    }
}
