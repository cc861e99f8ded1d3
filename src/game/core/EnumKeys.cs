using System.Runtime.CompilerServices;

namespace Game.Core;

/// <summary>
/// Comparers for dictionaries keyed by the game's enums. The default comparer of an enum key boxes the
/// key in code the runtime has not optimised yet (a sound played a few times a minute never gets there),
/// so every look-up would allocate; these compare the numbers.
/// </summary>
internal static class EnumKeys
{
    public static readonly IEqualityComparer<SoundName> SoundNames = new Numbers<SoundName>();
    public static readonly IEqualityComparer<EventID> EventIds = new Numbers<EventID>();

    sealed class Numbers<T> : IEqualityComparer<T> where T : struct, Enum
    {
        public bool Equals(T a, T b) => Value(a) == Value(b);
        public int GetHashCode(T v) => Value(v).GetHashCode();
        static long Value(T v) => Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref v),
            2 => Unsafe.As<T, short>(ref v),
            4 => Unsafe.As<T, int>(ref v),
            _ => Unsafe.As<T, long>(ref v),
        };
    }
}
