using System.Security.Cryptography;
using System.Text;

namespace Platform;

/// <summary>
/// Source of the per-value scrambling keys of <see cref="ObscuredInt"/> and <see cref="ObscuredLong"/>.
/// Each new value takes its own key from a generator seeded by the process key, so equal numbers
/// never look alike in memory. The process key comes from a setting through <see cref="Configure"/>;
/// until then a random one is used. A stored value carries its own key, so reading it back never
/// depends on the process key: saves stay readable when the setting changes.
/// </summary>
public static class ObscuredKey
{
    static ulong seed = RandomSeed();
    static long counter;

    /// <summary>Seeds the key generator from a key text (the game's settings). Never logged.</summary>
    public static void Configure(string keyText)
    {
        if (string.IsNullOrEmpty(keyText)) throw new ArgumentException("the scrambling key text is empty", nameof(keyText));
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(keyText));
        Volatile.Write(ref seed, BitConverter.ToUInt64(hash, 0));
    }

    static ulong RandomSeed()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        return BitConverter.ToUInt64(b);
    }

    /// <summary>A new 64-bit key: SplitMix64 of the seed and a running counter.</summary>
    internal static long NextKey()
    {
        ulong z = Volatile.Read(ref seed) + (ulong)Interlocked.Increment(ref counter) * 0x9E3779B97F4A7C15UL;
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
