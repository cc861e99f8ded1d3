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
    readonly List<KeyValuePair<string, string>> parts = new();

    public IReadOnlyList<KeyValuePair<string, string>> Parts => parts;

    public void Add(string name, string value) => parts.Add(new(name, value));
    public void Add(string name, int value) => parts.Add(new(name, value.ToString(Inv)));
    public void Add(string name, bool value) => parts.Add(new(name, value ? "1" : "0"));

    /// <summary>Starts a hashed part; feed it with <see cref="Hasher.Add(float)"/> and friends, then <see cref="Hasher.Done"/>.</summary>
    public Hasher Hash(string name) => new(this, name);

    public string? Get(string name)
    {
        foreach (var p in parts) if (p.Key == name) return p.Value;
        return null;
    }

    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in parts)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(RecordingWriter.Escape(k)).Append('=').Append(RecordingWriter.Escape(v));
        }
        return sb.ToString();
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
        foreach (var p in recorded.parts) if (!names.Contains(p.Key)) names.Add(p.Key);
        foreach (var p in replayed.parts) if (!names.Contains(p.Key)) names.Add(p.Key);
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

        public void Done() => owner.Add(name, count.ToString(Inv) + ":" + h.ToString("x16", Inv));
    }
}
