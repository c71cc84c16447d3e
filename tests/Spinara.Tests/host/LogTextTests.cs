using Spinara.Host;

namespace Spinara.Tests.Host;

public class LogTextTests
{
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
        var log = new RecordingLog(inner);
        log.Notice("the backend's address");
        log.Info("a routine line");
        Assert.Equal(["the backend's address", "a routine line"], inner.Infos);
        Assert.Equal(["the backend's address"], inner.Notices);
    }
}
