/*
 * Tests the sink that writes tracked events to a file as one JSON object per line. The sink gets a
 * path in the host's private data folder and a clock callback, and its Write method is either
 * plugged into VelboSDK.trackSink or called directly. The tests read the file back while the sink
 * is open, after a second sink has appended to it, and when the path cannot be opened.
 */
using System.Text.Json;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;
using Velbo.Share;

namespace Spinara.Tests.Game.Events;

public sealed class EventFileSinkTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    string FilePath => Path.Combine(mHost.Paths.PrivateData, EventFileSink.kFileName);

    [Fact]
    public void Each_tracked_event_is_one_json_line_with_name_values_and_utc_time_readable_while_the_game_runs()
    {
        using (var sink = new EventFileSink(FilePath, () => mHost.TimeSource.UtcNow))
        {
            // Connects the SDK to this sink; the three events below come through different callers
            // but all end in Write.
            VelboSDK.trackSink = sink.Write;
            EventReporter.LogEvent("use_config_local");
            GameRuntimeData.enterGame = true; // statistics carry their parameters once the game is entered
            StatisticSpeaker.Report(StatisticEventName.kGameStart, "normal", "", null);
            // The name holds a quote and a line break. Both must be escaped in the JSON, or this
            // event would spread over two lines and the count of 3 would fail.
            VelboSDK.TrackEvent("quote\"and\nline", new Dictionary<string, string> { ["k"] = "ünï" });

            // Flushed per line: readable before the sink is closed.
            using var reader = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // The sink still holds the file open for writing, so the reader had to allow shared
            // writing to open it.
            var lines = new StreamReader(reader).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(3, lines.Length);

            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("use_config_local", first.RootElement.GetProperty("name").GetString());
            // An event without parameters still carries the values key, set to null, so readers
            // can rely on the key being there.
            Assert.Equal(JsonValueKind.Null, first.RootElement.GetProperty("values").ValueKind);
            // The time comes from the callback given to the sink, so the exact text is known: UTC
            // with milliseconds and a closing Z.
            Assert.Equal("2026-01-15T12:00:00.000Z", first.RootElement.GetProperty("utc").GetString());

            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal("game_start", second.RootElement.GetProperty("name").GetString());
            Assert.Equal("normal", second.RootElement.GetProperty("values").GetProperty("trigger").GetString());

            using var third = JsonDocument.Parse(lines[2]);
            Assert.Equal("quote\"and\nline", third.RootElement.GetProperty("name").GetString());
            Assert.Equal("ünï", third.RootElement.GetProperty("values").GetProperty("k").GetString());
        }
    }

    [Fact]
    public void A_later_run_appends_to_the_same_file()
    {
        using (var sink = new EventFileSink(FilePath, () => mHost.TimeSource.UtcNow)) sink.Write("a", null);
        // The first sink is closed by now, so this one stands for a new run and must keep the line
        // already there.
        using (var sink = new EventFileSink(FilePath, () => mHost.TimeSource.UtcNow)) sink.Write("b", null);
        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"b\"", lines[1]);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_logged_and_events_go_nowhere_without_failing()
    {
        Directory.CreateDirectory(FilePath); // a folder where the file should be
        using var sink = new EventFileSink(FilePath, () => mHost.TimeSource.UtcNow);
        // The failed open must not surface here: Write does nothing, and the only trace is the
        // error in the log.
        sink.Write("a", null);
        Assert.Contains(mHost.Log.Errors, e => e.Contains("event log", StringComparison.Ordinal));
    }
}
