using System.Text.Json;
using Spinara.Host;

namespace Spinara.Tests.Host.MaxSdk;

public class AdRecorderTests
{
    const string kKey = "Zq8-secret-sdk-key-0042";

    [Fact]
    public void Every_call_and_event_is_one_json_line_and_the_key_is_never_written()
    {
        // Initialisation is left to the test, because the fixture would otherwise set its own key
        // and add its own lines first.
        using var f = new StandInFixture(initialise: false);
        f.Sdk.SetSdkKey(kKey);
        f.Sdk.InitializeSdk();
        f.Host.RunSeconds(0.5);
        f.Sdk.LoadRewardedAd(StandInFixture.kReward);
        f.Host.RunSeconds(0.6);
        f.Sdk.IsRewardedAdReady(StandInFixture.kReward);

        var lines = f.Host.AdRecord!.Lines;
        var seen = new List<string>();
        foreach (var line in lines)
        {
            Assert.DoesNotContain(kKey, line, StringComparison.Ordinal);
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            Assert.EndsWith("Z", root.GetProperty("utc").GetString());
            Assert.Equal(JsonValueKind.Object, root.GetProperty("values").ValueKind);
            // GetProperty throws if "unit" is missing, so the field must be present even for calls
            // without one. A JSON null prints as nothing, which is why those entries end in a
            // space.
            seen.Add($"{root.GetProperty("kind").GetString()} {root.GetProperty("name").GetString()} {root.GetProperty("unit")}");
        }
        Assert.Equal([
            "call SetSdkKey ", "call InitializeSdk ", "event SdkInitialized ",
            "call LoadRewardedAd rw-unit", "event RewardedAdLoaded rw-unit", "call IsRewardedAdReady rw-unit",
        ], seen);
        // Only the length of the key is recorded, enough to tell that one was set without
        // revealing it.
        using (var key = JsonDocument.Parse(lines[0]))
            Assert.Equal(kKey.Length, key.RootElement.GetProperty("values").GetProperty("keyLength").GetInt32());
        using (var ready = JsonDocument.Parse(lines[^1]))
            Assert.True(ready.RootElement.GetProperty("values").GetProperty("ready").GetBoolean());
        // The log is a second place the key could leak to, so it is searched as well as the
        // record.
        Assert.DoesNotContain(f.Host.Log.Infos, l => l.Contains(kKey, StringComparison.Ordinal));
        Assert.DoesNotContain(f.Host.Log.Warnings, l => l.Contains(kKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Error_codes_are_recorded_with_their_events()
    {
        var options = new MaxSdkStandInOptions();
        options.Unit(StandInFixture.kFull).NoFill(321);
        using var f = new StandInFixture(options);
        f.Load(AdFormat.Interstitial, StandInFixture.kFull);
        // Load makes no readiness query after its wait, so the last line is the failure event
        // itself.
        using var doc = JsonDocument.Parse(f.Host.AdRecord!.Lines[^1]);
        Assert.Equal("InterstitialLoadFailed", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal(321, doc.RootElement.GetProperty("values").GetProperty("errorCode").GetInt32());
    }

    [Fact]
    public void The_file_recorder_appends_flushed_lines_and_survives_a_folder_it_cannot_use()
    {
        // The folder does not exist yet; the recorder has to create it. The GUID keeps parallel
        // runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "spinara-ads-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, JsonlAdRecorder.kFileName);
        var log = new RecordingLog();
        var time = new ManualTimeSource(new DateTime(2026, 3, 1, 8, 30, 0, DateTimeKind.Utc));
        try
        {
            // The first recorder is closed before the second opens the same path, so finding two
            // lines proves that opening appends instead of truncating.
            using (var first = new JsonlAdRecorder(path, time, log))
                first.Record("call", "InitializeSdk", null);
            using var second = new JsonlAdRecorder(path, time, log);
            second.Record("event", "RewardedAdHidden", "u1");
            // Readable while the recorder still holds the file open: every line is flushed as it is written.
            string[] lines;
            // The reader must share write access, because the recorder's own write handle is still
            // open and Windows would otherwise refuse the second open.
            using (var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
                lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            Assert.Contains("\"utc\":\"2026-03-01T08:30:00.000Z\"", lines[1], StringComparison.Ordinal);
            Assert.Contains("\"unit\":\"u1\"", lines[1], StringComparison.Ordinal);
        }
        finally
        {
            // The second recorder is disposed at the end of the try block, before this runs, so no
            // open handle holds up the delete.
            Directory.Delete(dir, true);
        }

        // A file where the folder should be: reported once, and recording is a no-op.
        var blocker = Path.GetTempFileName();
        try
        {
            using var broken = new JsonlAdRecorder(Path.Combine(blocker, "ads.jsonl"), time, log);
            broken.Record("call", "InitializeSdk", null);
            // The log is shared with the recorders above, so a single error also shows that they
            // reported none and that Record added no second one.
            Assert.Single(log.Errors);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
