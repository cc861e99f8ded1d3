namespace Game.Gameplay.Skins;

/// <summary>The wing slot of a runner model.</summary>
public sealed class SkinWing : SkinBase
{
}
