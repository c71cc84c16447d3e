/*
 * Starts the built game on a virtual screen and judges it from outside, by its exit code, its
 * console lines, its log file and what it leaves in the data folder. Most tests let
 * DesktopProcess.Run play a fixed number of frames under xvfb-run and read the log afterwards. The
 * termination test starts the X server and the game itself, because it needs the game's own
 * process id and must wait for the backend to answer before it sends the signal. One test starts
 * nothing and only compares two settings files.
 */
using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Spinara.Desktop;

namespace Spinara.Tests.Desktop;

/// <summary>The executable as a newcomer starts it: online through the backend it starts itself, or offline.</summary>
public sealed class DesktopOnlineTests : IDisposable
{
    /// <summary>
    /// Put in front of the game's command line: -a lets xvfb-run pick a free display number, and -s
    /// hands the screen size to the server.
    /// </summary>
    static readonly string[] kVirtualScreen = ["xvfb-run", "-a", "-s", "-screen 0 800x1000x24"];

    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-online-" + Guid.NewGuid().ToString("N"));

    public DesktopOnlineTests() => Directory.CreateDirectory(mDir);

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    /// <summary>
    /// Called only after the game has exited; while it runs, Registered below opens the log with
    /// write sharing instead.
    /// </summary>
    static string[] LogFile(string pData) => File.ReadAllLines(Path.Join(pData, DesktopHost.kLogFileName));

    [Fact]
    public void Without_a_backend_address_the_game_starts_its_own_and_the_log_shows_the_online_requests_answered()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "this test opens the real window under xvfb-run (apt-get install xvfb)");
        var data = Path.Join(mDir, "data");
        var run = DesktopProcess.Run(["--frames", "300", "--data-dir", data], launcher: kVirtualScreen);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.Contains(run.ErrLines, l => l.StartsWith("INFO  local backend on http://127.0.0.1:", StringComparison.Ordinal));
        // Answered requests are routine: the log file has them, the console does not.
        var file = LogFile(data);
        foreach (var answered in new[] { "POST /Prod/marketingActivity/init 200", "GET /Prod/marketingActivity/userActivities 200",
                     "GET /Prod/marketingActivity/marquee 200", "GET /v2/go_config.json 200" })
        {
            // The end of the line is matched because a time stamp comes first; this also fixes the
            // level and the 200 status.
            Assert.Contains(file, l => l.EndsWith(" INFO  backend: " + answered, StringComparison.Ordinal));
            // Matched without the level, so the request may not show up on the console as a
            // warning or an error either.
            Assert.DoesNotContain(run.ErrLines, l => l.EndsWith("backend: " + answered, StringComparison.Ordinal));
        }
        // Shows that the backend was shut down in order before the process ended, not merely cut
        // off with it.
        Assert.Contains(file, l => l.EndsWith(" INFO  backend: stopped", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Join(data, LocalBackend.kFolder, "backend.db")));
    }

    [Fact]
    public void The_shipped_development_ids_and_keys_of_the_game_and_the_standalone_backend_agree()
    {
        // A game pointed at "dotnet run --project src/Spinara.Backend" must be answered, and sign as it checks.
        var game = new ConfigurationBuilder().AddJsonFile(Path.Join(AppContext.BaseDirectory, "desktop", "appsettings.json")).Build();
        var backend = new ConfigurationBuilder().AddJsonFile(Path.Join(AppContext.BaseDirectory, "backend.json")).Build();
        // The two files use different section names for the same three values, so they are
        // compared as tuples in matching order: application id, application key, signing key.
        Assert.Equal((game["Game:AppId"], game["Net:AppKey"], game["Net:SignKey"]),
            (backend["Backend:AppId"], backend["Backend:AppKey"], backend["Backend:SignKey"]));
    }

    [Fact]
    public void Offline_the_game_starts_no_backend_and_plays_without_one()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "this test opens the real window under xvfb-run (apt-get install xvfb)");
        var data = Path.Join(mDir, "data");
        var run = DesktopProcess.Run(["--offline", "--frames", "120", "--data-dir", data], launcher: kVirtualScreen);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        // A line mentioning the backend in any letter case fails the test, unless it is the notice
        // that there is no backend address.
        Assert.DoesNotContain(run.ErrLines, l => l.Contains("backend", StringComparison.OrdinalIgnoreCase)
                                               && !l.Contains("no backend address", StringComparison.Ordinal));
        // The backend keeps its database in this folder, so its absence shows that none was
        // started, whatever the log says.
        Assert.False(Directory.Exists(Path.Join(data, LocalBackend.kFolder)));
        Assert.Contains(LogFile(data), l => l.Contains(" INFO  Spinara started", StringComparison.Ordinal));
    }

    /// <summary>
    /// The settings are unusable in different ways: 99999 is above the highest TCP port, 65535, and
    /// "abc" is not a number, while the last one is well formed and names port 1 with a two-second
    /// timeout. Each has to end in the same single warning.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Port=99999;Username=postgres")]
    [InlineData("Host=127.0.0.1:abc;Username=postgres")]
    [InlineData("Host=127.0.0.1;Port=1;Username=x;Target Session Attributes=primary")]
    [InlineData("Host=127.0.0.1;Port=1;Username=x;Maximum Pool Size=2147483647")]
    [InlineData("Host=127.0.0.1;Port=1;Timeout=2;Username=x")]
    public void A_database_setting_the_backend_cannot_use_is_one_warning_and_the_game_plays_offline(string pDatabase)
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "this test opens the real window under xvfb-run (apt-get install xvfb)");
        var data = Path.Join(mDir, "data");
        var run = DesktopProcess.Run(["--frames", "60", "--data-dir", data, "--Backend:Database=" + pDatabase], launcher: kVirtualScreen);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        var line = Assert.Single(run.ErrLines, l => l.Contains("Backend:Database", StringComparison.Ordinal));
        // The text in the parentheses differs from case to case, so only the fixed start and end
        // of the line are checked.
        Assert.StartsWith("WARN  the local backend did not start (", line);
        Assert.EndsWith("; the game plays offline", line);
        // .NET prints stack frames as lines starting with "at", so this rules out a stack trace
        // beside the warning.
        Assert.DoesNotContain(run.ErrLines, l => l.StartsWith("at ", StringComparison.Ordinal) || l.Contains("Unhandled", StringComparison.Ordinal));
        var log = LogFile(data);
        Assert.DoesNotContain(log, l => l.Contains(" INFO  local backend on", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains(" INFO  Spinara started", StringComparison.Ordinal));
    }

    [Fact]
    public void A_termination_signal_closes_the_game_and_its_backend_as_the_close_button_does()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "this test opens the real window under xvfb-run (apt-get install xvfb)");
        var data = Path.Join(mDir, "data");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // The game itself, not xvfb-run, gets the signal: a virtual screen of our own for its whole life.
        using var screen = Process.Start(new ProcessStartInfo("Xvfb", [":93", "-screen", "0", "800x1000x24"]) { UseShellExecute = false })!;
        // Disposing a Process only frees its handle and does not end it, so the finally block has
        // to kill the server, also when an assertion fails.
        try
        {
            var start = new ProcessStartInfo(dotnet, [Path.Join(DesktopProcess.AppDirectory, "Spinara.Desktop.dll"), "--data-dir", data,
                "--WebView:Enabled=false"])
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            start.Environment["DISPLAY"] = ":93";
            using var game = Process.Start(start)!;
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            game.BeginErrorReadLine();
            // Standard output is read without a handler: nothing here needs the text, but a full
            // pipe would block the game.
            game.BeginOutputReadLine();
            var wall = Stopwatch.StartNew();
            var log = Path.Join(data, DesktopHost.kLogFileName);
            // True once the log shows the init request answered. By then both the game and its
            // backend are up, so the signal tests the closing of both.
            bool Registered()
            {
                try
                {
                    // The game still has the log open for writing, so the reader has to allow that
                    // with FileShare.ReadWrite.
                    using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                    return reader.ReadToEnd().Contains("backend: POST /Prod/marketingActivity/init 200", StringComparison.Ordinal);
                }
                catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
                {
                    // Early on, the log or its folder does not exist yet, which means "not ready".
                    // Other exceptions pass through and fail the test.
                    return false;
                }
            }
            while (!Registered())
            {
                // Ends the wait after 40 seconds, or as soon as the game has exited, and shows its
                // error output.
                Assert.True(wall.Elapsed < TimeSpan.FromSeconds(40) && !game.HasExited, string.Join('\n', lines));
                Thread.Sleep(50);
            }

            // 15 is SIGTERM; a result of 0 means that it was sent, not that the game has acted on
            // it, hence the wait that follows.
            Assert.Equal(0, Kill(game.Id, 15));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close on SIGTERM");
            // Waits for the rest of the redirected output too, which the wait with a timeout does
            // not promise, so that the message below is complete.
            game.WaitForExit();
            Assert.True(game.ExitCode == ExitCodes.Ok, string.Join('\n', lines));
            Assert.Contains(LogFile(data), l => l.EndsWith(" INFO  SIGTERM received; closing", StringComparison.Ordinal));
            Assert.Contains(LogFile(data), l => l.EndsWith(" INFO  backend: stopped", StringComparison.Ordinal));
            // Closing by signal must leave the player's save in the folder.
            Assert.True(File.Exists(Path.Join(data, "we_d3_1")));
        }
        finally
        {
            screen.Kill();
            screen.WaitForExit();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);
}
