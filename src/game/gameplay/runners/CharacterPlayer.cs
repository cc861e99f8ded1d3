using Platform;

namespace Game;

/// <summary>The player's runner.</summary>
public class CharacterPlayer : CharacterBase
{
}
