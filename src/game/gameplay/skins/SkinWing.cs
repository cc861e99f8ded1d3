namespace Game;

/// <summary>The wing slot of a runner model.</summary>
public sealed class SkinWing : SkinBase
{
}
