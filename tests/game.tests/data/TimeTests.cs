using Platform.Services.WebTime;
namespace Game.Tests.Data;

public class TimeTests
{
    [Fact]
    public void Moments_print_as_day_month_year()
    {
        using var culture = new CultureScope();
        Assert.Equal("31/12/9999", new TimeInGame().ToString());
        var t = new TimeInGame(2021, 3, 7, 14, 5, 9);
        Assert.Equal("7/3/2021", t.ToString());
        Assert.Equal(new DateTime(2021, 3, 7, 14, 5, 9), t.DateTime);
        Assert.Equal(DateTimeKind.Unspecified, t.DateTime.Kind);
        Assert.Equal(DateTime.MaxValue.AddTicks(-(TimeSpan.TicksPerSecond - 1)), new TimeInGame().DateTime);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2021, 2, 29)]
    [InlineData(2021, 13, 1)]
    public void A_moment_that_is_not_a_date_gives_the_current_local_time(int year, int month, int day)
    {
        var t = new TimeInGame(year, month, day, 0, 0, 0);
        var before = DateTime.Now;
        var got = t.DateTime;
        var after = DateTime.Now;
        Assert.InRange(got, before, after);
        Assert.Equal(0, new TimeInGame((TimeInGame?)null).Year);
    }

    [Fact]
    public void Differences_use_a_fixed_calendar()
    {
        var c1 = new TimeInGame(2020, 11, 30, 0, 0, 0);
        var c2 = new TimeInGame(2021, 1, 1, 0, 0, 0);
        Assert.Equal(1, TimeInGame.GetYear(c1, c2));
        Assert.Equal(2, TimeInGame.GetMonth(c1, c2));
        Assert.Equal(31, TimeInGame.GetDay(c1, c2));
        var a = new TimeInGame(2021, 1, 1, 10, 0, 50);
        var b = new TimeInGame(2021, 1, 2, 9, 1, 10);
        Assert.Equal(23, TimeInGame.GetHours(a, b));
        Assert.Equal(23 * 60 + 1, TimeInGame.GetMinutes(a, b));
        Assert.Equal((23 * 60 + 1) * 60 - 40, TimeInGame.GetSecond(a, b));
    }

    [Fact]
    public void Same_day_comparison_and_ordering()
    {
        var t = new TimeInGame(2024, 5, 6, 23, 59, 59);
        Assert.True(t.IsSameDay(new DateTime(2024, 5, 6, 0, 0, 1)));
        Assert.False(t.IsSameDay(new DateTime(2024, 5, 7, 0, 0, 0)));

        var earlier = new TimeInGame(2024, 5, 6, 23, 59, 58);
        Assert.True(earlier.CompareTo(t) < 0);
        Assert.True(t.CompareTo(earlier) > 0);
        Assert.Equal(0, t.CompareTo(new TimeInGame(t)));
        Assert.True(new TimeInGame(2025, 1, 1, 0, 0, 0).CompareTo(t) > 0);
    }

    [Fact]
    public void Day_and_minute_counts_start_at_midnight_of_the_stored_date()
    {
        var t = new TimeInGame(2024, 5, 6, 18, 30, 0);
        var now = new DateTime(2024, 5, 8, 6, 0, 0);
        Assert.Equal(2.25f, t.CountDays(now));
        Assert.Equal(2 * 1440 + 360, t.CountMinutes(now));
    }

    [Fact]
    public void Short_form_copies_the_six_members()
    {
        var s = new ShortTimeInGame(new TimeInGame(2021, 3, 7, 14, 5, 9));
        Assert.Equal((7, 3, 2021, 14, 5, 9), (s.d, s.mo, s.y, s.h, s.mi, s.s));
        var none = new ShortTimeInGame(null);
        Assert.Equal((0, 0, 0), (none.d, none.mo, none.y));
    }

    [Theory]
    [InlineData(1, 0, 30, 1, 0, 29)]
    [InlineData(1, 0, 0, 0, 59, 59)]
    [InlineData(0, 1, 1, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, 0, 59)]
    [InlineData(0, 0, 1, 0, 0, 0)]
    [InlineData(2, 5, 0, 2, 4, 59)]
    public void A_tick_takes_exactly_one_second(int h, int m, int s, int h2, int m2, int s2)
    {
        var c = new TimeCoolDown(h, m, s);
        c.CoolDownSec();
        Assert.Equal((h2, m2, s2), (c.hours, c.minute, c.second));
        Assert.False(c.isFinishCount());
    }

    [Fact]
    public void A_countdown_runs_down_second_by_second_and_then_finishes()
    {
        var c = new TimeCoolDown(1, 1, 1);
        Assert.Equal(3661, c.GetSecondTime());
        for (int left = 3660; left >= 0; left--)
        {
            c.CoolDownSec();
            Assert.Equal(left, c.GetSecondTime());
            Assert.False(c.isFinishCount());
        }
        c.CoolDownSec();
        Assert.True(c.isFinishCount());
        Assert.Equal(125, new TimeCoolDown(0, 2, 5).GetSecondTime());
    }

    [Theory]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMT", true)]
    [InlineData("Tue, 15 Nov 1994 08:12:31 UTC", false)]
    [InlineData("15 Nov 1994 08:12:31 GMT", false)]
    [InlineData("Di, 15 Nov 1994 08:12:31 GMT", false)]
    [InlineData("", false)]
    public void Date_headers_are_read_as_universal_time_in_any_culture(string header, bool ok)
    {
        using var culture = new CultureScope();
        Assert.Equal(ok, WebTimeClient.TryParseDateHeader(header, out var utc));
        if (!ok) return;
        Assert.Equal(new DateTime(1994, 11, 15, 8, 12, 31, DateTimeKind.Utc), utc);
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
    }
}
