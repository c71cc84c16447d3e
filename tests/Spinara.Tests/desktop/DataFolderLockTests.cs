/*
 * Runs the built game as child processes on Unix and checks who may use a data folder, and when.
 * Each test works in a temporary directory of its own, made in the constructor and deleted in
 * Dispose. Short runs go through DesktopProcess.Run, which gives back the exit code and output; a
 * game that must stay up while others run beside it is a RunningGame. That needs the display of a
 * VirtualScreen, so the screen is declared first: using declarations are disposed in reverse
 * order, and the server outlives the game drawing on it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Spinara.Desktop;

namespace Spinara.Tests.Desktop;

/// <summary>
/// One copy of the game per data folder, with real processes: the game in a window on a virtual screen of the
/// test's own, a second copy and the save and record tools started beside it, and a copy killed with SIGKILL.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives every test its own directory,
    /// and one test's lock cannot refuse another's.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(mDir);

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    /// <summary>
    /// The constructor creates only mDir, so the first test also depends on TryTake creating this
    /// folder.
    /// </summary>
    string Data => Path.Join(mDir, "data");

    [Fact]
    public void The_lock_excludes_a_second_holder_and_is_free_again_once_released()
    {
        var first = DataFolderLock.TryTake(Data);
        Assert.NotNull(first);
        // A refusal is a null result, not an exception, and it applies even when both takers are
        // in the same process.
        Assert.Null(DataFolderLock.TryTake(Data));
        first.Dispose();
        using var again = DataFolderLock.TryTake(Data);
        Assert.NotNull(again);
        // Checked while "again" still holds the folder: the lock file must be there, and the
        // refused and released takes may have left nothing else.
        Assert.Equal([Path.Join(Data, DataFolderLock.kFileName)], Directory.GetFiles(Data));
    }

    [Fact]
    public void A_smoke_run_empties_its_data_folder_only_once_it_holds_it()
    {
        var smoke = Path.Join(mDir, "smoke");
        // The run is given the parent folder; what it locks and empties is the "data" folder below
        // it.
        var data = Path.Join(smoke, "data");
        Directory.CreateDirectory(Path.Join(data, "backend"));
        File.WriteAllText(Path.Join(data, "we_d3_1"), "a running copy's save");
        File.WriteAllText(Path.Join(data, "backend", "backend.db"), "its database");

        // Held by another copy (this test process): nothing in the folder is touched.
        using (var held = DataFolderLock.TryTake(data))
        {
            Assert.NotNull(held);
            var refused = DesktopProcess.Run(["--smoke", smoke]);
            // Assert.True with the run's text, here and below, makes a failure show what the
            // process reported instead of just two numbers.
            Assert.True(refused.ExitCode == ExitCodes.DataFolderInUse, refused.ToString());
            // The text is compared because a file that had been emptied or rewritten would still
            // exist.
            Assert.Equal("a running copy's save", File.ReadAllText(Path.Join(data, "we_d3_1")));
            Assert.True(File.Exists(Path.Join(data, "backend", "backend.db")));
        }

        // Free: emptied for the new player (the run then stops at the display check, as there is none).
        var run = DesktopProcess.Run(["--smoke", smoke]);
        Assert.True(run.ExitCode == ExitCodes.NoDisplay, run.ToString());
        // Directories count as entries here, so "backend" must be gone as well. The lock file
        // remains after its holder has exited: its presence alone does not mean that the folder is
        // in use.
        Assert.Equal([DataFolderLock.kFileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Fact]
    public void While_the_game_runs_a_second_copy_is_refused_the_reading_tools_work_and_an_import_waits_for_it_to_close()
    {
        using var screen = VirtualScreen.Start();
        using var game = RunningGame.Start(Data, screen.Display);
        var save = Path.Join(Data, "we_d3_1");
        var display = new Dictionary<string, string> { ["DISPLAY"] = screen.Display };
        var wall = Stopwatch.StartNew();
        while (!File.Exists(save)) // the first save follows the window by a few frames
        {
            // Checked on each pass, so a game that never saves fails the test after 20 seconds
            // instead of hanging it.
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(20), "the game wrote no save");
            Thread.Sleep(50);
        }

        // The display is passed so that a missing screen cannot be the cause of the refusal, and
        // the frame count ends a copy that got in after all.
        var second = DesktopProcess.Run(["--frames", "30", "--data-dir", Data], display);
        Assert.True(second.ExitCode == ExitCodes.DataFolderInUse, second.ToString());
        Assert.Equal([DataFolderLock.InUseLine(Data)], second.ErrLines);
        // The line above compares with text built by the program's own InUseLine; this one makes
        // sure that the text names the folder.
        Assert.Contains(Data, second.Err);

        var inspect = DesktopProcess.Run(["--inspect-save", save]);
        Assert.True(inspect.ExitCode == ExitCodes.Ok, inspect.ToString());
        Assert.StartsWith("{", inspect.Out.TrimStart());
        var export = Path.Join(mDir, "progress.sav");
        var exported = DesktopProcess.Run(["--data-dir", Data, "--export-save", export]);
        Assert.True(exported.ExitCode == ExitCodes.Ok && File.Exists(export), exported.ToString());
        var events = DesktopProcess.Run(["--events", Data]);
        Assert.True(events.ExitCode == ExitCodes.Ok, events.ToString());
        Assert.Contains(events.Out.Split('\n'), l => l.Contains(" sdk ", StringComparison.Ordinal));

        // The file is the one just exported, and the same command succeeds after the game has
        // closed, so only the running game can explain the refusal.
        var refused = DesktopProcess.Run(["--data-dir", Data, "--import-save", export]);
        Assert.True(refused.ExitCode == ExitCodes.DataFolderInUse, refused.ToString());
        Assert.Equal(($"Spinara is running with the data folder {Data}; close it before importing a save into that folder", ""),
            (Assert.Single(refused.ErrLines), refused.Out));
        // A completed import leaves one .bak file, as the end of this test shows; none here means
        // that the refused one stopped before that step.
        Assert.Empty(Directory.GetFiles(Data, "*.bak"));

        // Stop returns only after the process has exited, so the import below does not race with
        // the closing game.
        game.Stop();
        // Only the first copy got as far as its window.
        Assert.Single(File.ReadAllLines(Path.Join(Data, DesktopHost.kLogFileName)), l => l.Contains("Spinara started", StringComparison.Ordinal));
        var imported = DesktopProcess.Run(["--data-dir", Data, "--import-save", export]);
        Assert.True(imported.ExitCode == ExitCodes.Ok, imported.ToString());
        Assert.Single(Directory.GetFiles(Data, "*.bak"));
    }

    [Fact]
    public void A_copy_killed_with_sigkill_leaves_its_folder_usable_at_once()
    {
        using var screen = VirtualScreen.Start();
        // Start returns once the log has the start line, so the game is killed while running.
        // SIGKILL lets no cleanup code run, so the folder has to become free without the game's
        // help.
        using (var game = RunningGame.Start(Data, screen.Display)) game.Kill();

        var next = DesktopProcess.Run(["--frames", "30", "--offline", "--WebView:Enabled=false", "--data-dir", Data],
            new Dictionary<string, string> { ["DISPLAY"] = screen.Display });
        Assert.True(next.ExitCode == ExitCodes.Ok, next.ToString());
        // One start line comes from the killed copy and one from the next, so the log is also
        // appended to, not begun again.
        Assert.Equal(2, File.ReadAllLines(Path.Join(Data, DesktopHost.kLogFileName)).Count(l => l.Contains("Spinara started", StringComparison.Ordinal)));
    }

    /// <summary>The game in its window, started on its own (not under xvfb-run), so signals reach it.</summary>
    sealed class RunningGame : IDisposable
    {
        readonly Process mProcess;
        /// <summary>
        /// The output handlers run on other threads while the test thread may be joining the lines
        /// for a failure message, hence a concurrent queue.
        /// </summary>
        readonly ConcurrentQueue<string> mLines = new();

        RunningGame(Process process) => mProcess = process;

        public static RunningGame Start(string dataDir, string display)
        {
            // The pattern rejects both null and an empty value, and "dotnet" is then looked up on
            // the PATH.
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            // With its in-process backend, which keeps its database in the folder; no web view, whose browsers a
            // killed game would leave behind.
            var start = new ProcessStartInfo(dotnet, [Path.Join(DesktopProcess.AppDirectory, "Spinara.Desktop.dll"), "--data-dir", dataDir,
                "--WebView:Enabled=false"])
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            // Keeps variables with this prefix in the tester's shell from reaching the game.
            // ToList copies the keys first, as the loop removes entries from the collection they
            // come from.
            foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("SPINARA_", StringComparison.Ordinal)).ToList())
                start.Environment.Remove(key);
            start.Environment["DISPLAY"] = display;
            var game = new RunningGame(Process.Start(start)!);
            game.mProcess.ErrorDataReceived += (_, e) => { if (e.Data != null) game.mLines.Enqueue(e.Data); };
            game.mProcess.OutputDataReceived += (_, e) => { if (e.Data != null) game.mLines.Enqueue(e.Data); };
            // Reading starts after the handlers are attached, so no line is missed. Both pipes
            // have to be drained, or a full one would block the game.
            game.mProcess.BeginErrorReadLine();
            game.mProcess.BeginOutputReadLine();
            var wall = Stopwatch.StartNew();
            // The start line goes to the log file only; the console keeps warnings.
            var log = Path.Join(dataDir, DesktopHost.kLogFileName);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("Spinara started", StringComparison.Ordinal)))
            {
                // A game that has already exited fails at once, with its output as the message,
                // instead of using up the 40 seconds.
                Assert.True(wall.Elapsed < TimeSpan.FromSeconds(40) && !game.mProcess.HasExited, string.Join('\n', game.mLines));
                Thread.Sleep(50);
            }
            return game;
        }

        /// <summary>SIGTERM: the game closes as its close button does.</summary>
        public void Stop()
        {
            Assert.Equal(0, SendSignal(mProcess.Id, 15));
            Assert.True(mProcess.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close on SIGTERM");
            // The wait with a timeout can return before the redirected output has been fully
            // handled; this one also waits for that, so mLines is complete for the message below.
            mProcess.WaitForExit();
            Assert.True(mProcess.ExitCode == ExitCodes.Ok, string.Join('\n', mLines));
        }

        public void Kill()
        {
            // 9 is SIGKILL, which a process cannot catch. The exit code is not checked, since a
            // killed process does not end with Ok.
            Assert.Equal(0, SendSignal(mProcess.Id, 9));
            Assert.True(mProcess.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not die on SIGKILL");
        }

        public void Dispose()
        {
            // After Stop or Kill the process is gone and this is skipped; it matters when a test
            // fails while the game is still up.
            if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true);
            mProcess.WaitForExit();
            mProcess.Dispose();
        }
    }

    /// <summary>An X server of the test's own on a display number no other server holds.</summary>
    sealed class VirtualScreen : IDisposable
    {
        readonly Process mServer;

        VirtualScreen(Process server, string display)
        {
            mServer = server;
            Display = display;
        }

        public string Display { get; }

        public static VirtualScreen Start()
        {
            Assert.True(File.Exists("/usr/bin/Xvfb"), "this test opens the real window under Xvfb (apt-get install xvfb)");
            // Starts between 700 and 749, as Next(50) excludes 50, and goes up to 799, so at least
            // 51 numbers can be tried. The random start makes clashes between parallel runs less
            // likely.
            for (var n = 700 + Random.Shared.Next(50); n < 800; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
                var server = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-nolisten", "tcp", "-screen", "0", "800x1000x24"])
                {
                    UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
                })!;
                server.BeginErrorReadLine();
                server.BeginOutputReadLine();
                var wall = Stopwatch.StartNew();
                while (!server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && wall.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
                // Both conditions count: if another server took the number after the check above,
                // its socket exists but this server has exited.
                if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualScreen(server, $":{n}");
                // Taken meanwhile by another server: the next number.
                if (!server.HasExited) server.Kill();
                server.Dispose();
            }
            throw new InvalidOperationException("no free X display number between 700 and 800");
        }

        public void Dispose()
        {
            VirtualDesktop.Stop(mServer);
            mServer.Dispose();
        }
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure, which is why callers compare with 0.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);
}
