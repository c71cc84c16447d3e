/*
 * Checks the text, levels and switches of TLogger by reading the lines a headless host collects.
 * The host is given a fixed wall time and a custom zone, and is then stepped to a chosen frame, so
 * whole stamped lines can be compared exactly. The switches are static and outlive a test's own
 * variables, but creating a host turns them back on, so each test starts from a new one.
 */
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Tasks;

public class TLoggerTests
{
    static HeadlessHost HostAt(int frames, DateTime? utc = null)
    {
        // 09:05:03.007 local time unless told, in a zone one hour ahead of UTC.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus1", TimeSpan.FromHours(1), "plus1", "plus1");
        var host = new HeadlessHost(utc ?? new DateTime(2026, 3, 4, 8, 5, 3, 7, DateTimeKind.Utc), zone);
        // Stepping raises the frame count but leaves the wall time alone, which is why 1000 frames
        // still print 09:05:03.007.
        host.RunFrames(frames);
        return host;
    }

    /// <summary>
    /// The number after the dash is the frame count modulo 999, so 999 prints 0 and 1000 prints 1.
    /// </summary>
    [Theory]
    [InlineData(12, "09:05:03.007-12: [Velbo] -->text")]
    [InlineData(999, "09:05:03.007-0: [Velbo] -->text")]
    [InlineData(1000, "09:05:03.007-1: [Velbo] -->text")]
    public void Stamped_line_has_a_zero_padded_time_and_the_frame_modulo_999(int frames, string expected)
    {
        using var host = HostAt(frames);
        Assert.Equal(expected, TLogger.GetLogFormat("text"));
    }

    /// <summary>
    /// The zone adds an hour to these UTC values, so 23:00:59 wraps to 00:00:59. Milliseconds are
    /// padded to three digits: 99 becomes 099 and 120 stays.
    /// </summary>
    [Theory]
    [InlineData(22, 45, 10, 120, "23:45:10.120-5: [Velbo] -->text")]
    [InlineData(23, 0, 59, 99, "00:00:59.099-5: [Velbo] -->text")]
    public void Stamped_time_pads_only_short_numbers(int hour, int minute, int second, int ms, string expected)
    {
        using var host = HostAt(5, new DateTime(2026, 3, 4, hour, minute, second, ms, DateTimeKind.Utc));
        Assert.Equal(expected, TLogger.GetLogFormat("text"));
    }

    [Fact]
    public void Levels_and_switches()
    {
        using var host = HostAt(12);
        TLogger.Debug("d");
        TLogger.DebugNoTime("plain");
        TLogger.Line("line");
        TLogger.Lotto("won");
        TLogger.Warning("w");
        TLogger.Error("e");
        TLogger.Ad("never");
        // The exact list also proves that Ad wrote nothing and that DebugNoTime and Line add no
        // stamp.
        Assert.Equal(["09:05:03.007-12: [Velbo] -->d", "plain", "line", "<color=#FFff44>TT_LOTTO</color> -->won"], host.Log.Infos);
        Assert.Equal(["09:05:03.007-12: [Velbo] -->w"], host.Log.Warnings);
        Assert.StartsWith("09:05:03.007-12: [Velbo] -->e ", Assert.Single(host.Log.Errors));
        Assert.Contains(nameof(Levels_and_switches), host.Log.Errors[0]); // the call stack follows

        host.Log.Clear();
        // The two switches cover debug and error lines separately. Warnings obey neither, so one
        // is still written below.
        TLogger.useLog = false;
        TLogger.useErrorLog = false;
        TLogger.Debug("d");
        TLogger.Error("x");
        TLogger.ErrorNoTime("x");
        TLogger.Warning("w");
        Assert.Empty(host.Log.Infos);
        Assert.Empty(host.Log.Errors);
        Assert.Single(host.Log.Warnings);
    }

    /// <summary>
    /// Counts calls to ToString, which reveals whether an interpolated argument was formatted at
    /// all.
    /// </summary>
    sealed class CountsFormatting(int pValue)
    {
        public int Formatted { get; private set; }

        public override string ToString()
        {
            Formatted++;
            return pValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    [Fact]
    public void An_interpolated_debug_line_is_only_built_while_debug_lines_are_written()
    {
        using var host = HostAt(12);
        var value = new CountsFormatting(42);
        TLogger.Debug($"value {value}, width {7,3}");
        Assert.Equal(["09:05:03.007-12: [Velbo] -->value 42, width   7"], host.Log.Infos);
        Assert.Equal(1, value.Formatted);

        host.Log.Clear();
        TLogger.useLog = false;
        TLogger.Debug($"value {value}");
        Assert.Empty(host.Log.Infos);
        // The count is still 1, so the value was not formatted. Had the text been built before the
        // call, it would be 2.
        Assert.Equal(1, value.Formatted);
    }

    [Fact]
    public void A_new_host_switches_the_logger_back_on()
    {
        using (HostAt(0)) TLogger.useLog = false;
        using var host = HostAt(0);
        Assert.True(TLogger.useLog);
        Assert.True(TLogger.useErrorLog);
    }

    [Fact]
    public void LogEx_carries_message_and_error_and_ToEx_raises_with_the_prefix()
    {
        using var host = HostAt(1);
        var ex = Assert.Throws<InvalidOperationException>(() => TLogger.ToEx("VelboMobile missing"));
        Assert.Equal("TT_VelboMobile missing", ex.Message);
        TLogger.LogEx(ex, "load failed");
        // The line joins the caller's message and the exception's message with a space, and more
        // text follows.
        Assert.StartsWith("09:05:03.007-1: [Velbo] -->load failed TT_VelboMobile missing ", Assert.Single(host.Log.Errors));
    }

    [Fact]
    public void Worker_threads_log_without_sharing_builders()
    {
        using var host = HostAt(3);
        // Whole lines are compared afterwards, so text mixed between threads would show. Their
        // order is not checked, since the workers finish in any order.
        Parallel.For(0, 64, i => TLogger.Debug("w" + i));
        var infos = host.Log.Infos;
        Assert.Equal(64, infos.Count);
        for (var i = 0; i < 64; i++) Assert.Contains("09:05:03.007-3: [Velbo] -->w" + i, infos);
    }
}
