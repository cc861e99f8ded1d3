using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform;

/// <summary>The game's side of a digest: it names the parts of its state a replay must reproduce.</summary>
public interface IStateDigestSource
{
    void Write(StateDigest digest);
}

/// <summary>
/// A summary of the game's state at one frame, as named parts. Small facts are kept as they are
/// (so a difference can be shown); large ones (every runner's position) are folded into a hash
/// of their exact bits with a count beside it.
/// </summary>
public sealed class StateDigest
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    // every run digests itself once a second: the parts' values are written into one buffer kept
    // from digest to digest, so a digest allocates nothing once the buffer is big enough
    readonly List<(string Name, int Start, int Length)> parts = new();
    char[] text = new char[256];
    int used;

    /// <summary>The parts, in order (made on the spot: for a replay's comparison and for tests).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Parts
    {
        get
        {
            var list = new List<KeyValuePair<string, string>>(parts.Count);
            foreach (var p in parts) list.Add(new(p.Name, new string(text, p.Start, p.Length)));
            return list;
        }
    }

    /// <summary>Empties the digest for the next frame's, keeping its buffers.</summary>
    public void Clear()
    {
        parts.Clear();
        used = 0;
    }

    public void Add(string name, string value) => Add(name, value.AsSpan());
    public void Add(string name, int value) => Add(name, (long)value);
    public void Add(string name, long value)
    {
        Span<char> buf = stackalloc char[24];
        value.TryFormat(buf, out int n, default, Inv);
        Add(name, buf[..n]);
    }
    public void Add(string name, bool value) => Add(name, value ? "1" : "0");

    public void Add(string name, ReadOnlySpan<char> value)
    {
        Room(value.Length);
        value.CopyTo(text.AsSpan(used));
        parts.Add((name, used, value.Length));
        used += value.Length;
    }

    /// <summary>A part whose value is the text built so far in <paramref name="value"/>.</summary>
    public void Add(string name, StringBuilder value)
    {
        Room(value.Length);
        value.CopyTo(0, text.AsSpan(used), value.Length);
        parts.Add((name, used, value.Length));
        used += value.Length;
    }

    void Room(int more)
    {
        if (used + more <= text.Length) return;
        Array.Resize(ref text, Math.Max(text.Length * 2, used + more));
    }

    /// <summary>Starts a hashed part; feed it with <see cref="Hasher.Add(float)"/> and friends, then <see cref="Hasher.Done"/>.</summary>
    public Hasher Hash(string name) => new(this, name);

    public string? Get(string name)
    {
        foreach (var p in parts) if (p.Name == name) return new string(text, p.Start, p.Length);
        return null;
    }

    public string Encode()
    {
        var sb = new StringBuilder();
        EncodeTo(sb);
        return sb.ToString();
    }

    /// <summary>Appends the digest as a recording's line holds it: name=value tokens, escaped, one space apart.</summary>
    public void EncodeTo(StringBuilder sb)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (i > 0) sb.Append(' ');
            RecordingWriter.AppendEscaped(sb, p.Name);
            sb.Append('=');
            RecordingWriter.AppendEscaped(sb, text.AsSpan(p.Start, p.Length));
        }
    }

    public static StateDigest Decode(string text)
    {
        var d = new StateDigest();
        if (text.Length == 0) return d;
        foreach (var tok in text.Split(' '))
        {
            int eq = tok.IndexOf('=');
            if (eq <= 0) throw new FormatException($"bad digest part '{tok}'");
            d.Add(RecordingWriter.Unescape(tok[..eq]), RecordingWriter.Unescape(tok[(eq + 1)..]));
        }
        return d;
    }

    /// <summary>The parts that differ, as "name: recorded -> replayed"; empty when equal.</summary>
    public static List<string> Differences(StateDigest recorded, StateDigest replayed)
    {
        var diff = new List<string>();
        var names = new List<string>();
        foreach (var p in recorded.parts) if (!names.Contains(p.Name)) names.Add(p.Name);
        foreach (var p in replayed.parts) if (!names.Contains(p.Name)) names.Add(p.Name);
        foreach (var n in names)
        {
            var a = recorded.Get(n); var b = replayed.Get(n);
            if (a != b) diff.Add($"{n}: recorded {a ?? "(none)"}, replayed {b ?? "(none)"}");
        }
        return diff;
    }

    /// <summary>FNV-1a over exact bit patterns: two runs agree only if every value is the same to the bit.</summary>
    public struct Hasher
    {
        readonly StateDigest owner;
        readonly string name;
        ulong h;
        int count;

        internal Hasher(StateDigest owner, string name) { this.owner = owner; this.name = name; h = 14695981039346656037UL; count = 0; }

        void Mix(uint v)
        {
            for (int i = 0; i < 4; i++) { h ^= (v >> (i * 8)) & 0xff; h *= 1099511628211UL; }
        }

        public void Add(int v) => Mix(unchecked((uint)v));
        public void Add(bool v) => Mix(v ? 1u : 0u);
        public void Add(float v) => Mix(BitConverter.SingleToUInt32Bits(v));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(string s) { foreach (char c in s) Mix(c); Mix(0xffffffff); }
        /// <summary>Counts one item (a runner) in the part's shown count.</summary>
        public void Item() => count++;

        public void Done()
        {
            Span<char> buf = stackalloc char[40];
            count.TryFormat(buf, out int n, default, Inv);
            buf[n++] = ':';
            h.TryFormat(buf[n..], out int m, "x16", Inv);
            owner.Add(name, buf[..(n + m)]);
        }
    }
}
