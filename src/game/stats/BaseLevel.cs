namespace Game.Stats;

/// <summary>
/// Turns experience into a level between <see cref="LevelMin"/> and <see cref="LevelMax"/>.
/// Surplus experience carries over level boundaries both ways: a big gain climbs several levels,
/// a loss below zero drops levels and takes the rest from the level below. At the top the bar
/// stays full; at the bottom it stays empty. A subclass supplies the experience curve.
/// </summary>
public abstract class BaseLevel
{
    protected int _Level;
    protected int _LevelMin;
    protected int _LevelMax = 100;

    int _expCurrent;
    int _expRequired;
    bool _created;

    /// <summary>Level 0, bounds 0..100.</summary>
    protected BaseLevel() { }

    /// <summary>Starts at <paramref name="level"/> with the given bounds (the behaviour's settings).</summary>
    protected BaseLevel(int level, int levelMin, int levelMax)
    {
        _Level = level;
        _LevelMin = levelMin;
        _LevelMax = levelMax;
    }

    public int Level { get => _Level; set => _Level = value; }

    public int LevelMin { get => _LevelMin; set => _LevelMin = value; }

    public int LevelMax { get => _LevelMax; set => _LevelMax = value; }

    /// <summary>Experience gathered within the current level.</summary>
    public int ExpCurrent
    {
        get => _expCurrent;
        private set => _expCurrent = value;
    }

    /// <summary>Experience needed to leave the current level upward.</summary>
    public int ExpRequired
    {
        get { EnsureCreated(); return _expRequired; }
        private set { _created = true; _expRequired = value; }
    }

    /// <summary>Experience changed (by any amount, including zero).</summary>
    public event EventHandler<ExpGainEventArgs>? OnEntityExpGain;

    /// <summary>The level differs after a public operation; raised once with the net change.</summary>
    public event EventHandler<LevelChangeEventArgs>? OnEntityLevelChange;

    /// <summary>One upward step was taken (at the cap both levels are <see cref="LevelMax"/>).</summary>
    public event EventHandler<LevelChangeEventArgs>? OnEntityLevelUp;

    /// <summary>One downward step was taken (at the floor both levels are <see cref="LevelMin"/>).</summary>
    public event EventHandler<LevelChangeEventArgs>? OnEntityLevelDown;

    /// <summary>Experience needed to complete <paramref name="level"/>; positive for every level in the bounds,
    /// and for <see cref="LevelMin"/> - 1.</summary>
    public abstract int GetExpRequiredForLevel(int level);

    /// <summary>Adds (or, when negative, takes away) experience, then settles the level.</summary>
    public void ModifyExp(int amount)
    {
        EnsureCreated();
        ExpCurrent = SaturatingAdd(_expCurrent, amount);
        OnEntityExpGain?.Invoke(this, new ExpGainEventArgs(amount));
        CheckCurrentExp();
    }

    /// <summary>Sets the experience in hand, then settles the level.</summary>
    public void SetCurrentExp(int value)
    {
        EnsureCreated();
        int gained = Saturate((long)value - _expCurrent);
        ExpCurrent = value;
        OnEntityExpGain?.Invoke(this, new ExpGainEventArgs(gained));
        CheckCurrentExp();
    }

    /// <summary>Moves levels until the experience in hand fits the current level.</summary>
    public void CheckCurrentExp()
    {
        EnsureCreated();
        int oldLevel = _Level;
        RunLevelLoop();
        RaiseLevelChangeIfChanged(oldLevel);
    }

    /// <summary>One level up, keeping the experience in hand (a full bar at the cap).</summary>
    public void IncreaseCurrentLevel()
    {
        EnsureCreated();
        int oldLevel = _Level;
        StepUp();
        RaiseLevelChangeIfChanged(oldLevel);
    }

    /// <summary>One level down, keeping the experience in hand (an empty bar at the floor).</summary>
    public void DecreaseCurrentLevel()
    {
        EnsureCreated();
        int oldLevel = _Level;
        StepDown();
        RaiseLevelChangeIfChanged(oldLevel);
    }

    /// <summary>Jumps to a level with an empty bar.</summary>
    public void SetLevel(int targetLevel) => SetLevel(targetLevel, true);

    /// <summary>
    /// Jumps to a level, not clamped to the bounds (the next step brings it back inside). With
    /// <paramref name="clearExp"/> the bar is emptied; otherwise the experience in hand is settled
    /// against the new level.
    /// </summary>
    public void SetLevel(int targetLevel, bool clearExp)
    {
        EnsureCreated();
        int oldLevel = _Level;
        _Level = targetLevel;
        ExpRequired = GetExpRequiredForLevel(targetLevel);
        if (clearExp)
            SetCurrentExp(0);
        else
            RunLevelLoop();
        RaiseLevelChangeIfChanged(oldLevel);
    }

    void RunLevelLoop()
    {
        while (true)
        {
            if (_expCurrent >= ExpRequired)
            {
                if (_Level == _LevelMax)
                {
                    StepUp();
                    return;
                }
                ExpCurrent = _expCurrent - ExpRequired;
                StepUp();
            }
            else if (_expCurrent < 0)
            {
                ExpCurrent = SaturatingAdd(_expCurrent, GetExpRequiredForLevel(_Level - 1));
                StepDown();
            }
            else
            {
                return;
            }
        }
    }

    void StepUp()
    {
        int oldLevel = _Level;
        _Level++;
        if (_Level > _LevelMax)
        {
            _Level = _LevelMax;
            ExpCurrent = GetExpRequiredForLevel(_LevelMax);
        }
        ExpRequired = GetExpRequiredForLevel(_Level);
        OnEntityLevelUp?.Invoke(this, new LevelChangeEventArgs(_Level, oldLevel));
    }

    void StepDown()
    {
        int oldLevel = _Level;
        _Level--;
        if (_Level < _LevelMin)
        {
            _Level = _LevelMin;
            ExpCurrent = 0;
        }
        ExpRequired = GetExpRequiredForLevel(_Level);
        OnEntityLevelDown?.Invoke(this, new LevelChangeEventArgs(_Level, oldLevel));
    }

    void RaiseLevelChangeIfChanged(int oldLevel)
    {
        if (_Level != oldLevel)
            OnEntityLevelChange?.Invoke(this, new LevelChangeEventArgs(_Level, oldLevel));
    }

    /// <summary>
    /// The requirement of the starting level is taken when the behaviour first comes to life,
    /// so the settings (and the subclass's curve) are in place by then.
    /// </summary>
    void EnsureCreated()
    {
        if (!_created)
            ExpRequired = GetExpRequiredForLevel(_Level);
    }

    static int SaturatingAdd(int a, int b) => Saturate((long)a + b);

    static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
