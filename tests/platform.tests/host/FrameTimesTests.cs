/*
 * Checks percentile lookup over recorded frame times. Each test fills a small FrameTimes through
 * Add, then reads percentiles per part or for the total, so no real frames or clock are involved.
 */
using Platform;

namespace Platform.Tests;

public class FrameTimesTests
{
    [Theory]
    [InlineData(0.5, 50)]
    [InlineData(0.95, 95)]
    [InlineData(0.99, 99)]
    [InlineData(1.0, 100)]
    [InlineData(0.0, 1)]
    public void Percentiles_are_nearest_rank_over_the_frames_in_any_order(double fraction, double expected)
    {
        var t = new FrameTimes(200);
        // Added in descending order, so a lookup that skipped sorting would answer 51 instead of
        // 50 for the median.
        foreach (var v in Enumerable.Range(1, 100).Reverse()) t.Add(v, 0, 0);

        Assert.Equal(expected, t.Percentile(FrameTimes.Part.Game, fraction));
        Assert.Equal(expected, t.Percentile(FrameTimes.Part.Total, fraction));
    }

    [Fact]
    public void Each_part_has_its_own_percentiles_and_the_total_is_their_frame_sum()
    {
        var t = new FrameTimes(4);
        t.Add(1, 10, 100);
        t.Add(2, 20, 5);
        t.Add(3, 1, 6);
        t.Add(4, 2, 7);
        t.Add(1000, 1000, 1000); // past the capacity: not kept

        Assert.Equal(4, t.Count);
        Assert.Equal(2, t.Percentile(FrameTimes.Part.Game, 0.5));
        Assert.Equal(2, t.Percentile(FrameTimes.Part.Draw, 0.5));
        Assert.Equal(100, t.Percentile(FrameTimes.Part.Present, 0.99));
        // Totals are summed per frame: 111, 27, 10 and 13. Rank ceil(0.99 * 4) = 4 picks 111,
        // whereas adding each part's own 0.99 value would give 4 + 20 + 100 = 124.
        Assert.Equal(111, t.Percentile(FrameTimes.Part.Total, 0.99));
        Assert.Contains("fps at the median", t.Table("drawn"));
    }

    [Fact]
    public void No_frames_reads_as_zero()
    {
        Assert.Equal(0, new FrameTimes(3).Percentile(FrameTimes.Part.Total, 0.95));
    }
}
