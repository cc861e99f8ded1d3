/*
 * Checks the easing curves that tweens use, first as plain functions and then through running
 * tweens. EaseMath is called directly for end points and known midpoints; the last test steps a
 * TweenWorld to see which default ease a tween picks up.
 */
using Platform;

namespace Platform.Tests;

public class EaseTests
{
    /// <summary>
    /// Reads the members from the enum, so an ease added later is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        Assert.Equal(0f, EaseMath.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseMath.Evaluate(ease, 1f));
        // progress outside 0..1 is held at the ends
        Assert.Equal(0f, EaseMath.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseMath.Evaluate(ease, 1.5f));
        // NaN fails every ordered comparison, so a clamp built on < and > alone could let it
        // through; it must count as 0.
        Assert.Equal(0f, EaseMath.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// Expected values follow from the curves: InOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125, InExpo
    /// at 0.5 is 2^-5 = 0.03125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InOutCirc, 0.75f, 0.9330127f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)] // past the end, then back
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)] // behind the start first
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    public void Ease_midpoints(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseMath.Evaluate(ease, t), 5);
    }

    [Fact]
    public void A_tween_uses_the_default_ease_of_the_moment_it_is_made()
    {
        using var world = new TweenWorld();
        Assert.Equal(Ease.OutQuad, TweenSettings.DefaultEase);
        var a = world.Box("A");
        var b = world.Box("B");

        var outQuad = a.DOMoveX(10f, 1f);
        // Changed between the two tweens: the first keeps OutQuad (0.75 of 10 at half time), the
        // second gets InQuad (0.25 of 10).
        TweenSettings.DefaultEase = Ease.InQuad;
        var inQuad = b.DOMoveX(10f, 1f);
        world.Run(0.5f);

        Assert.Equal(Ease.OutQuad, outQuad.Ease);
        Assert.Equal(7.5f, a.position.X, 3);
        Assert.Equal(Ease.InQuad, inQuad.Ease);
        Assert.Equal(2.5f, b.position.X, 3);
    }
}
