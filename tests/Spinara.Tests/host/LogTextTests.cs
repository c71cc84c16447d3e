/*
 * Pins down the text that reaches the logs: rich text tags are removed, identifiers shortened,
 * control characters escaped, levels filtered and floods of similar lines held back. The text
 * helpers are compared directly with expected strings. The sinks write into a StringWriter or a
 * RecordingLog, and the limiter gets its time from a field the test moves by hand, so its windows
 * pass without waiting.
 */
using Spinara.Host;

namespace Spinara.Tests.Host;

public class LogTextTests
{
    /// <summary>
    /// Only known tag names are removed, in either case and with or without a value. An unknown
    /// name such as "colour" stays, as do comparison signs in ordinary text.
    /// </summary>
    [Theory]
    [InlineData("<color=#FFff44>TT_LOTTO</color> -->progress 1", "TT_LOTTO -->progress 1")]
    [InlineData("<b>bold</b> and <i>italic</i> at <size=20>size</size>", "bold and italic at size")]
    [InlineData("<COLOR=red>upper</COLOR>", "upper")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<colour=red>not a tag we know</colour>", "<colour=red>not a tag we know</colour>")]
    [InlineData("no tags", "no tags")]
    public void Rich_text_tags_are_left_out_and_other_angle_brackets_stay(string pLine, string pPlain) =>
        Assert.Equal(pPlain, LogText.Plain(pLine));
}

public class IdentifierLogTests
{
    /// <summary>
    /// The cases fit a prefix of six characters or half the length, whichever is less: 16
    /// characters show 6, "abcdef" shows 3, and "a" shows none, leaving just the ellipsis. Null and
    /// empty text both read "(none)".
    /// </summary>
    [Theory]
    [InlineData("ff24809815122aa9", "ff2480…")]
    [InlineData("63b4d407-b2c4-44c1-8a6f-cf57bbbe15b7", "63b4d4…")]
    [InlineData("acc-62d152db847f3b7a", "acc-62…")]
    [InlineData("abcdef", "abc…")] // never more than half
    [InlineData("a", "…")]
    [InlineData("", "(none)")]
    [InlineData(null, "(none)")]
    public void An_identifier_shows_a_short_prefix_only(string? pId, string pShown) => Assert.Equal(pShown, LogText.Id(pId));
}

public class ConsoleLogTests
{
    /// <summary>
    /// Returns all that the lines wrote as one string, so callers split it by the platform's line
    /// break and drop the empty piece after the last one.
    /// </summary>
    static string Written(HostLogLevel pThreshold, Action<IHostLog> pLines)
    {
        var text = new StringWriter();
        pLines(new ConsoleLog(pThreshold, text));
        return text.ToString();
    }

    static void Each(IHostLog pLog)
    {
        pLog.Info("an info");
        pLog.Warning("a warning");
        pLog.Error("an error");
        pLog.Notice("a notice");
    }

    /// <summary>
    /// A notice carries the INFO label yet appears even at the Error threshold, so the label alone
    /// does not tell whether a line is filtered.
    /// </summary>
    [Theory]
    [InlineData(HostLogLevel.Info, "INFO  an info|WARN  a warning|ERROR an error|INFO  a notice")]
    [InlineData(HostLogLevel.Warning, "WARN  a warning|ERROR an error|INFO  a notice")]
    [InlineData(HostLogLevel.Error, "ERROR an error|INFO  a notice")]
    public void Lines_below_the_threshold_are_left_out_and_notices_always_come(HostLogLevel pThreshold, string pLines) =>
        Assert.Equal(pLines.Split('|'), Written(pThreshold, Each).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void A_notice_is_an_info_line_to_a_sink_that_does_not_tell_them_apart()
    {
        var inner = new RecordingLog();
        // The outer log passes its lines on to the inner one, which files a notice under both
        // Infos and Notices; a routine info line is found only in the first.
        var log = new RecordingLog(inner);
        log.Notice("the backend's address");
        log.Info("a routine line");
        Assert.Equal(["the backend's address", "a routine line"], inner.Infos);
        Assert.Equal(["the backend's address"], inner.Notices);
    }
}

public class LogEscapeTests
{
    /// <summary>
    /// Besides line breaks and control characters, the Unicode line separators and the marks that
    /// reverse reading direction are escaped, since they can make a line look like something else.
    /// Accents, emoji and backslashes already in the text stay as they are.
    /// </summary>
    [Theory]
    [InlineData("x\r\nWARN  the save file is damaged", "x\\r\\nWARN  the save file is damaged")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("nul\0bell\a del\u007f", "nul\\u0000bell\\u0007 del\\u007F")]
    [InlineData("next line\u0085and C1 \u009b", "next line\\u0085and C1 \\u009B")]
    [InlineData("line\u2028para\u2029", "line\\u2028para\\u2029")]
    [InlineData("\u202Egnp.exe\u202C and \u2066isolate\u2069", "\\u202Egnp.exe\\u202C and \\u2066isolate\\u2069")]
    [InlineData("Grüße, 🎰 and a \\ backslash", "Grüße, 🎰 and a \\ backslash")]
    [InlineData("", "")]
    public void What_could_break_or_disguise_a_line_is_written_as_an_escape_and_the_rest_stays(string pText, string pLogged)
    {
        Assert.Equal(pLogged, LogText.Escape(pText));
        Assert.Equal(pLogged, LogText.Line(pText));
    }

    [Fact]
    public void A_console_line_is_one_line_whatever_it_holds()
    {
        var text = new StringWriter();
        new ConsoleLog(HostLogLevel.Info, text).Warning("url opener: refused \"x\r\nERROR forged\"");
        Assert.Equal(["WARN  url opener: refused \"x\\r\\nERROR forged\""], text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}

public class LogLimiterTests
{
    /// <summary>
    /// The limiter's clock in milliseconds, moved only by the tests: adding 10,000 passes the
    /// window that the count lines call 10 s.
    /// </summary>
    long mNow = 1_000;
    readonly RecordingLog mInner = new();

    LogLimiter Limiter() => new(mInner, () => mNow);

    [Fact]
    public void A_flood_of_one_kind_is_its_first_lines_and_one_count_line_when_the_window_has_passed()
    {
        var log = Limiter();
        for (var i = 0; i < 3000; i++) log.Warning($"url opener: refused \"javascript:{i}\" (only absolute http …)");
        log.Warning("web view: the page did not load (TimeoutException)");
        // Ten of the 3000 refusals pass and 2,990 are held; the web view line opens with other
        // words, so it is a kind of its own and makes the eleventh.
        Assert.Equal(11, mInner.Warnings.Count);
        Assert.Equal("url opener: refused \"javascript:9\" (only absolute http …)", mInner.Warnings[9]);

        mNow += 10_000;
        // No timer tells of the held lines; the next line of that kind does. It first brings out
        // the count, quoting the first line of the flood, and then itself, which takes 11 warnings
        // to 13.
        log.Warning("url opener: refused \"javascript:again\" (only absolute http …)");
        Assert.Equal(13, mInner.Warnings.Count);
        Assert.Equal("… 2,990 more like this in 10 s: url opener: refused \"javascript:0\" (only absolute http …)", mInner.Warnings[11]);
        Assert.Equal("url opener: refused \"javascript:again\" (only absolute http …)", mInner.Warnings[12]);
    }

    [Fact]
    public void Kinds_are_told_apart_by_level_and_opening_words_not_by_numbers_and_a_flush_tells_what_was_held()
    {
        var log = Limiter();
        // The timestamps, counters, ports and status codes change on every turn, yet each call
        // stays one kind, so 10 of its 50 lines pass and 40 are held.
        for (var i = 0; i < 50; i++)
        {
            log.Info($"12:00:{i:00}.000-{i}: [Velbo] -->backend: GET /Prod/marketingActivity/marquee {200 + i}");
            log.Warning($"12:00:{i:00}.000-{i}: [Velbo] -->backend: GET /Prod/marketingActivity/marquee {500 + i}");
            log.Notice($"local backend on http://127.0.0.1:{40000 + i}/");
            log.Error("a <b>rich</b> error " + i);
        }
        // Notices are filed under Infos as well, so the info lines have to be picked out by their
        // text before they are counted.
        Assert.Equal(10, mInner.Infos.Count(l => l.Contains("backend: GET", StringComparison.Ordinal)));
        Assert.Equal(10, mInner.Warnings.Count);
        Assert.Equal(10, mInner.Notices.Count);
        Assert.Equal(10, mInner.Errors.Count);

        log.Flush();
        Assert.Single(mInner.Infos, l => l.StartsWith("… 40 more like this in 10 s: ", StringComparison.Ordinal) && l.Contains("backend: GET"));
        Assert.Single(mInner.Infos, l => l.StartsWith("… 40 more like this in 10 s: local backend on", StringComparison.Ordinal));
        Assert.Equal("… 40 more like this in 10 s: 12:00:00.000-0: [Velbo] -->backend: GET /Prod/marketingActivity/marquee 500", mInner.Warnings[^1]);
        // The sample line is quoted without its bold tags, so the count line holds plain text
        // although the error was logged with markup.
        Assert.Equal("… 40 more like this in 10 s: a rich error 0", mInner.Errors[^1]);
        // Nothing was held since: a second flush says nothing.
        var lines = mInner.Infos.Count + mInner.Warnings.Count + mInner.Errors.Count;
        log.Flush();
        Assert.Equal(lines, mInner.Infos.Count + mInner.Warnings.Count + mInner.Errors.Count);
    }

    [Fact]
    public void Many_different_lines_are_bounded_too()
    {
        var log = Limiter();
        // Paths that differ in their letters (numbers do not make a kind).
        static string Letters(int n) => n < 26 ? ((char)('a' + n)).ToString() : Letters(n / 26 - 1) + (char)('a' + n % 26);
        // Letters counts like spreadsheet columns (0 is a, 25 is z, 26 is aa, 27 is ab), so all
        // 20,000 paths differ and each would be a new kind.
        for (var i = 0; i < 20_000; i++) log.Info($"backend: GET /{Letters(i)} 404");
        // The first kMaxKinds lines each open a kind and pass. Later ones share a single overflow
        // kind, which lets through PerWindow more before it starts holding back.
        Assert.Equal(LogLimiter.kMaxKinds + log.PerWindow, mInner.Infos.Count);
        log.Flush();
        var held = (20_000 - LogLimiter.kMaxKinds - log.PerWindow).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"… {held} more like this in 10 s: (lines of many other kinds)", mInner.Infos[^1]);
    }
}
