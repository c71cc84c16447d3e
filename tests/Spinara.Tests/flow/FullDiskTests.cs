using System.Diagnostics;
using System.Text;
using Spinara.Desktop;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Spinara.Tests.Desktop;
using Spinara.Tests.Framework.Persist;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;
using Velbo.Share;
using Xunit.Abstractions;

namespace Spinara.Tests.Flow;

/// <summary>A file stand-in that fails while <see cref="Fault"/> is set, its close too, as a buffered file stream
/// does when it flushes again what it could not write.</summary>
public sealed class FaultyStream : MemoryStream
{
    public Exception? Fault;

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (Fault != null) throw Fault;
        base.Write(buffer);
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (Fault != null) throw Fault;
        base.Write(buffer, offset, count);
    }

    public override void WriteByte(byte value)
    {
        if (Fault != null) throw Fault;
        base.WriteByte(value);
    }

    public override void Flush()
    {
        if (Fault != null) throw Fault;
    }

    protected override void Dispose(bool disposing)
    {
        if (Fault != null) throw Fault;
        base.Dispose(disposing);
    }

    public string[] Lines => Encoding.UTF8.GetString(ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The two ways a disk refuses a write: out of room (ENOSPC), or not allowed (EPERM, EACCES).</summary>
    public static Exception Make(string pKind) => pKind == "full"
        ? new IOException("No space left on device : 'the file'")
        : new UnauthorizedAccessException("Access to the path 'the file' is denied.");
}

/// <summary>A test that mounts a tiny tmpfs: skipped, saying why, where that cannot be done.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (FullDiskTests.TmpfsUnavailable() is { } why) Skip = $"NOT RUN: the full-disk run needs {why}; the writers' own tests still run";
    }
}

/// <summary>
/// A full or unwritable disk, for each file the game writes as it goes: a write that fails is one line and is
/// dropped, closing never throws, and the save the disk refused is written once the disk takes it.
/// </summary>
public sealed class FullDiskTests(ITestOutputHelper output) : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-full-" + Guid.NewGuid().ToString("N"));
    readonly ManualTimeSource mTime = new(new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc));

    public void Dispose()
    {
        if (Directory.Exists(mDir)) Directory.Delete(mDir, true);
    }

    public static TheoryData<string> Faults() => ["full", "denied"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_log_file_drops_what_it_cannot_write_tells_the_console_once_and_says_what_was_lost_when_it_can_write_again(string pFault)
    {
        var stream = new FaultyStream();
        var console = new RecordingLog();
        var log = new FileLog(Path.Join(mDir, "spinara.log"), console, open: _ => stream);
        log.Info("before");
        stream.Fault = FaultyStream.Make(pFault);
        log.Warning("lost one");
        log.Error("lost two");
        stream.Fault = null;
        log.Info("after");
        stream.Fault = FaultyStream.Make(pFault);
        log.Info("lost again");
        log.Dispose();

        var lines = stream.Lines;
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" INFO  before", lines[0]);
        Assert.Contains(" WARN  the log file can be written again; 2 lines before this one are not in it (", lines[1]);
        Assert.Contains(pFault == "full" ? "No space left" : "denied", lines[1]);
        Assert.EndsWith(" INFO  after", lines[2]);
        // One line per time it starts failing, on the console, which still has its lines.
        Assert.Equal(2, console.Warnings.Count);
        Assert.All(console.Warnings, w => Assert.StartsWith("cannot write the log file ", w));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_ad_record_stops_at_the_first_failed_write_with_one_line(string pFault)
    {
        var stream = new FaultyStream();
        var log = new RecordingLog();
        var recorder = new JsonlAdRecorder(Path.Join(mDir, JsonlAdRecorder.kFileName), mTime, log, _ => stream);
        recorder.Record("call", "initialize", null);
        stream.Fault = FaultyStream.Make(pFault);
        for (var i = 0; i < 20; i++) recorder.Record("event", "loaded", "unit-1");
        stream.Fault = null;
        recorder.Record("event", "shown", "unit-1");
        stream.Fault = FaultyStream.Make(pFault);
        recorder.Dispose();

        Assert.Single(stream.Lines);
        Assert.Contains("further ad calls are not recorded", Assert.Single(log.Errors));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_sdk_record_stops_at_the_first_failed_write_with_one_line_and_its_close_does_not_throw(string pFault)
    {
        var stream = new FaultyStream();
        var log = new RecordingLog();
        var recorder = new JsonlSdkRecorder(Path.Join(mDir, JsonlSdkRecorder.kFileName), mTime, log, _ => stream);
        recorder.Record("Push", "init");
        var wall = Stopwatch.StartNew();
        while (stream.Length == 0 && wall.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        stream.Fault = FaultyStream.Make(pFault);
        for (var i = 0; i < 20; i++) recorder.Record("Analytics", "logEvent", new Dictionary<string, string> { ["n"] = i.ToString() });
        while (log.Errors.Count == 0 && wall.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        // Later records are let go at once, even with the disk back.
        stream.Fault = null;
        recorder.Record("Push", "sendTags");
        stream.Fault = FaultyStream.Make(pFault);
        recorder.Dispose();

        Assert.Single(stream.Lines);
        Assert.Contains("further SDK calls are not recorded", Assert.Single(log.Errors));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_event_file_stops_at_the_first_failed_write_with_one_line_and_its_close_does_not_throw(string pFault)
    {
        using var host = new HeadlessHost();
        var stream = new FaultyStream();
        var sink = new EventFileSink(Path.Join(mDir, EventFileSink.kFileName), () => mTime.UtcNow, _ => stream);
        sink.Write("game_start", null);
        stream.Fault = FaultyStream.Make(pFault);
        for (var i = 0; i < 20; i++) sink.Write("spin", new Dictionary<string, string> { ["bet"] = "100" });
        sink.Dispose();

        Assert.Single(stream.Lines);
        var error = Assert.Single(host.Log.Errors);
        Assert.Contains("further events are not recorded", error);
        Assert.DoesNotContain("\n", error);
    }

    [Fact]
    public void A_save_the_disk_refuses_while_playing_is_one_line_and_the_latest_record_is_on_disk_once_it_takes_it()
    {
        using var host = new HeadlessHost();
        ConfigFixture.CopyBuiltIn(host);
        using var game = TestBoot.Boot(host);
        var saver = new FailingDiskSaver<PlayerData>(PlayerData.kFileName, SaverTests.kTestOptions);
        PlayerData.UseSaver(saver);
        var start = PlayerData.asset.coin;
        host.RunSeconds(2);

        // Coins won while the disk is full: saved, refused, kept.
        for (var i = 1; i <= 3; i++)
        {
            PlayerAssetData.AddCoin(100);
            PlayerData.Save();
            host.RunSeconds(2);
        }
        host.Pause();
        host.Resume();
        Assert.False(File.Exists(Path.Combine(host.Paths.PrivateData, PlayerData.kFileName)));
        var error = Assert.Single(host.Log.Errors, e => e.Contains(PlayerData.kFileName, StringComparison.Ordinal));
        Assert.Contains("No space left on device", error);
        Assert.DoesNotContain("\n", error);

        // Room again: the next check writes the record as it is now, without another Save.
        PlayerAssetData.AddCoin(50);
        saver.Fail = false;
        host.RunSeconds(2);
        Assert.True(new EncryptedJsonSaver<PlayerData>(PlayerData.kFileName, SaverTests.kTestOptions).Load(out var onDisk));
        Assert.Equal(start + 350, onDisk.mAsset.coin);
        Assert.Single(host.Log.Warnings, w => w.Contains("written again after", StringComparison.Ordinal));
    }

    /// <summary>The real game on a data folder of 1 MB that is then filled: it plays and quits with 0, each file
    /// that cannot be written is one line, and nothing ends in a trace. Needs root (to mount), mount, and xvfb-run.</summary>
    [TmpfsFact]
    public void The_game_on_a_full_disk_plays_and_quits_cleanly_with_one_line_per_failing_file()
    {
        var data = Path.Join(mDir, "data");
        Directory.CreateDirectory(data);
        Assert.Equal(0, Command("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", data));
        try
        {
            string[] launcher = ["xvfb-run", "-a", "-s", "-screen 0 800x1000x24"];
            var first = DesktopProcess.Run(["--frames", "100", "--offline", "--data-dir", data], appDirectory: DesktopProcess.BuiltDirectory, launcher: launcher);
            Assert.True(first.ExitCode == 0, first.ToString());
            Assert.Equal(0, Command("sh", "-c", $"dd if=/dev/zero of='{data}/fill' bs=4k 2>/dev/null; true"));
            var prefsBefore = File.ReadAllBytes(Path.Join(data, "prefs.json"));

            var full = DesktopProcess.Run(["--frames", "300", "--offline", "--data-dir", data], appDirectory: DesktopProcess.BuiltDirectory, launcher: launcher);
            output.WriteLine(full.ToString());
            Assert.True(full.ExitCode == 0, full.ToString());
            Assert.DoesNotContain("Unhandled exception", full.Err);
            Assert.DoesNotContain(full.ErrLines, l => l.StartsWith("at ", StringComparison.Ordinal));
            foreach (var file in new[] { "spinara.log", PlayerData.kFileName, "sdk.jsonl", EventFileSink.kFileName, "prefs.json" })
                Assert.Single(full.ErrLines, l => l.Contains($"/{file}", StringComparison.Ordinal) && l.Contains("No space left", StringComparison.Ordinal));
            // Nothing half-written is left: the saves are as they were, no temporary file stays.
            Assert.Equal(prefsBefore, File.ReadAllBytes(Path.Join(data, "prefs.json")));
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));

            // Room again: the next run writes what it changes and says nothing is failing.
            File.Delete(Path.Join(data, "fill"));
            var again = DesktopProcess.Run(["--frames", "100", "--offline", "--data-dir", data], appDirectory: DesktopProcess.BuiltDirectory, launcher: launcher);
            Assert.True(again.ExitCode == 0, again.ToString());
            Assert.DoesNotContain("No space left", again.Err);
            Assert.Contains(File.ReadAllLines(Path.Join(data, "spinara.log")), l => l.Contains("Spinara started", StringComparison.Ordinal));
            using (System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Join(data, "prefs.json")))) { }
        }
        finally
        {
            Command("umount", data);
        }
    }

    /// <summary>What the full-disk run lacks here, or null.</summary>
    public static string? TmpfsUnavailable()
    {
        if (!OperatingSystem.IsLinux()) return "Linux";
        if (Environment.UserName != "root") return $"root (to mount a tmpfs), and it runs as {Environment.UserName}";
        if (!File.Exists("/usr/bin/mount") && !File.Exists("/bin/mount")) return "mount";
        if (!File.Exists("/usr/bin/xvfb-run")) return "xvfb-run (apt-get install xvfb)";
        return null;
    }

    static int Command(string pFile, params string[] pArgs)
    {
        var start = new ProcessStartInfo(pFile) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in pArgs) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}
