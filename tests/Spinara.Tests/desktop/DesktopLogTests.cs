using System.Text.Json;
using System.Text.RegularExpressions;
using Spinara.Desktop;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Desktop;

/// <summary>The desktop's log file is plain, zero-padded text and keeps every line; the console carries only the
/// lines the README lists for a normal start, never the libraries' own.</summary>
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

    /// <summary>The lines the README's "Start-up lines that are normal" lists, as patterns: each line in its first
    /// column, "…" standing for any text, matched at the end of a console line (after its level and stamp).</summary>
    static List<Regex> NormalStartLines()
    {
        var readme = File.ReadAllLines(Path.Join(DesktopStartupTests.RepoRoot(), "README.md"));
        var rows = readme.SkipWhile(l => l != "### Start-up lines that are normal").Skip(1)
            .TakeWhile(l => !l.StartsWith("#", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal));
        var patterns = new List<Regex>();
        foreach (var row in rows)
            foreach (Match code in CodeSpan().Matches(row.Split(" | ")[0]))
            {
                var text = code.Groups[1].Value;
                Assert.True(text.Replace("…", "").Length >= 20, $"a pattern of the README's table is too loose: {text}");
                patterns.Add(new Regex(Regex.Escape(text).Replace("…", ".*") + "$", RegexOptions.CultureInvariant));
            }
        Assert.True(patterns.Count >= 10, "the README's table of normal start-up lines was not found");
        return patterns;
    }

    [GeneratedRegex("SetTag deviceId \\| [0-9a-f-]{6}…$")]
    private static partial Regex IdTag();

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex CodeSpan();

    [Fact]
    public void A_normal_start_prints_only_the_readmes_lines_and_the_log_file_keeps_the_rest_with_ids_cut_short()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "this test opens the real window under xvfb-run (apt-get install xvfb)");
        var data = Path.Join(mDir, "data");
        // As "dotnet run" starts it: the desktop's own folder, the shipped settings, the in-process backend.
        var run = DesktopProcess.Run(["--frames", "400", "--data-dir", data], appDirectory: DesktopProcess.BuiltDirectory,
            launcher: ["xvfb-run", "-a", "-s", "-screen 0 800x1000x24"]);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.Equal("", run.Out); // raylib's own printer writes to stdout
        var normal = NormalStartLines();
        foreach (var line in run.ErrLines)
        {
            Assert.Matches("^(INFO |WARN |ERROR) ", line); // the host's lines only: no "ALSA lib …", no "WARNING: FONT: …"
            Assert.True(normal.Any(p => p.IsMatch(line)), $"a console line the README does not list: {line}\n{run}");
        }
        Assert.Contains(run.ErrLines, l => l.StartsWith("INFO  local backend on http://127.0.0.1:", StringComparison.Ordinal));
        Assert.DoesNotContain(run.ErrLines, l => l.StartsWith("INFO ", StringComparison.Ordinal) && !l.Contains("local backend on", StringComparison.Ordinal));

        var file = File.ReadAllLines(Path.Join(data, DesktopHost.kLogFileName));
        var messages = file.Select(line =>
        {
            var m = FileLine().Match(line);
            Assert.True(m.Success, line);
            var message = m.Groups["message"].Value;
            if (message.Contains("[Velbo] -->")) Assert.Matches(FrameworkStamp(), message);
            Assert.DoesNotContain("<color=", message);
            return message;
        }).ToList();
        // Every console line is in the file too, and so are the info lines the console leaves out.
        foreach (var line in run.ErrLines) Assert.Contains(file, l => l.EndsWith(line, StringComparison.Ordinal));
        foreach (var info in new[] { " INFO  raylib: DISPLAY: Device initialized successfully", " INFO  Spinara started; data in ",
                     " INFO  bundles: 5 listed in ", " INFO  backend: POST /Prod/marketingActivity/init 200",
                     " INFO  backend: GET /Prod/marketingActivity/userActivities 200", " INFO  backend: GET /Prod/marketingActivity/marquee 200",
                     "SetTag deviceId | ", "SetTag lotteryActivity | no" })
            Assert.Contains(file, l => l.Contains(info, StringComparison.Ordinal));
        // The activity page asks for the site's icon, which the backend serves.
        if (ChromiumFactAttribute.Browser != null)
            Assert.Contains(file, l => l.EndsWith(" INFO  backend: GET /favicon.ico 200", StringComparison.Ordinal));
        Assert.DoesNotContain(file, l => (l.Contains(" backend: ", StringComparison.Ordinal) && l.EndsWith(" 404", StringComparison.Ordinal))
                                         || l.Contains("TargetClosedException", StringComparison.Ordinal));

        var ids = Identifiers(data);
        Assert.Contains(ids, id => id.Length == 16); // the Android id
        foreach (var id in ids)
            Assert.DoesNotContain(messages, m => m.Contains(id, StringComparison.OrdinalIgnoreCase));
        Assert.Contains(messages, m => IdTag().IsMatch(m));
    }

    /// <summary>Every identifier the run made or was given: the device bridge's (Android id, UUID, advertising id), the
    /// device id, the push and attribution ids kept in the preferences, and the account and ids the backend stored.</summary>
    static List<string> Identifiers(string pData)
    {
        var ids = new List<string>();
        void Strings(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Strings(p.Value); break;
                case JsonValueKind.Array: foreach (var v in e.EnumerateArray()) Strings(v); break;
                case JsonValueKind.String when e.GetString()!.Length >= 12: ids.Add(e.GetString()!); break;
            }
        }
        using (var bridge = JsonDocument.Parse(File.ReadAllText(Path.Join(pData, "device-ids.json")))) Strings(bridge.RootElement);
        Assert.Equal(3, ids.Count);
        ids.Add(File.ReadAllText(Path.Join(pData, "device-id")).Trim());
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Join(pData, "prefs.json"))))
            foreach (var key in new[] { "sdk_push_player_id", "OneSingalPlayerId", "sdk_attribution_id" })
                if (prefs.RootElement.TryGetProperty(key, out var value)) Strings(value);
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Join(pData, LocalBackend.kFolder, "backend.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT account_id, device_id, appsflyer_id FROM accounts UNION ALL SELECT account_id, user_id, '' FROM bindings";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            for (var i = 0; i < 3; i++)
                if (reader.GetString(i) is { Length: >= 12 } id) ids.Add(id);
        return [.. ids.Distinct()];
    }
}
