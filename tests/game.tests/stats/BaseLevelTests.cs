/*
 * Checks how BaseLevel turns experience into levels, in both directions and at the bounds, and
 * which events it raises on the way. A nested Hero supplies the experience curve and writes each
 * event as a short text, so a test can compare values and the order of events together. Most tests
 * place a hero with At, make one call and then read Level, ExpCurrent and Events. At clears the
 * list, so Events holds only what followed it.
 */
using Game.Stats;

namespace Game.Tests.Stats;

public class BaseLevelTests
{
    /// <summary>A levelled character with a chosen experience curve; the curve is set in the constructor body.</summary>
    sealed class Hero : BaseLevel
    {
        /// <summary>
        /// Null until the constructor body assigns it, so GetExpRequiredForLevel would throw if the
        /// base constructor called it.
        /// </summary>
        readonly Func<int, int> curve;
        public readonly List<string> Events = new();

        public Hero(string curveName, int levelMin = 0, int levelMax = 100)
        {
            // The flat curve keeps sums easy to follow; the rising one shows which level's
            // requirement is charged, since neighbouring levels differ by 50.
            curve = curveName switch
            {
                "flat" => _ => 100,
                "rising" => level => 50 * (level + 2), // 1: 150, 2: 200, 3: 250 ...
                _ => throw new ArgumentOutOfRangeException(nameof(curveName)),
            };
            LevelMin = levelMin;
            LevelMax = levelMax;
            Level = levelMin;
            // Handlers are attached after the starting level is set, so the set-up above leaves
            // nothing in Events. The texts built here are what the test rows compare, so a change
            // in wording breaks them.
            OnEntityExpGain += (s, e) => Record(s, $"exp {e.ExpGained}");
            OnEntityLevelUp += (s, e) => Record(s, $"up {e.OldLevel}->{e.NewLevel}");
            OnEntityLevelDown += (s, e) => Record(s, $"down {e.OldLevel}->{e.NewLevel}");
            OnEntityLevelChange += (s, e) => Record(s, $"change {e.OldLevel}->{e.NewLevel}");
        }

        public override int GetExpRequiredForLevel(int level) => curve(level);

        /// <summary>Puts the hero at a level with some experience in hand and forgets the events.</summary>
        public Hero At(int level, int exp)
        {
            // The level comes first because this call also empties the experience. The amount
            // given next must be below that level's requirement, or SetCurrentExp would move the
            // level and the assertion below would stop the test.
            SetLevel(level, true);
            SetCurrentExp(exp);
            Assert.Equal(level, Level);
            Events.Clear();
            return this;
        }

        void Record(object? sender, string text)
        {
            // Runs for every recorded event, so each test that uses a Hero also checks that the
            // sender is the hero itself.
            Assert.Same(this, sender);
            Events.Add(text);
        }
    }

    /// <summary>
    /// Going up pays the requirement of the level being left: rising from 1 with 400 leaves 250,
    /// then 50 at level 3. Going down refunds that of the level being entered: 50 - 300 = -250,
    /// plus 200 is -50, plus 150 is 100 at level 1. Having exactly the requirement levels up, while
    /// exactly 0 stays.
    /// </summary>
    [Theory]
    [InlineData("flat", 1, 90, 20, 2, 10, new[] { "exp 20", "up 1->2", "change 1->2" })]
    [InlineData("flat", 1, 0, 250, 3, 50, new[] { "exp 250", "up 1->2", "up 2->3", "change 1->3" })]
    [InlineData("flat", 1, 0, 100, 2, 0, new[] { "exp 100", "up 1->2", "change 1->2" })]
    [InlineData("flat", 3, 10, 5, 3, 15, new[] { "exp 5" })]
    [InlineData("flat", 5, 10, -30, 4, 80, new[] { "exp -30", "down 5->4", "change 5->4" })]
    [InlineData("flat", 5, 10, -250, 2, 60, new[] { "exp -250", "down 5->4", "down 4->3", "down 3->2", "change 5->2" })]
    [InlineData("flat", 5, 10, -10, 5, 0, new[] { "exp -10" })]
    [InlineData("rising", 1, 0, 400, 3, 50, new[] { "exp 400", "up 1->2", "up 2->3", "change 1->3" })]
    [InlineData("rising", 3, 50, -300, 1, 100, new[] { "exp -300", "down 3->2", "down 2->1", "change 3->1" })]
    public void Experience_moves_the_level_and_carries_the_surplus_both_ways(
        string curve, int level, int exp, int amount, int expectedLevel, int expectedExp, string[] expectedEvents)
    {
        var hero = new Hero(curve).At(level, exp);

        hero.ModifyExp(amount);

        Assert.Equal(expectedLevel, hero.Level);
        Assert.Equal(expectedExp, hero.ExpCurrent);
        Assert.Equal(hero.GetExpRequiredForLevel(expectedLevel), hero.ExpRequired);
        // The order matters: the gain first, then one entry per step, then a single net change,
        // which is absent when the level ends where it began.
        Assert.Equal(expectedEvents, hero.Events);
    }

    /// <summary>
    /// For 98 with 350, two steps cost 200 and leave 150 at level 100; that still covers the
    /// requirement, so one more step is reported and the experience is held at 100.
    /// </summary>
    [Theory]
    // at the cap the bar stays full and the level-up reports the cap twice, with no net change
    [InlineData(100, 0, 500, 100, 100, new[] { "exp 500", "up 100->100" })]
    [InlineData(98, 0, 350, 100, 100, new[] { "exp 350", "up 98->99", "up 99->100", "up 100->100", "change 98->100" })]
    // at the floor the bar empties and the level-down reports the floor twice
    [InlineData(0, 10, -50, 0, 0, new[] { "exp -50", "down 0->0" })]
    [InlineData(2, 10, -500, 0, 0, new[] { "exp -500", "down 2->1", "down 1->0", "down 0->0", "change 2->0" })]
    public void Experience_is_held_at_the_bounds(
        int level, int exp, int amount, int expectedLevel, int expectedExp, string[] expectedEvents)
    {
        var hero = new Hero("flat").At(level, exp);

        hero.ModifyExp(amount);

        Assert.Equal(expectedLevel, hero.Level);
        Assert.Equal(expectedExp, hero.ExpCurrent);
        Assert.Equal(expectedEvents, hero.Events);
    }

    [Fact]
    public void Bounds_other_than_the_defaults_hold()
    {
        var hero = new Hero("rising", levelMin: 5, levelMax: 7).At(5, 0);

        hero.ModifyExp(10_000);
        Assert.Equal(7, hero.Level);
        // The full bar at level 7 is 50 × 9 = 450. The next call starts from there and still has
        // to stop at 5, not at the default floor of 0.
        Assert.Equal(hero.GetExpRequiredForLevel(7), hero.ExpCurrent);

        hero.ModifyExp(-10_000);
        Assert.Equal(5, hero.Level);
        Assert.Equal(0, hero.ExpCurrent);
    }

    /// <summary>
    /// With 10 in hand, adding int.MaxValue does not fit an int; a wrapped sum would be negative
    /// and send the hero down to 0 instead of up to 100.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 100, 100)]
    [InlineData(int.MinValue, 0, 0)]
    public void Huge_amounts_end_at_the_bounds_without_wrapping_around(int amount, int expectedLevel, int expectedExp)
    {
        var hero = new Hero("flat").At(50, 10);

        hero.ModifyExp(amount);

        Assert.Equal(expectedLevel, hero.Level);
        Assert.Equal(expectedExp, hero.ExpCurrent);
    }

    [Fact]
    public void Setting_the_experience_reports_the_difference_and_settles_the_level()
    {
        var hero = new Hero("flat").At(1, 30);

        // Sets a total, not an amount: the event reports 250 - 30 = 220, then two steps of 100
        // leave 50.
        hero.SetCurrentExp(250);

        Assert.Equal(new[] { "exp 220", "up 1->2", "up 2->3", "change 1->3" }, hero.Events);
        Assert.Equal(3, hero.Level);
        Assert.Equal(50, hero.ExpCurrent);
    }

    /// <summary>
    /// The jump itself raises no up or down event. In the rising row 230 is kept at level 1, pays
    /// 150 and ends at level 2 with 80, so the net change reads 3-&gt;2 although the only step went
    /// up.
    /// </summary>
    [Theory]
    [InlineData("flat", 3, 40, 5, true, 5, 0, new[] { "exp -40", "change 3->5" })]
    [InlineData("flat", 3, 40, 5, false, 5, 40, new[] { "change 3->5" })]
    [InlineData("flat", 3, 40, 3, true, 3, 0, new[] { "exp -40" })]
    // without clearing, the experience in hand is settled against the new level
    [InlineData("rising", 3, 230, 1, false, 2, 80, new[] { "up 1->2", "change 3->2" })]
    // the jump itself is not clamped
    [InlineData("flat", 3, 40, 150, true, 150, 0, new[] { "exp -40", "change 3->150" })]
    public void Set_level_jumps_and_reports_the_net_change_once(
        string curve, int level, int exp, int target, bool clearExp, int expectedLevel, int expectedExp, string[] expectedEvents)
    {
        var hero = new Hero(curve).At(level, exp);

        hero.SetLevel(target, clearExp);

        Assert.Equal(expectedLevel, hero.Level);
        Assert.Equal(expectedExp, hero.ExpCurrent);
        Assert.Equal(hero.GetExpRequiredForLevel(expectedLevel), hero.ExpRequired);
        Assert.Equal(expectedEvents, hero.Events);
    }

    [Fact]
    public void A_level_set_outside_the_bounds_is_brought_back_by_the_next_step()
    {
        var hero = new Hero("rising").At(3, 40);
        hero.SetLevel(150);
        hero.Events.Clear();

        // One step up from 150 lands on the cap and not on 151, so the event named "up" carries a
        // lower new level, and the bar is filled to 50 × 102 = 5100.
        hero.IncreaseCurrentLevel();

        Assert.Equal(100, hero.Level);
        Assert.Equal(hero.GetExpRequiredForLevel(100), hero.ExpCurrent);
        Assert.Equal(new[] { "up 150->100", "change 150->100" }, hero.Events);
    }

    /// <summary>
    /// At a bound the experience jumps from 40 to 100 or to 0, yet no "exp" entry appears: these
    /// steps report levels only.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 40, 4, 40, new[] { "up 3->4", "change 3->4" })]
    [InlineData(true, 100, 40, 100, 100, new[] { "up 100->100" })]
    [InlineData(false, 3, 40, 2, 40, new[] { "down 3->2", "change 3->2" })]
    [InlineData(false, 0, 40, 0, 0, new[] { "down 0->0" })]
    public void Single_steps_keep_the_experience_except_at_the_bounds(
        bool up, int level, int exp, int expectedLevel, int expectedExp, string[] expectedEvents)
    {
        var hero = new Hero("flat").At(level, exp);

        if (up) hero.IncreaseCurrentLevel();
        else hero.DecreaseCurrentLevel();

        Assert.Equal(expectedLevel, hero.Level);
        Assert.Equal(expectedExp, hero.ExpCurrent);
        Assert.Equal(expectedEvents, hero.Events);
    }

    [Fact]
    public void The_first_requirement_is_that_of_the_starting_level()
    {
        // At is left out on purpose, since its SetLevel call would hide whether the requirement is
        // right straight after construction: 50 × (2 + 2) = 200.
        var hero = new Hero("rising", levelMin: 2, levelMax: 9);

        Assert.Equal(2, hero.Level);
        Assert.Equal(200, hero.ExpRequired);
        Assert.Equal(0, hero.ExpCurrent);

        // One point short of the requirement must not level up; the next point makes exactly 200
        // and does.
        hero.ModifyExp(199);
        Assert.Equal(2, hero.Level);
        hero.ModifyExp(1);
        Assert.Equal(3, hero.Level);
        Assert.Equal(250, hero.ExpRequired);
    }
}
