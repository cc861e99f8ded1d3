namespace Game.Stats;

/// <summary>An experience change: how much was gained (negative when taken away).</summary>
public class ExpGainEventArgs : EventArgs
{
    public ExpGainEventArgs(int expGained) => ExpGained = expGained;

    public int ExpGained { get; private set; }
}

/// <summary>A level change from <see cref="OldLevel"/> to <see cref="NewLevel"/>.</summary>
public class LevelChangeEventArgs : EventArgs
{
    public LevelChangeEventArgs(int newLevel, int oldLevel)
    {
        NewLevel = newLevel;
        OldLevel = oldLevel;
    }

    public int NewLevel { get; set; }

    public int OldLevel { get; set; }
}
