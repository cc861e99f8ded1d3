namespace Game.Gameplay.Skins;

/// <summary>The hat slot of a runner model.</summary>
public sealed class SkinHat : SkinBase
{
}
