/*
 * Tests EventsReader in process against three small record files, written afresh for each test by
 * the constructor, and the parsing of its switches. One test compares the whole merged table,
 * another runs the reader in follow mode on a second thread while it appends to a file, and a
 * third names a missing folder. The follow test polls the shared output through WaitFor and ends
 * the reader by cancelling its token.
 */
using Spinara.Desktop;

namespace Spinara.Tests.Desktop;

/// <summary>The operators' reader of the data folder's records (--events).</summary>
public sealed class EventsReaderTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-events-" + Guid.NewGuid().ToString("N"));

    public EventsReaderTests()
    {
        Directory.CreateDirectory(mDir);
        // The three files as the game writes them, interleaved in time; the last event line was cut off by a crash.
        File.WriteAllText(Path.Combine(mDir, "events.jsonl"),
            "{\"name\":\"game_start\",\"values\":null,\"utc\":\"2026-01-15T12:00:01.000Z\"}\n" +
            "{\"name\":\"into_game_successed\",\"values\":{\"eventName\":\"into_game_successed\",\"trigger\":\"\"},\"utc\":\"2026-01-15T12:00:05.000Z\"}\n" +
            "{\"name\":\"trunc\n");
        // Kind, name and unit together become the printed name, "call load u1".
        File.WriteAllText(Path.Combine(mDir, "ads.jsonl"),
            "{\"utc\":\"2026-01-15T12:00:03.500Z\",\"kind\":\"call\",\"name\":\"load\",\"unit\":\"u1\",\"values\":{\"attempt\":1}}\n");
        // This file keeps its time under "time" instead of "utc". Its second line is valid JSON
        // but not an object, so it must be reported as damaged too.
        File.WriteAllText(Path.Combine(mDir, "sdk.jsonl"),
            "{\"time\":\"2026-01-15T12:00:02.000Z\",\"sdk\":\"push\",\"call\":\"SetTag\",\"values\":{\"deviceId\":\"abc\"}}\n[1,2]\n");
    }

    public void Dispose() => Directory.Delete(mDir, true);

    [Fact]
    public void The_records_of_all_files_are_one_table_oldest_first_with_damaged_lines_named_in_place()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(ExitCodes.Ok, EventsReader.Run(mDir, false, output, error));

        Assert.Equal(
        [
            "time                     source  name                              values",
            "2026-01-15 12:00:01.000  events  game_start",
            "2026-01-15 12:00:02.000  sdk     push.SetTag                       deviceId=abc",
            "2026-01-15 12:00:02.000  sdk     (line 2 is damaged and skipped)",
            "2026-01-15 12:00:03.500  ads     call load u1                      attempt=1",
            "2026-01-15 12:00:05.000  events  into_game_successed               eventName=into_game_successed, trigger=",
            "2026-01-15 12:00:05.000  events  (line 3 is damaged and skipped)",
        ], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // Damaged lines are reported in the table alone; they neither reach the error writer nor
        // change the exit code.
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public async Task Follow_prints_lines_appended_later_and_waits_for_a_line_still_being_written()
    {
        var output = new StringWriter();
        var shared = TextWriter.Synchronized(output);
        using var stop = new CancellationTokenSource();
        // In follow mode Run does not return until the token is cancelled, so it needs a thread of
        // its own.
        var run = Task.Run(() => EventsReader.Run(mDir, true, shared, TextWriter.Null, stop.Token));
        var ads = Path.Combine(mDir, "ads.jsonl");
        // The synchronised writer locks on itself, so reading under that lock sees whole writes.
        string Text()
        {
            lock (shared) return output.ToString();
        }
        // Appending only after the first table is out makes sure the new line is picked up by
        // following and not by the initial read.
        await WaitFor(() => Text().Contains("call load u1", StringComparison.Ordinal), "the first table");

        // The text stops inside the key "values" and has no line end; the second append completes
        // the record.
        File.AppendAllText(ads, "{\"utc\":\"2026-01-15T12:00:09.000Z\",\"kind\":\"event\",\"name\":\"shown\",\"unit\":\"u1\",\"val");
        await Task.Delay(700); // longer than the reader's poll
        // A reader that took the half line as finished would have printed a damaged row for ads by
        // now.
        Assert.DoesNotContain("ads     (line", Text());
        File.AppendAllText(ads, "ues\":{}}\n");
        await WaitFor(() => Text().Contains("event shown u1", StringComparison.Ordinal), "the appended line");

        await stop.CancelAsync();
        // Cancelling is the normal end and must give Ok. The five-second limit turns a reader that
        // ignores the token into a failure instead of a hang.
        Assert.Equal(ExitCodes.Ok, await run.WaitAsync(TimeSpan.FromSeconds(5)));
        // The record was written in two pieces but must be printed once.
        Assert.Single(Text().Split(Environment.NewLine), l => l.Contains("event shown u1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Polls every 20 ms and fails after ten seconds, naming what was awaited.
    /// </summary>
    static async Task WaitFor(Func<bool> pDone, string pWhat)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!pDone())
        {
            Assert.True(wall.Elapsed.TotalSeconds < 10, pWhat + " was not printed");
            await Task.Delay(20);
        }
    }

    [Fact]
    public void A_missing_folder_is_one_line_and_the_data_folder_exit_code()
    {
        var error = new StringWriter();
        Assert.Equal(ExitCodes.DataFolder, EventsReader.Run(Path.Combine(mDir, "missing"), false, TextWriter.Null, error));
        Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// An empty pDir means that no folder was given, as when --follow comes straight after
    /// --events; null marks the case where parsing must fail.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--events" }, "", false)]
    [InlineData(new[] { "--events", "/tmp/d", "--follow" }, "/tmp/d", true)]
    [InlineData(new[] { "--events", "--follow" }, "", true)]
    [InlineData(new[] { "--follow" }, null, false)]
    public void The_switch_takes_an_optional_folder_and_follow_needs_it(string[] pArgs, string? pDir, bool pFollow)
    {
        var options = DesktopOptions.Parse(pArgs, out var error);
        if (pDir == null)
        {
            Assert.Null(options);
            Assert.Equal("--follow goes with --events", error);
            return;
        }
        Assert.Equal((pDir, pFollow), (options!.EventsDir, options.Follow));
    }
}
