/*
 * Checks the log text at two levels. The first test drives FileLog in process over a HeadlessHost
 * with a set clock, so its stamps can be compared exactly; the second runs the real executable
 * through DesktopProcess and compares its stderr with the log file it leaves. Both match each file
 * line against FileLine, which makes that pattern the statement of the format. xUnit builds a new
 * instance per test, so the constructor and Dispose give each test a folder of its own.
 */
using System.Text.RegularExpressions;
using Spinara.Desktop;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Desktop;

/// <summary>The desktop's log file is plain, zero-padded text; the console carries the game's lines, not the libraries'.</summary>
public sealed partial class DesktopLogTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-log-" + Guid.NewGuid().ToString("N"));

    public DesktopLogTests() => Directory.CreateDirectory(mDir);

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    /// <summary>"2026-03-04 09:05:03.007 INFO  " then the message.</summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO |WARN |ERROR) (?<message>.*)$")]
    private static partial Regex FileLine();

    /// <summary>A framework line's own stamp: "09:05:03.007-12: [Velbo] -->".</summary>
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3}-\d+: \[Velbo\] -->")]
    private static partial Regex FrameworkStamp();

    [Fact]
    public void The_log_file_leaves_out_rich_text_markup_and_pads_its_stamps()
    {
        var path = Path.Join(mDir, "spinara.log");
        // The custom zone has no daylight rules, so the result is the same on any machine:
        // 08:05:03.007 UTC reads 09:05:03.007. The small month, day, hour, minute, second and
        // millisecond would each lose digits if a stamp were not padded.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus1", TimeSpan.FromHours(1), "plus1", "plus1");
        using (var host = new HeadlessHost(new DateTime(2026, 3, 4, 8, 5, 3, 7, DateTimeKind.Utc), zone))
        using (var log = new FileLog(path, host.Log))
        {
            log.Info(TLogger.kLottoPrefix + "progress 3");
            log.Warning(TLogger.GetLogFormat("<color=#10FD15>12.34</color>/5 and <size=40>big</size> <b>bold</b> <i>it</i>"));
            log.Error("a < b and <tag> stay");
        }
        // Read only after the using block has disposed the log and then the host.
        var messages = File.ReadAllLines(path).Select(l =>
        {
            var m = FileLine().Match(l);
            Assert.True(m.Success, l);
            return m.Groups["message"].Value;
        }).ToList();
        Assert.Equal("TT_LOTTO -->progress 3", messages[0]);
        Assert.Equal("09:05:03.007-0: [Velbo] -->12.34/5 and big bold it", messages[1]);
        // Unlike color, size, b and i above, an unknown tag and a bare "<" must survive.
        Assert.Equal("a < b and <tag> stay", messages[2]);
    }

    [Fact]
    public void A_normal_start_keeps_library_lines_off_the_console_and_puts_them_in_the_log_file()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "this test opens the real window under xvfb-run (apt-get install xvfb)");
        var data = Path.Join(mDir, "data");
        // DesktopProcess strips DISPLAY from the environment; xvfb-run, placed in front of dotnet,
        // gives its child a new one.
        var run = DesktopProcess.Run(["--frames", "30", "--data-dir", data],
            launcher: ["xvfb-run", "-a", "-s", "-screen 0 800x1000x24"]);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.Equal("", run.Out); // raylib's own printer writes to stdout
        foreach (var line in run.ErrLines)
        {
            Assert.Matches("^(INFO |WARN |ERROR) ", line); // the host's lines only: no "ALSA lib …", no "WARNING: FONT: …"
            Assert.DoesNotContain("raylib: ", line);
        }
        Assert.Contains(run.ErrLines, l => l.StartsWith("INFO  Spinara started", StringComparison.Ordinal));

        var file = File.ReadAllLines(Path.Join(data, DesktopHost.kLogFileName));
        Assert.Contains(file, l => l.Contains(" INFO  raylib: DISPLAY: Device initialized successfully"));
        foreach (var line in file)
        {
            var m = FileLine().Match(line);
            Assert.True(m.Success, line);
            var message = m.Groups["message"].Value;
            if (message.Contains("[Velbo] -->")) Assert.Matches(FrameworkStamp(), message);
            Assert.DoesNotContain("<color=", message);
        }
    }
}
