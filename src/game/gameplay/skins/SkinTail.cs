namespace Game.Gameplay.Skins;

/// <summary>The tail slot of a runner model.</summary>
public sealed class SkinTail : SkinBase
{
}
