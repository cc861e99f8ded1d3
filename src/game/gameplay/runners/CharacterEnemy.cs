using Platform;

namespace Game;

/// <summary>A computer runner of the crowd.</summary>
public class CharacterEnemy : CharacterBase
{
    /// <summary>Called by the level controller's one pass over the crowd each physics step.</summary>
    public virtual void BatchFixedUpdate() { }
}
