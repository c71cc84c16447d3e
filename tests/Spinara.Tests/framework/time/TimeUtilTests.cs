/*
 * Pins down TimeUtil's time stamps, day keys, countdown texts and network-time helpers. A test
 * sets the host's time source to a chosen instant, and often a zone, and then reads the static
 * helpers, so the machine's own clock and zone do not matter. The rules most easily broken are
 * that stamps round half to even, that local stamps count wall-clock time as if it were UTC, and
 * that day keys follow the zone's own midnight. Zones are built by hand to keep the
 * daylight-saving cases independent of installed data.
 */
using System.Globalization;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Time;

public sealed class TimeUtilTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a changed time or zone
    /// cannot leak into the next one.
    /// </summary>
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Leaving out the zone keeps the one set earlier, which lets a test move the time within one
    /// zone.
    /// </summary>
    void At(string utcIso, TimeZoneInfo? zone = null)
    {
        // The flags keep the parsed value in UTC; by default a text ending in Z would be converted
        // to the machine's local time.
        mHost.TimeSource.UtcNow = DateTime.Parse(utcIso, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        if (zone != null) mHost.TimeSource.LocalZone = zone;
    }

    static TimeZoneInfo Fixed(int hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"UTC{hours:+0;-0}", TimeSpan.FromHours(hours), $"UTC{hours:+0;-0}", $"UTC{hours:+0;-0}");

    /// <summary>A New York-like zone built by hand (no system time-zone data needed): UTC-5, UTC-4 from the
    /// second Sunday of March 02:00 to the first Sunday of November 02:00.</summary>
    static TimeZoneInfo Eastern()
    {
        // The transition hours are wall time before the change. In 2024 the clock therefore moves
        // at 07:00 UTC on March 10 and at 06:00 UTC on November 3.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(2007, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 2, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 11, 1, DayOfWeek.Sunday));
        return TimeZoneInfo.CreateCustomTimeZone("Test/Eastern", TimeSpan.FromHours(-5), "Eastern", "EST", "EDT", [rule]);
    }

    /// <summary>
    /// Both texts start with a space. Hours are not capped at 24, and the short form drops them, so
    /// 3725 gives 02:05. For -1 the zero is put before the sign, giving 0-1.
    /// </summary>
    [Theory]
    [InlineData(0, " 00:00:00", " 00:00")]
    [InlineData(86399, " 23:59:59", " 59:59")]
    [InlineData(360000, " 100:00:00", " 00:00")]
    [InlineData(3725, " 01:02:05", " 02:05")]
    [InlineData(3600, " 01:00:00", " 00:00")]
    [InlineData(59, " 00:00:59", " 00:59")]
    [InlineData(-1, " 00:00:0-1", " 00:0-1")]
    public void Countdown_texts(int seconds, string hms, string ms)
    {
        Assert.Equal(hms, TimeUtil.FormatSecond2(seconds));
        Assert.Equal(ms, TimeUtil.FormatSecond(seconds));
    }

    [Theory]
    [InlineData(0, "00")]
    [InlineData(7, "07")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(123, "123")]
    public void Leading_zero_below_ten(int value, string text) => Assert.Equal(text, TimeUtil.FormatZero(value));

    /// <summary>
    /// Hours run past a day: 90061 = 25 * 3600 + 61, which leaves 1 minute and 1 second.
    /// </summary>
    [Theory]
    [InlineData(3600, 1, 0, 0)]
    [InlineData(3599, 0, 59, 59)]
    [InlineData(7199, 1, 59, 59)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(90061, 25, 1, 1)]
    public void Seconds_split_into_hours_minutes_and_seconds(int s, int h, int m, int sec)
    {
        Assert.Equal(h, TimeUtil.GetHour(s));
        Assert.Equal(m, TimeUtil.GetMin(s));
        Assert.Equal(sec, TimeUtil.GetSec(s));
    }

    /// <summary>
    /// 1710028800 is exactly midnight UTC, and -1 shows that stamps before 1970 go back into the
    /// previous day.
    /// </summary>
    [Theory]
    [InlineData(0, "1970-01-01")]
    [InlineData(-1, "1969-12-31")]
    [InlineData(1710028800, "2024-03-10")]
    [InlineData(int.MaxValue, "2038-01-19")]
    public void Date_text_of_a_stamp(int stamp, string date) => Assert.Equal(date, TimeUtil.GetDateStr(stamp));

    [Theory]
    [InlineData("2024-03-09T23:59:59.600Z", 1710028800, 1710028799600L)]
    [InlineData("2024-03-09T23:59:59.400Z", 1710028799, 1710028799400L)]
    [InlineData("2024-03-09T23:59:59.500Z", 1710028800, 1710028799500L)] // tie: 1710028799.5 goes to the even 1710028800
    [InlineData("2024-03-09T23:59:58.500Z", 1710028798, 1710028798500L)] // tie: 1710028798.5 goes to the even 1710028798
    public void Stamps_round_half_to_even_instead_of_truncating(string utc, int stamp, long mills)
    {
        At(utc);
        Assert.Equal(stamp, TimeUtil.GetUTCTimeStamp());
        Assert.Equal(mills, TimeUtil.GetUTCTimeMills());
    }

    [Fact]
    public void Milliseconds_round_half_to_even_as_well()
    {
        // A tick is 100 ns, so 5000 ticks make 0.5 ms, which rounds to the even 0. The 10000 added
        // below make 1.5 ms, which rounds to 2 where truncation would give 1.
        mHost.TimeSource.UtcNow = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks(5000); // 0.5 ms
        Assert.Equal(1704067200000L, TimeUtil.GetUTCTimeMills());
        mHost.TimeSource.UtcNow = mHost.TimeSource.UtcNow.AddTicks(10000); // 1.5 ms
        Assert.Equal(1704067200002L, TimeUtil.GetUTCTimeMills());
    }

    [Fact]
    public void Just_before_utc_midnight_the_stamp_already_equals_the_next_midnight_while_the_key_names_today()
    {
        At("2024-03-09T23:59:59.600Z");
        // The stamp rounds 23:59:59.6 up, while the next-midnight stamp and the key work from the
        // date, which is still the 9th. A countdown taken as their difference thus reaches 0
        // before the key changes.
        Assert.Equal(TimeUtil.GetUTCNextDayStamp(), TimeUtil.GetUTCTimeStamp());
        Assert.Equal("20240309", TimeUtil.GetUTCToday());
        Assert.Equal(0, TimeUtil.GetUTCNextDayStamp() % 86400);
    }

    [Theory]
    [InlineData("2024-03-09T00:00:00Z", 1710028800)]
    [InlineData("2024-03-09T12:34:56Z", 1710028800)]
    [InlineData("2024-03-10T00:00:00Z", 1710115200)]
    [InlineData("2024-12-31T23:00:00Z", 1735689600)]
    public void Next_utc_midnight_is_a_whole_day(string utc, int next)
    {
        // With UTC+8 set, local midnight falls at 16:00 UTC, so a result based on the local day
        // would not divide by 86400. An instant exactly at midnight gives the following one.
        At(utc, Fixed(8));
        Assert.Equal(next, TimeUtil.GetUTCNextDayStamp());
        Assert.Equal(0, next % 86400);
    }

    [Fact]
    public void At_utc_plus_eight_two_in_the_morning_the_local_day_is_ahead_of_the_utc_day()
    {
        At("2024-03-09T18:00:00Z", Fixed(8)); // 02:00 on the 10th local
        Assert.Equal("20240310", TimeUtil.GetToday());
        Assert.Equal(20240310, TimeUtil.GetTodayNumber());
        Assert.Equal("20240309", TimeUtil.GetUTCToday());
        // The local stamp is the UTC stamp moved by the zone's offset, here 28800 s, so it must
        // not be compared with UTC stamps.
        Assert.Equal(TimeUtil.GetUTCTimeStamp() + 8 * 3600, TimeUtil.GetTimeStamp());
    }

    /// <summary>
    /// The spring day runs from 05:00 UTC to 04:00 UTC on the next date, only 23 hours, so adding
    /// 86400 s to a local midnight would not find the next one.
    /// </summary>
    [Theory]
    [InlineData("2024-03-10T04:59:59Z", "20240309")] // 23:59:59 EST
    [InlineData("2024-03-10T05:00:00Z", "20240310")] // 00:00 EST, the day of the spring change
    [InlineData("2024-03-11T03:59:59Z", "20240310")] // 23:59:59 EDT
    [InlineData("2024-03-11T04:00:00Z", "20240311")] // midnight now comes an hour earlier in UTC
    [InlineData("2024-11-03T03:59:59Z", "20241102")]
    [InlineData("2024-11-03T04:00:00Z", "20241103")]
    [InlineData("2024-11-04T04:59:59Z", "20241103")] // the autumn day has 25 hours
    [InlineData("2024-11-04T05:00:00Z", "20241104")]
    public void Local_day_keys_follow_midnight_across_daylight_saving_changes(string utc, string key)
    {
        At(utc, Eastern());
        Assert.Equal(key, TimeUtil.GetToday());
        Assert.Equal(int.Parse(key, System.Globalization.CultureInfo.InvariantCulture), TimeUtil.GetTodayNumber());
    }

    [Fact]
    public void The_local_stamp_jumps_in_spring_and_repeats_in_autumn()
    {
        At("2024-03-10T06:59:59Z", Eastern());
        var before = TimeUtil.GetTimeStamp();
        At("2024-03-10T07:00:00Z");
        // The clock goes from 01:59:59 to 03:00:00, so one real second adds 1 + 3600.
        Assert.Equal(3601, TimeUtil.GetTimeStamp() - before);

        At("2024-11-03T05:30:00Z");
        var first = TimeUtil.GetTimeStamp();
        At("2024-11-03T06:30:00Z");
        // 05:30 UTC is 01:30 in daylight time and 06:30 UTC is 01:30 in standard time, so two
        // instants an hour apart share one stamp.
        Assert.Equal(first, TimeUtil.GetTimeStamp());
    }

    [Fact]
    public void The_system_new_york_zone_agrees_with_the_hand_built_one()
    {
        TimeZoneInfo ny;
        try
        {
            ny = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");
        }
        catch (TimeZoneNotFoundException)
        {
            return; // no time-zone data on this machine: the hand-built zone above covers the rule
        }
        // The instants cover both sides of the spring change, the repeated autumn hour and the
        // last second of the 25-hour day.
        foreach (var utc in new[] { "2024-03-10T06:59:59Z", "2024-03-10T07:00:00Z", "2024-11-03T05:30:00Z", "2024-11-04T04:59:59Z" })
        {
            At(utc, Eastern());
            var (key, stamp) = (TimeUtil.GetToday(), TimeUtil.GetTimeStamp());
            At(utc, ny);
            Assert.Equal(key, TimeUtil.GetToday());
            Assert.Equal(stamp, TimeUtil.GetTimeStamp());
        }
    }

    /// <summary>
    /// Some of these cultures use another calendar by default; th-TH would write the year 2024 as
    /// 2567 if the current culture reached the formatting.
    /// </summary>
    [Theory]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    [InlineData("ja-JP")]
    public void Day_keys_and_dates_are_gregorian_whatever_the_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            At("2024-03-10T12:00:00Z", Fixed(0));
            Assert.Equal("20240310", TimeUtil.GetToday());
        Assert.Equal(20240310, TimeUtil.GetTodayNumber());
            Assert.Equal("20240310", TimeUtil.GetUTCToday());
            Assert.Equal("2024-03-10", TimeUtil.GetDateStr(1710072000));
            Assert.Equal(" 01:02:05", TimeUtil.FormatSecond2(3725));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is
            // restored even when a check fails.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_custom_date_is_taken_as_it_stands()
    {
        var local = new DateTime(2024, 3, 10, 12, 0, 0, DateTimeKind.Local);
        var utc = new DateTime(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        // The Kind is ignored: noon marked Local and noon marked Utc give the same stamp, with no
        // zone conversion.
        Assert.Equal(1710072000, TimeUtil.GetUTCTimeStamp(local));
        Assert.Equal(1710072000, TimeUtil.GetUTCTimeStamp(utc));
        // The extra 0.1 ms avoids a tie; exactly half a second would round down to the even
        // 1710072000.
        Assert.Equal(1710072001, TimeUtil.GetUTCTimeStamp(utc.AddMilliseconds(500.1)));
    }

    /// <summary>
    /// The reply is split at the equals signs and the second piece is returned as text, whether or
    /// not it is a number. An empty second piece still counts as success; a reply without the sign,
    /// or null, fails with an empty result.
    /// </summary>
    [Theory]
    [InlineData("t=1710072000123", true, "1710072000123")]
    [InlineData("a=b=c", true, "b")]
    [InlineData("x=", true, "")]
    [InlineData("no time here", false, "")]
    [InlineData("", false, "")]
    [InlineData(null, false, "")]
    public void Network_time_replies_give_their_second_piece(string? reply, bool ok, string mills)
    {
        Assert.Equal(ok, TimeUtil.TryParseNetTime(reply, out var got));
        Assert.Equal(mills, got);
    }

    [Fact]
    public void Network_time_address_carries_the_local_stamp()
    {
        At("2024-03-09T18:00:00Z", Fixed(8));
        // 1710007200 is 18:00 UTC and the offset adds 28800, giving 1710036000. The base address
        // already ends in a slash, and no second one is added.
        Assert.Equal("https://time.example/cgi-bin/gts/time5a.pr?stamp=" + (1710007200 + 8 * 3600),
            TimeUtil.GetNetTimeUrl("https://time.example/"));
    }
}
