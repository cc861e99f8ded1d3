namespace Game;

/// <summary>The tail slot of a runner model.</summary>
public sealed class SkinTail : SkinBase
{
}
