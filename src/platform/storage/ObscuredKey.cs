using System.Security.Cryptography;
using System.Text;

namespace Platform;

/// <summary>
/// Source of the per-value scrambling keys of <see cref="ObscuredInt"/> and <see cref="ObscuredLong"/>.
/// Each new value takes its own key from its engine's generator, seeded by the installation's key,
/// so equal numbers never look alike in memory. The key comes from a setting through
/// <see cref="Configure"/>; until then (and for values made outside any engine) keys are random.
/// A stored value carries its own key, so reading it back never depends on the installation key:
/// saves stay readable when the setting changes.
/// </summary>
public static class ObscuredKey
{
    /// <summary>One engine's key generator.</summary>
    sealed class Generator
    {
        public ulong seed = RandomSeed();
        public long counter;
    }

    /// <summary>Seeds the key generator of <paramref name="engine"/> from a key text (the game's settings). Never logged.</summary>
    public static void Configure(Engine engine, string keyText)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (string.IsNullOrEmpty(keyText)) throw new ArgumentException("the scrambling key text is empty", nameof(keyText));
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(keyText));
        Volatile.Write(ref engine.State<Generator>().seed, BitConverter.ToUInt64(hash, 0));
    }

    static ulong RandomSeed()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        return BitConverter.ToUInt64(b);
    }

    /// <summary>A new 64-bit key: SplitMix64 of the engine's seed and a running counter.</summary>
    internal static long NextKey()
    {
        var engine = Engine.Ambient;
        ulong z;
        if (engine == null) z = RandomSeed();
        else
        {
            var g = engine.State<Generator>();
            z = Volatile.Read(ref g.seed) + (ulong)Interlocked.Increment(ref g.counter) * 0x9E3779B97F4A7C15UL;
        }
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        // never 0, so a scrambled value never equals the plain one by construction
        return z == 0 ? 1 : (long)z;
    }

    internal static int NextKey32()
    {
        var k = NextKey();
        var k32 = (int)(k ^ (k >> 32));
        return k32 == 0 ? 1 : k32;
    }
}
