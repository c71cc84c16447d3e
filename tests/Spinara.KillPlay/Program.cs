using System.Globalization;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;

namespace Spinara.KillPlay;

/// <summary>
/// Plays the game on the headless host on a data folder, as a player who spins every level, collects every win
/// and goes on from the hall, until it is killed or its time is up. It says on stdout what comes on screen, one
/// line each: "ready" (entered, nothing pressed yet), "reels" (a spin drawn and its reels turning), "bigwin" (the
/// big-win panel up), "flying" (a reward flying to the bar), "door" (the door closing after a level), each
/// followed by the number of rewards pending in the record and the spins spent, so a test can kill it at those
/// moments: with --halt-at the game stops at the first such moment and waits to be killed there. The game runs at
/// most 20 times faster than real time (a frame of 0.02 game seconds takes at least a millisecond), so a kill
/// at a random real moment lands somewhere in play.
/// </summary>
/// <remarks>
/// Switches: --data DIR (the data folder), --config FILE (the built-in configuration), --seed N (the game's random
/// source), --start UTC (when the process starts, ISO 8601), --seconds S (game seconds to play, 600 unless given),
/// --halt-at WHAT (stop the game at the first line saying WHAT and wait to be killed), --settle (enter, let the start's credits land, then quit as the window's close button does), and settings such
/// as --Save:Password=… and --Save:Salt=….
/// </remarks>
public static class Program
{
    const double kStep = 0.02;
    const int kFrameMilliseconds = 1;
    /// <summary>Game seconds a big win stays up before its COLLECT is pressed.</summary>
    public const double kHoldSeconds = 3;
    const double kPassHoldSeconds = 0.8;
    const double kCardGap = 1.5;

    public static int Main(string[] args)
    {
        string? data = null, config = null;
        var seed = 1;
        var start = new DateTime(2026, 5, 4, 9, 0, 0, DateTimeKind.Utc);
        var seconds = 600.0;
        var settle = false;
        string? haltAt = null;
        var settings = new Dictionary<string, string?>(StringComparer.Ordinal) { ["Game:ConfigUrl"] = "" };
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(arg + " needs a value");
            switch (arg)
            {
                case "--data": data = Next(); break;
                case "--config": config = Next(); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--start": start = DateTime.Parse(Next(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--settle": settle = true; break;
                case "--halt-at": haltAt = Next(); break;
                default:
                    var eq = arg.IndexOf('=');
                    if (!arg.StartsWith("--", StringComparison.Ordinal) || eq < 0)
                    {
                        Console.Error.WriteLine("unknown switch " + arg);
                        return 2;
                    }
                    settings[arg[2..eq]] = arg[(eq + 1)..];
                    break;
            }
        }
        if (data == null || config == null)
        {
            Console.Error.WriteLine("usage: Spinara.KillPlay --data DIR --config FILE [--seed N] [--start UTC] [--seconds S] [--settle] [--Key=value…]");
            return 2;
        }

        using var host = new HeadlessHost(start, TimeZoneInfo.Utc, data);
        host.Random = new SystemRandomSource(seed);
        host.RunSeconds(1); // clicks are debounced against a clock that starts at 0
        File.Copy(config, Path.Combine(host.Paths.Shipped, ConfigLoader.kBuiltInFile), overwrite: true);
        using var boot = GameBoot.Configure(host, SettingsLoader.FromValues(settings), new GameBootOptions { EventFile = false });
        boot.Start();
        var player = new Player(host, haltAt);
        for (var t = 0.0; !(GameRuntimeData.enterGame && !host.Scenes.IsLoaded(LaunchView.kSceneName)); t += kStep)
        {
            if (t > 30)
            {
                Console.Error.WriteLine("the game did not enter within 30 s");
                return 1;
            }
            host.RunFrame(kStep);
        }
        player.Say("ready");
        if (settle)
        {
            host.RunSeconds(2);
            host.Pause();
            host.Quit();
            player.Say("settled");
            return 0;
        }
        for (var t = 0.0; t < seconds; t += kStep)
        {
            host.RunFrame(kStep);
            player.Act();
            // Halted: everything stays as it is, in memory and on disk, until the kill.
            while (player.Halted) Thread.Sleep(1000);
            Thread.Sleep(kFrameMilliseconds);
        }
        host.Pause();
        host.Quit();
        player.Say("done");
        return 0;
    }

    /// <summary>What a player presses, one step per frame, and what it says it sees.</summary>
    sealed class Player(HeadlessHost pHost, string? pHaltAt)
    {
        bool mBigWinUp;
        bool mDoorUp;
        bool mReels;
        double mBigWinSince;
        double mPassSince = -1;
        double mLastCard = -10;

        double Now => pHost.Clock.Time;

        public bool Halted { get; private set; }

        public void Say(string pWhat)
        {
            if (Halted) return;
            var pending = PlayerData.asset.pending?.Count ?? 0;
            Console.Out.WriteLine($"{pWhat} {pending} {PlayerData.game.totalSlots}");
            Console.Out.Flush();
            Halted = pWhat == pHaltAt;
        }

        public void Act()
        {
            var game = GamePanel.current;
            var level = game.slotsPanel;
            var bigWin = game.bigWinPanel;
            var pass = game.passPanel;
            var wheel = game.wheelPanel;
            var hall = game.hallPanel;
            var door = GameResPool.sInstance!.doorAnim.Node.ActiveInHierarchy;

            var bigWinUp = bigWin.Node.ActiveInHierarchy;
            if (bigWinUp && !mBigWinUp)
            {
                mBigWinSince = Now;
                Say("bigwin");
            }
            mBigWinUp = bigWinUp;
            if (door && !mDoorUp) Say("door");
            mDoorUp = door;
            var running = SlotsController.sState == SlotsState.Running;
            if (running && !mReels) Say("reels");
            if (!running && mReels && !bigWinUp && PlayerData.asset.pending != null) Say("flying");
            mReels = running;

            var levelShown = PanelMgr.IsShow(level) && level.Node.ActiveInHierarchy;
            if (bigWinUp)
            {
                if (PanelMgr.IsShow(bigWin) && !bigWin.Handled && Now - mBigWinSince >= kHoldSeconds) pHost.Click(bigWin.backBtn);
                return;
            }
            if (PanelMgr.IsShow(pass))
            {
                if (mPassSince < 0) mPassSince = Now;
                if (Now - mPassSince >= kPassHoldSeconds && !pass.Handled) pHost.Click(pass.backBtn);
                return;
            }
            mPassSince = -1;
            if (PanelMgr.IsShow(wheel) && wheel.Node.ActiveInHierarchy)
            {
                if (wheel.noThanksGo.ActiveInHierarchy) pHost.Click(wheel.noThanksGo);
                return;
            }
            if (door || HallController.wheelLock) return;
            if (levelShown)
            {
                if (!level.isRunning && !running && level.mPersistData.leftCount > 0 && !level.mainUI.IsTweening())
                    pHost.Click(level.startBtn);
                return;
            }
            if (!hall.Node.ActiveInHierarchy || Now - mLastCard < kCardGap) return;
            foreach (var card in hall.allAttr)
            {
                if (!card.Node.ActiveInHierarchy) continue;
                mLastCard = Now;
                pHost.Click(card.goBtn);
                return;
            }
        }
    }
}
