using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Spinara.Tests.Framework.Persist;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Flow;

/// <summary>
/// The game killed (SIGKILL) while it plays, in a child process (Spinara.KillPlay) that plays on a data folder, and
/// started again on the same folder. Every spin of the configuration here pays exactly one thing: a jackpot of one
/// cent, always shown in the big-win panel, or <see cref="kCoins"/> coins flown to the bar; the lucky wheel has no
/// prize. So after any kill the save file must read, and its cash and coins, with what it holds as pending, must
/// come to exactly the spins it has spent: a drawn win lost, or one paid twice, breaks the sum.
/// </summary>
public sealed class KillDuringPlayTests : IDisposable
{
    const int kCoins = 1000;

    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-kill-" + Guid.NewGuid().ToString("N"));
    string Data => Path.Combine(mDir, "data");
    string ConfigFile => Path.Combine(mDir, "config.json");

    public KillDuringPlayTests()
    {
        Directory.CreateDirectory(Data);
        var tree = ConfigFixture.Tree();
        tree["slot"]!["weight"] = ConfigFixture.Ints(0, 1, 0, 1, 0, 0, 0, 0, 0);
        tree["slot"]!["rewardCount"]![1] = kCoins;
        var levels = tree["level"]!["id"]!.AsArray().Count;
        tree["level"]!["levelJpCount"] = ConfigFixture.Ints([.. Enumerable.Repeat(1, levels)]);
        foreach (var band in new[] { "jpRiskRate0", "jpRiskRate1", "jpRiskRate2" })
            tree["level"]![band] = ConfigFixture.Ints([.. Enumerable.Repeat(0, levels)]);
        // The first level's script: a jackpot, coins, a jackpot, coins, and a jackpot left over the door.
        tree["config"]!["spinResult"] = ConfigFixture.Ints(1004, 1002, 1004, 1002, 1004);
        tree["luckywheel"]!["rewardType"] = ConfigFixture.Ints([.. Enumerable.Repeat(0, 16)]);
        File.WriteAllText(ConfigFile, tree.ToJsonString());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(mDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One line of the child: what came on screen, the rewards then pending, the spins spent.</summary>
    readonly record struct Said(string What, int Pending, int Spins);

    sealed class Child : IDisposable
    {
        public readonly Process process;
        readonly BlockingCollection<string?> mLines = [];
        readonly StringBuilder mErrors = new();

        public Child(IEnumerable<string> pArgs)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.GetFullPath(typeof(KillDuringPlayTests).Assembly
                .GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false).Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "KillPlayExecutable").Value!));
            foreach (var arg in pArgs) start.ArgumentList.Add(arg);
            process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) => mLines.Add(e.Data);
            process.ErrorDataReceived += (_, e) =>
            {
                lock (mErrors) mErrors.AppendLine(e.Data);
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Errors
        {
            get
            {
                lock (mErrors) return mErrors.ToString();
            }
        }

        /// <summary>The next line saying <paramref name="pWhat"/>.</summary>
        public Said WaitFor(string pWhat)
        {
            while (true)
            {
                if (!mLines.TryTake(out var line, TimeSpan.FromSeconds(60)))
                    throw new TimeoutException($"no \"{pWhat}\" from the child within 60 s; errors: {Errors}");
                if (line == null) throw new InvalidOperationException($"the child ended before \"{pWhat}\"; errors: {Errors}");
                var parts = line.Split(' ');
                if (parts.Length != 3) continue;
                var said = new Said(parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
                if (said.What == pWhat) return said;
            }
        }

        public void Kill()
        {
            process.Kill();
            process.WaitForExit();
        }

        public void Dispose()
        {
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }

    Child Start(int pRun, string? pHaltAt = null, bool pSettle = false)
    {
        var args = new List<string>
        {
            "--data", Data, "--config", ConfigFile, "--seed", (pRun + 1).ToString(CultureInfo.InvariantCulture),
            "--start", new DateTime(2026, 5, 4, 9, 0, 0, DateTimeKind.Utc).AddMinutes(pRun).ToString("O", CultureInfo.InvariantCulture),
            "--Save:Password=" + SaverTests.kTestOptions.Password,
            "--Save:Salt=" + Convert.ToBase64String(SaverTests.kTestOptions.Salt),
        };
        if (pHaltAt != null)
        {
            args.Add("--halt-at");
            args.Add(pHaltAt);
        }
        if (pSettle) args.Add("--settle");
        return new Child(args);
    }

    /// <summary>The save file as the killed process left it: spins spent, cash and coins with what is pending.</summary>
    (int spins, int cents, int coins, int pending) ReadSave()
    {
        var file = File.ReadAllBytes(Path.Combine(Data, PlayerData.kFileName));
        var record = JsonNode.Parse(Encoding.UTF8.GetString(SaveCrypto.Open(SaverTests.kTestOptions, file, out _)))!;
        var asset = record["mAsset"]!;
        int cents = asset["dollar"]!.GetValue<int>(), coins = asset["coin"]!.GetValue<int>(), pending = 0;
        foreach (var entry in asset["pending"]?.AsArray() ?? [])
        {
            pending++;
            var amount = entry!["amount"]!.GetValue<int>();
            if (entry["asset"]!.GetValue<int>() == (int)PlayerAssetType.Dollar) cents += amount;
            else coins += amount;
        }
        return (record["mGame"]!["totalSlots"]!.GetValue<int>(), cents, coins, pending);
    }

    /// <summary>Every spin spent paid one cent or <see cref="kCoins"/> coins, credited or pending: no more, no less.</summary>
    void AssertAddsUp(string pWhen)
    {
        var (spins, cents, coins, _) = ReadSave();
        Assert.True(coins % kCoins == 0 && cents + coins / kCoins == spins,
            $"{pWhen}: {spins} spins spent, but {cents} cents and {coins} coins credited or pending");
    }

    [Fact]
    public void A_game_killed_at_any_moment_of_play_loses_no_drawn_win_and_pays_none_twice()
    {
        // Kills aimed at the moments a win is drawn and not yet credited (the child halts there), and kills at
        // random moments of play (null).
        string?[] aims = ["reels", "bigwin", null, "flying", "door", null, "reels", "bigwin", null, "flying", null, "door", null, "bigwin", null];
        var random = new Random(20260504);
        var pendingKills = 0;
        for (var run = 0; run < aims.Length; run++)
        {
            var aim = aims[run];
            using var child = Start(run, aim);
            // Whatever the last run left pending was paid as the game entered.
            Assert.Equal(0, child.WaitFor("ready").Pending);
            var said = aim == null ? default : child.WaitFor(aim);
            if (aim == null) Thread.Sleep(random.Next(0, 1500));
            child.Kill();

            var when = $"kill {run + 1} ({aim ?? "at random"})";
            AssertAddsUp(when);
            if (said.Pending > 0)
            {
                Assert.True(ReadSave().pending > 0, $"{when}: the drawn win is not pending in the save");
                pendingKills++;
            }
        }
        // Every spin pays, so the reels, a big win and a flight always have one waiting.
        Assert.True(pendingKills >= 7, "the aimed kills found wins waiting for their credit");

        // A last start pays what the last kill left and quits as the window's close button does.
        using (var last = Start(aims.Length, pSettle: true))
        {
            last.WaitFor("settled");
            Assert.True(last.process.WaitForExit(30_000));
            Assert.Equal(0, last.process.ExitCode);
        }
        AssertAddsUp("after the last start");
        var (spins, _, _, pending) = ReadSave();
        Assert.Equal(0, pending);
        Assert.True(spins >= aims.Length, $"only {spins} spins were played");
    }
}
