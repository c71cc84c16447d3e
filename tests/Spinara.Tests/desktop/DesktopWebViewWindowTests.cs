using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Spinara.Desktop;

namespace Spinara.Tests.Desktop;

/// <summary>
/// The activity page's window on a real desktop, with and without a window manager: the game started as a player
/// starts it, real clicks and keys from xdotool, and what the X server says is on screen and has the keyboard.
/// </summary>
public sealed class DesktopWebViewWindowTests : IDisposable
{
    const string kPageTitle = "Lucky Draw";
    static readonly TimeSpan kPageLoad = TimeSpan.FromSeconds(60);

    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-webwin-" + Guid.NewGuid().ToString("N"));

    public DesktopWebViewWindowTests() => Directory.CreateDirectory(mDir);

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    /// <summary>A data folder whose player has done the first level's guide, so the game opens on the hall.</summary>
    string HallDataDir()
    {
        var data = Path.Join(mDir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Join(data, "prefs.json"), """{"guilde_viri_001":{"i":1}}""");
        return data;
    }

    static void RequireDesktop(bool windowManager)
    {
        var missing = VirtualDesktop.Missing(windowManager);
        Assert.True(missing == null, missing);
        Assert.True(ChromiumFactAttribute.Browser != null, "this test opens the activity page in Chromium (apt-get install chromium)");
    }

    [Theory]
    [InlineData("bare")]
    [InlineData("openbox")]
    public void The_page_is_off_screen_until_LUCKY_DRAW_shows_it_over_the_game_and_after_Esc_the_keys_are_the_games(string desktop)
    {
        var windowManager = desktop == "openbox";
        RequireDesktop(windowManager);
        using var screen = new VirtualDesktop(windowManager);
        var data = HallDataDir();
        using var game = RunningGame.Start(screen, data);

        var gameWindow = game.Window();
        var firstPage = game.LoadedPage();
        // Loaded, and its scripts run, with no window of it on screen; the game has the keyboard.
        Assert.Empty(screen.Search("--onlyvisible", "--class", "Chromium"));
        VirtualDesktop.Poll(() => screen.FocusName() == "Spinara", TimeSpan.FromSeconds(10), "the game window having the keyboard", game.Tail);
        Assert.Empty(screen.Search("--onlyvisible", "--class", "Chromium"));

        // LUCKY DRAW in the hall, pressed as a player presses it, until its cool-down lets it open.
        var client = screen.Place(gameWindow);
        var (x, y) = (client.X + client.Width / 2, client.Y + client.Height * 870 / 960);
        VirtualDesktop.Poll(() => LuckyDrawButtonShown(screen, client), TimeSpan.FromSeconds(30), "the LUCKY DRAW button", game.Tail);
        var shown = Stopwatch.StartNew();
        VirtualDesktop.Poll(() =>
        {
            if (shown.ElapsedMilliseconds > 700)
            {
                screen.Xdotool("mousemove", $"{x}", $"{y}", "click", "1");
                shown.Restart();
            }
            return screen.Search("--onlyvisible", "--name", $"^{kPageTitle}$").Count > 0;
        }, TimeSpan.FromSeconds(20), "the page shown by LUCKY DRAW", game.Tail);
        var page = Assert.Single(screen.Search("--onlyvisible", "--name", $"^{kPageTitle}$"));
        // Exactly over the game's client area, and the page has the keyboard.
        Assert.Equal(client, screen.Place(page));
        VirtualDesktop.Poll(() => screen.FocusName(exact: true) == kPageTitle, TimeSpan.FromSeconds(5), "the page having the keyboard", game.Tail);
        var grid = (from fy in new[] { 0.3, 0.5, 0.7 } from fx in new[] { 0.2, 0.4, 0.6, 0.8 }
            select (client.X + (int)(client.Width * fx), client.Y + (int)(client.Height * fy))).ToArray();
        var pagePixels = screen.Pixels(grid);

        // Esc in the page closes it: nothing of the browser stays on screen and the game has the keyboard back.
        screen.Xdotool("key", "Escape");
        VirtualDesktop.Poll(() => screen.Search("--onlyvisible", "--class", "Chromium").Count == 0 && screen.FocusName() == "Spinara",
            TimeSpan.FromSeconds(10), "the page gone and the keyboard back on the game", game.Tail);
        Assert.Equal(client, screen.Place(gameWindow));
        // What the page covered is drawn again at once: the game draws only what changes, and an X server keeps no
        // picture of a covered window (the whole window is drawn again every 2 s anyway: a longer wait would not tell).
        VirtualDesktop.Poll(() => screen.Pixels(grid).Where((p, i) => p != pagePixels[i]).Count() >= grid.Length * 2 / 3,
            TimeSpan.FromSeconds(1.5), "the hall drawn again where the page was", game.Tail);

        // The page the game makes ready for the next press is held out of sight as well.
        game.LoadedPage(except: firstPage.Pid);
        Assert.Empty(screen.Search("--onlyvisible", "--class", "Chromium"));
        Assert.Equal("Spinara", screen.FocusName());

        // The keys reach the game: M turns the sound off, and the preference is saved.
        Assert.False(SoundOff(data));
        screen.Xdotool("key", "m");
        VirtualDesktop.Poll(() => SoundOff(data), TimeSpan.FromSeconds(10), "M turning the sound off in prefs.json", game.Tail);
        Assert.Equal(ExitCodes.Ok, game.Stop());
    }

    [Fact]
    public void A_browser_left_by_a_killed_game_is_ended_at_the_next_start_and_the_page_loads_again()
    {
        RequireDesktop(windowManager: false);
        using var screen = new VirtualDesktop(windowManager: false);
        var data = HallDataDir();
        var profile = Path.Join(data, ChromiumWebViews.kProfileFolder);
        var orphan = 0;
        try
        {
            using (var first = RunningGame.Start(screen, data))
            {
                first.Window();
                orphan = first.LoadedPage().Pid;
                first.Kill();
            }
            NextStartEndsTheOrphan(screen, data, profile, orphan);
        }
        finally
        {
            // Whatever failed, no browser of this test runs on.
            if (orphan > 0 && ChromiumOrphans.CommandLine(orphan) is { } args && args.Contains("--user-data-dir=" + profile))
                Process.GetProcessById(orphan).Kill(entireProcessTree: true);
        }
    }

    static void NextStartEndsTheOrphan(VirtualDesktop screen, string data, string profile, int orphan)
    {
        // The browser outlives a game killed outright and keeps the profile.
        Assert.True(ChromiumOrphans.CommandLine(orphan) != null, "the browser ended with the killed game; nothing is left to find");
        Assert.Equal(orphan, ChromiumOrphans.LockHolder(profile));

        using var second = RunningGame.Start(screen, data);
        second.Window();
        // A browser of its own shows the page: the old one did not take it over.
        second.LoadedPage(except: orphan);
        VirtualDesktop.Poll(() => !IsRunning(orphan), TimeSpan.FromSeconds(10), "the old browser ended", second.Tail);
        Assert.Contains(second.LogLines(), l => l.Contains($"ended the browser (process {orphan})", StringComparison.Ordinal));
        Assert.Empty(screen.Search("--onlyvisible", "--class", "Chromium"));
        Assert.Equal(ExitCodes.Ok, second.Stop());
    }

    /// <summary>The gift of the LUCKY DRAW button at the hall's bottom centre: its gold ribbon on the purple disc.</summary>
    static bool LuckyDrawButtonShown(VirtualDesktop screen, WindowPlace client)
    {
        (int X, int Y) At(int x, int y) => (client.X + x * client.Width / 540, client.Y + y * client.Height / 960);
        var gold = new[] { At(270, 870), At(270, 850) };
        var purple = new[] { At(242, 870), At(298, 870), At(270, 840) };
        var pixels = screen.Pixels([.. gold, .. purple]);
        static bool Near(int rgb, int r, int g, int b) =>
            Math.Abs((rgb >> 16) - r) < 24 && Math.Abs(((rgb >> 8) & 0xFF) - g) < 24 && Math.Abs((rgb & 0xFF) - b) < 24;
        // The shine sweeping over it, or the pointing hand, may cover a point for a moment.
        return pixels[..2].All(p => Near(p, 255, 214, 60)) && pixels[2..].Count(p => Near(p, 120, 40, 200)) >= 2;
    }

    static bool SoundOff(string data)
    {
        try
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Join(data, "prefs.json")));
            return prefs.RootElement.TryGetProperty("sound_off", out var value) && value.TryGetProperty("i", out var i) && i.GetInt32() == 1;
        }
        catch (Exception ex) when (ex is IOException or JsonException)
        {
            return false;
        }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return !stat[(stat.LastIndexOf(')') + 1)..].TrimStart().StartsWith('Z');
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>The desktop executable running on a virtual screen, its console lines kept.</summary>
    sealed class RunningGame : IDisposable
    {
        readonly VirtualDesktop mScreen;
        readonly Process mProcess;
        readonly string mData;
        readonly ConcurrentQueue<string> mLines = new();

        RunningGame(VirtualDesktop screen, Process process, string data)
        {
            mScreen = screen;
            mProcess = process;
            mData = data;
        }

        /// <summary>The lines of the game's log file in its data folder (the console shows only some).</summary>
        public string[] LogLines()
        {
            try
            {
                using var file = new FileStream(Path.Join(mData, DesktopHost.kLogFileName), FileMode.Open, FileAccess.Read,
                    FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(file).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }
            catch (IOException)
            {
                return [];
            }
        }

        public static RunningGame Start(VirtualDesktop screen, string data)
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var start = new ProcessStartInfo(dotnet, [Path.Join(DesktopProcess.AppDirectory, "Spinara.Desktop.dll"), "--data-dir", data])
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("SPINARA_", StringComparison.Ordinal)).ToList())
                start.Environment.Remove(key);
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment["DISPLAY"] = screen.Display;
            var game = new RunningGame(screen, Process.Start(start)!, data);
            game.mProcess.ErrorDataReceived += (_, e) => { if (e.Data != null) game.mLines.Enqueue(e.Data); };
            game.mProcess.OutputDataReceived += (_, e) => { if (e.Data != null) game.mLines.Enqueue(e.Data); };
            game.mProcess.BeginErrorReadLine();
            game.mProcess.BeginOutputReadLine();
            return game;
        }

        public string Tail() => (mProcess.HasExited ? $"the game exited with {mProcess.ExitCode}\n" : "")
                                + string.Join('\n', mLines.TakeLast(10)) + "\nlog file:\n" + string.Join('\n', LogLines().TakeLast(30));

        /// <summary>The game's window, once it is on the screen.</summary>
        public string Window()
        {
            var found = new List<string>();
            VirtualDesktop.Poll(() => !mProcess.HasExited && (found = mScreen.Search("--onlyvisible", "--name", "^Spinara$")).Count == 1,
                TimeSpan.FromSeconds(30), "the game window", Tail);
            return found[0];
        }

        /// <summary>The browser window whose page has loaded (it takes the page's title), of a browser other than
        /// <paramref name="except"/>.</summary>
        public (string Window, int Pid) LoadedPage(int except = 0)
        {
            (string, int) found = default;
            VirtualDesktop.Poll(() =>
            {
                Assert.False(mProcess.HasExited, Tail());
                foreach (var window in mScreen.Search("--name", $"^{kPageTitle}$"))
                    if (int.TryParse(mScreen.Xdotool("getwindowpid", window), out var pid) && pid != except)
                    {
                        found = (window, pid);
                        return true;
                    }
                return false;
            }, kPageLoad, "the activity page loaded in a browser window", Tail);
            return found;
        }

        /// <summary>Closes the game as the system does at log-out (SIGTERM); its exit code.</summary>
        public int Stop()
        {
            Signal(15);
            Assert.True(mProcess.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not close on SIGTERM\n" + Tail());
            mProcess.WaitForExit();
            return mProcess.ExitCode;
        }

        /// <summary>Kills the game outright (SIGKILL): nothing of it runs on.</summary>
        public void Kill()
        {
            Signal(9);
            Assert.True(mProcess.WaitForExit(TimeSpan.FromSeconds(10)), "the game outlived SIGKILL");
        }

        void Signal(int signal)
        {
            if (!mProcess.HasExited) _ = SendSignal(mProcess.Id, signal);
        }

        public void Dispose()
        {
            if (!mProcess.HasExited)
            {
                mProcess.Kill(entireProcessTree: true);
                mProcess.WaitForExit();
            }
            mProcess.Dispose();
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
        static extern int SendSignal(int pid, int signal);
    }
}
