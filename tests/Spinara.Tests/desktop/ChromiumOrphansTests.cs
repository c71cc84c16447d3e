/*
 * Checks that EndOrphan ends the process named by a profile's lock only when its command line, its
 * host and its parent allow it. Real processes play the browser: Started and Perl launch perl
 * under a chosen name, and Lock then writes a link whose target is the host name, a dash and the
 * process id. The holder must therefore run before the lock is written, and the profile directory
 * must exist before both. Afterwards the tests look at the returned id, the process and the log.
 */
using System.Diagnostics;
using Spinara.Desktop;
using Spinara.Host;

namespace Spinara.Tests.Desktop;

/// <summary>Which process the profile's lock may get ended: only a Chromium browser on that very profile.</summary>
public sealed class ChromiumOrphansTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own directory and its own
    /// process list.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-orphan-" + Guid.NewGuid().ToString("N"));
    readonly List<Process> mStarted = [];

    public ChromiumOrphansTests() => Directory.CreateDirectory(mDir);

    public void Dispose()
    {
        foreach (var process in mStarted)
        {
            if (!process.HasExited) process.Kill();
            // Kill returns before the process is gone, so this waits for its end before the
            // directory is deleted.
            process.WaitForExit();
            process.Dispose();
        }
        Directory.Delete(mDir, recursive: true);
    }

    string Profile => Path.Join(mDir, "webview");

    /// <summary>A process that waits under the given name with the given arguments, as a browser's command line reads.</summary>
    Process Started(string name, params string[] args) => Perl(name, ["-e", "sleep 60", "--", .. args]);

    /// <summary>perl, started under <paramref name="name"/> with <paramref name="perlArgs"/>.</summary>
    Process Perl(string name, string[] perlArgs)
    {
        // In the script $0 is the second "bash", $1 the name and the rest perl's arguments. exec
        // replaces bash and keeps its process id, so process.Id stays right, and -a sets the first
        // word of the command line, the one EndOrphan sees as the program.
        var start = new ProcessStartInfo("bash", ["-c", "name=$1; shift; exec -a \"$name\" perl \"$@\"", "bash", name, .. perlArgs])
        {
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        // Listed before the wait below, so Dispose ends the process even if that wait fails.
        mStarted.Add(process);
        // Until the exec, the command line is bash's.
        VirtualDesktop.Poll(() => ChromiumOrphans.CommandLine(process.Id)?[0] == name, TimeSpan.FromSeconds(10), "the stand-in process");
        return process;
    }

    /// <summary>
    /// The link's target is only text and need not exist as a file.
    /// </summary>
    void Lock(string holder) => File.CreateSymbolicLink(Path.Join(Profile, ChromiumOrphans.kLockName), holder);

    /// <summary>
    /// The first two rows are true orphans. Each later row changes one thing: the profile, a --type
    /// argument as Chromium's child processes carry, the program's name, or the host.
    /// </summary>
    public static TheoryData<string, string, string, bool> Holders() => new()
    {
        // name, its profile argument ({0}: the profile), the host in the lock ({h}: this one), ended
        { "/usr/lib/chromium/chromium", "--user-data-dir={0}", "{h}", true },
        { "/opt/google/chrome/chrome", "--user-data-dir={0}", "{h}", true },
        { "/usr/lib/chromium/chromium", "--user-data-dir={0}-other", "{h}", false },
        { "/usr/lib/chromium/chromium", "--user-data-dir={0} --type=renderer", "{h}", false },
        { "/usr/bin/sleep", "--user-data-dir={0}", "{h}", false },
        { "/usr/lib/chromium/chromium", "--user-data-dir={0}", "another-host", false },
    };

    [Theory]
    [MemberData(nameof(Holders))]
    public void Only_a_chromium_browser_on_this_profile_and_this_host_is_ended(string name, string args, string host, bool ended)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Profile);
        // Split at spaces to make separate arguments, so the profile path itself must not contain
        // any.
        var holder = Started(name, [.. string.Format(args, Profile).Split(' ')]);
        Lock($"{(host == "{h}" ? System.Net.Dns.GetHostName() : host)}-{holder.Id}");
        var log = new RecordingLog();

        var result = ChromiumOrphans.EndOrphan(Profile, log);

        Assert.Equal(ended ? holder.Id : 0, result);
        // A process to be ended gets up to ten seconds. One to be spared is watched for 300 ms and
        // must still be running, which WaitForExit reports as false.
        Assert.Equal(ended, holder.WaitForExit(ended ? 10_000 : 300));
        Assert.Equal(ended ? 1 : 0, log.Infos.Count(l => l.Contains($"ended the browser (process {holder.Id})")));
    }

    /// <summary>
    /// The browser here would pass each check of the first row above. Only its living parent, a
    /// game process, protects it.
    /// </summary>
    [Fact]
    public void The_browser_of_another_running_game_is_left_alone()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Profile);
        // A game process (by its command line) whose child is a browser on the profile.
        var script = $"if (fork() == 0) {{ exec {{'perl'}} '/usr/lib/chromium/chromium', '-e', 'sleep 60', '--', '--user-data-dir={Profile}'; }} sleep 60";
        var game = Perl("dotnet", ["-e", script, "--", "/opt/spinara/Spinara.Desktop.dll"]);
        var browser = 0;
        // The children file is empty until perl forks, so parsing fails and the poll goes on.
        // After that the child still shows its parent's command line until its own exec.
        VirtualDesktop.Poll(() => int.TryParse(File.ReadAllText($"/proc/{game.Id}/task/{game.Id}/children").Trim(), out browser)
            && ChromiumOrphans.CommandLine(browser)?[0] == "/usr/lib/chromium/chromium", TimeSpan.FromSeconds(10), "the game's browser");
        Lock($"{System.Net.Dns.GetHostName()}-{browser}");

        Assert.Equal(0, ChromiumOrphans.EndOrphan(Profile, new RecordingLog()));
        Assert.NotNull(ChromiumOrphans.CommandLine(browser));
        // This process was started by the script and is not in mStarted, so Dispose would not end
        // it.
        Process.GetProcessById(browser).Kill();
    }

    [Fact]
    public void No_lock_a_lock_of_a_process_gone_or_a_damaged_lock_ends_nothing()
    {
        Directory.CreateDirectory(Profile);
        var log = new RecordingLog();
        Assert.Equal(0, ChromiumOrphans.EndOrphan(Profile, log));
        // Higher than any process id Linux hands out, so no process can have it.
        Lock($"{System.Net.Dns.GetHostName()}-{int.MaxValue}");
        Assert.Equal(0, ChromiumOrphans.EndOrphan(Profile, log));
        // The old link has to go first, because a link cannot be created over an existing name.
        File.Delete(Path.Join(Profile, ChromiumOrphans.kLockName));
        // What follows the last dash is "here", which is no number.
        Lock("no-pid-here");
        Assert.Equal(0, ChromiumOrphans.EndOrphan(Profile, log));
        Assert.Equal(0, ChromiumOrphans.EndOrphan(Path.Join(mDir, "missing"), log));
        Assert.Empty(log.Infos);
    }
}
