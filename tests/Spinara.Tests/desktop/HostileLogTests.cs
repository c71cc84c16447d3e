/*
 * Feeds text with line breaks and far too many lines into the desktop log, then reads the file and
 * the console back. FileMessages parses each line of the file against the FileLine pattern, so a
 * line the log did not write itself fails the test. One test sends its text through a real local
 * backend and the link opener, one fills a FileLog past a small cap, and one checks how the cap
 * setting is read. The log is disposed before its file is read.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Spinara.Desktop;
using Spinara.Host;
using Spinara.Tests.Backend;

namespace Spinara.Tests.Desktop;

/// <summary>The desktop's log against what comes from outside: a value cannot forge a line, and the file has a
/// cap per run that ends in one line while the game goes on.</summary>
public sealed partial class HostileLogTests : IDisposable
{
    /// <summary>
    /// Has the shape of a console line, level first and then the message, so a value that broke out
    /// onto its own line would start with exactly this.
    /// </summary>
    const string kForged = "WARN  the save file is damaged";

    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileLogTests() => Directory.CreateDirectory(mDir);

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    string LogPath => Path.Join(mDir, DesktopHost.kLogFileName);

    /// <summary>
    /// INFO and WARN carry a trailing space that pads them to the width of ERROR, and one more
    /// space parts the level from the message.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO |WARN |ERROR) (?<message>.*)$")]
    private static partial Regex FileLine();

    static IConfiguration Settings(params (string Key, string Value)[] pValues) =>
        new ConfigurationBuilder().AddInMemoryCollection(pValues.ToDictionary(v => v.Key, v => (string?)v.Value)).Build();

    /// <summary>
    /// Returns the messages without time and level. A piece of a value that landed on its own line
    /// has no timestamp, so the match fails and the assertion shows that line.
    /// </summary>
    List<string> FileMessages() => File.ReadAllLines(LogPath).Select(l =>
    {
        var m = FileLine().Match(l);
        Assert.True(m.Success, $"not a line of the log's own: {l}");
        return m.Groups["message"].Value;
    }).ToList();

    [Fact]
    public async Task A_request_path_or_a_pages_address_with_line_breaks_forges_no_line_in_the_file_or_on_the_console()
    {
        var console = new StringWriter();
        var log = DesktopLog.Open(LogPath, null, console);
        var settings = Settings(("Game:AppId", TestBackend.kAppId), ("Net:AppKey", TestBackend.kAppKey), ("Net:SignKey", TestBackend.kSignKey));
        // The inner block stops the backend before the log is disposed, so the request is logged
        // while the file is still open.
        using (var backend = LocalBackend.StartIfNeeded(settings, mDir, log))
        {
            Assert.NotNull(backend);
            // As curl sends it: the path percent-encoded, which the server decodes into a real CR LF.
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", backend.BaseAddress.Port);
            var stream = tcp.GetStream();
            // Written to the socket by hand so that the escapes reach the server exactly as typed.
            // The "Connection: close" header makes the server end the stream, without which
            // ReadToEndAsync would keep waiting.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"GET /ads/icon/x%0d%0aWARN%20%20the%20save%20file%20is%20damaged HTTP/1.1\r\nHost: 127.0.0.1:{backend.BaseAddress.Port}\r\nConnection: close\r\n\r\n"));
            var reply = await new StreamReader(stream).ReadToEndAsync();
            // Any status from 400 to 499 will do, as the test is about the log line and not the
            // exact refusal.
            Assert.StartsWith("HTTP/1.1 4", reply);
        }
        // What a page hands the opener (decoded from its message), on the console as well as in the file.
        new UrlOpener(_ => Task.CompletedTask, new MainThreadDispatcher(log), log).Open("javascript:x\r\nWARN  the save file is damaged\u2028" + kForged);
        log.Dispose();

        var messages = FileMessages();
        // The doubled backslashes stand for a visible \r\n in the file, so the break was written
        // out as text. The final 4 is the first digit of the status, which shows the entry went on
        // to its end on the same line.
        Assert.Contains(messages, m => m.Contains("backend: GET /ads/icon/x\\r\\nWARN  the save file is damaged 4", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.StartsWith("url opener: refused \"javascript:x\\r\\nWARN  the save file is damaged\\u2028WARN", StringComparison.Ordinal));
        Assert.DoesNotContain(messages, m => m.StartsWith("the save file", StringComparison.Ordinal));
        var consoleLines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(consoleLines, l => l.StartsWith("WARN  url opener: refused ", StringComparison.Ordinal));
        Assert.All(consoleLines, l => Assert.Matches("^(INFO |WARN |ERROR) ", l));
        Assert.DoesNotContain(consoleLines, l => l.StartsWith(kForged, StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_stops_at_its_cap_with_one_line_and_the_log_goes_on_without_it()
    {
        var console = new RecordingLog();
        // A line here takes about 60 bytes, 30 of them for time and level, so 200 lines come to
        // some 12000 bytes and pass the 4096 cap about a third of the way through.
        var log = new FileLog(LogPath, console, maxBytes: 4096);
        for (var i = 0; i < 200; i++) log.Info($"spin {i}: reels 3 7 1, no win");
        // Measured once the cap has been passed; the 200 warnings that follow must leave it
        // unchanged.
        var size = new FileInfo(LogPath).Length;
        for (var i = 0; i < 200; i++) log.Warning("a later line");
        log.Dispose();

        Assert.Equal(size, new FileInfo(LogPath).Length);
        // The file may stop up to a few lines short of the cap, and the 300 bytes above it leave
        // room for the closing notice.
        Assert.InRange(size, 3800, 4096 + 300);
        var messages = FileMessages();
        // The cap is given in megabytes: 4096 / 1048576 is 0.0039.
        Assert.Equal("the log file reached 0.0039 MB for this run (setting Log:MaxFileMB); later lines are left out of it until the next start", messages[^1]);
        Assert.Single(messages, m => m.Contains("Log:MaxFileMB", StringComparison.Ordinal));
        // The log given to the constructor hears of the cap once and gets none of the 200 later
        // warnings.
        Assert.Equal(messages[^1], Assert.Single(console.Warnings));
    }

    /// <summary>
    /// No value or an empty one means the default of 10 without a warning, and spaces around a
    /// number are accepted. The limits 1 and 1024 are valid themselves, while 0 and 1025 fall just
    /// outside and give the warning and the default.
    /// </summary>
    [Theory]
    [InlineData(null, 10, false)]
    [InlineData("", 10, false)]
    [InlineData("1", 1, false)]
    [InlineData(" 250 ", 250, false)]
    [InlineData("1024", 1024, false)]
    [InlineData("0", 10, true)]
    [InlineData("-5", 10, true)]
    [InlineData("1025", 10, true)]
    [InlineData("2.5", 10, true)]
    [InlineData("lots", 10, true)]
    public void The_cap_setting_is_a_whole_number_of_megabytes_in_range_or_one_warning_and_the_default(string? pValue, int pMB, bool pWarned)
    {
        var console = new StringWriter();
        var log = DesktopLog.Open(LogPath, pValue == null ? null : Settings((DesktopLog.kMaxFileKey, pValue)), console);
        log.Dispose();

        // One megabyte is 1048576 bytes here, so the default of 10 is 10485760.
        Assert.Equal(pMB * 1024L * 1024L, log.File.MaxBytes);
        var warned = File.ReadAllLines(LogPath).Where(l => l.Contains(DesktopLog.kMaxFileKey, StringComparison.Ordinal)).ToList();
        Assert.Equal(pWarned ? 1 : 0, warned.Count);
        if (pWarned)
        {
            Assert.EndsWith("Log:MaxFileMB must be a whole number of megabytes from 1 to 1024; using 10", warned[0]);
            Assert.Equal("WARN  Log:MaxFileMB must be a whole number of megabytes from 1 to 1024; using 10", console.ToString().Trim());
        }
    }
}
