/*
 * Checks which command LinkLauncher builds for an address and what becomes of it when that command
 * is started. CommandFor is tested without starting anything, while the Launch tests run small
 * shell scripts that Script writes into the test's folder. Launch returns a task that fails when
 * the browser soon exits with an error and succeeds when it exits well or is still running after a
 * set watch time. The last test joins the launcher to UrlOpener and a headless host, to follow a
 * failed start to the log and the event.
 */
using System.ComponentModel;
using Microsoft.Extensions.Configuration;
using Spinara.Desktop;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Desktop;

/// <summary>
/// How the desktop opens links: which program with which arguments (the game's Chromium or the system opener, as
/// root or not), and the outcome of really starting one, with small stand-in browsers written as scripts.
/// </summary>
public sealed class LinkLauncherTests : IDisposable
{
    /// <summary>
    /// Holds characters that a shell would act on, the ampersand and the $( ) pair, so passing
    /// through a shell would change or split it.
    /// </summary>
    const string kPage = "https://example.com/privacy?x=1&y=$(touch%20pwned)";
    /// <summary>
    /// The order counts, because the tests compare the argument list item by item.
    /// </summary>
    static readonly string[] kQuiet =
    [
        "--no-first-run", "--no-default-browser-check", "--disable-default-apps", "--test-type",
        "--password-store=basic", "--disable-features=Translate,MediaRouter",
    ];

    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-links-" + Guid.NewGuid().ToString("N"));

    public LinkLauncherTests() => Directory.CreateDirectory(mDir);

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    /// <summary>
    /// Lies under the same data folder that ForDesktop is given below, so the switch it builds can
    /// be compared with this path.
    /// </summary>
    string Profile => Path.Join(mDir, "data", LinkLauncher.kProfileFolder);

    [Theory]
    [InlineData("chromium", false, kPage, "browser")]
    [InlineData("chromium", true, kPage, "browser")]
    [InlineData("chromium", true, "mailto:help@example.com?subject=Hi", "opener")]
    [InlineData(null, true, kPage, "opener")]
    [InlineData(null, false, "http://example.com/", "opener")]
    public void Web_pages_open_in_the_games_chromium_when_there_is_one_and_everything_else_in_the_system_opener(
        string? browser, bool asRoot, string url, string expected)
    {
        var chromium = browser == null ? null : "/usr/bin/" + browser;
        // The paths need not exist, since this test builds the command and does not start it.
        var launcher = new LinkLauncher(chromium, Profile, asRoot, "/usr/bin/xdg-open");
        Assert.True(UrlOpener.IsAllowed(url, out var uri));

        var command = launcher.CommandFor(uri!);
        Assert.False(command.Shell);
        if (expected == "opener")
        {
            Assert.Equal("/usr/bin/xdg-open", command.FileName);
            Assert.Equal([uri!.AbsoluteUri], command.Arguments);
            return;
        }
        // The lone "--" ends the switches, so what follows is read as an address and not as an
        // option. The sandbox is turned off for root alone, because Chromium refuses to run as
        // root with it.
        string[] args = ["--user-data-dir=" + Profile, .. kQuiet, .. asRoot ? new[] { "--no-sandbox" } : [], "--", uri!.AbsoluteUri];
        Assert.Equal(chromium, command.FileName);
        Assert.Equal(args, command.Arguments);
        // Chromium hands a start with a profile already in use to the process that has it open, so
        // links and the game's own web views need separate folders.
        Assert.NotEqual(ChromiumWebViews.kProfileFolder, LinkLauncher.kProfileFolder);
    }

    [Fact]
    public void Without_xdg_open_the_address_goes_to_the_platforms_shell_opener()
    {
        var command = new LinkLauncher(null, Profile, false, null).CommandFor(new Uri(kPage));
        // Here the address itself is the file name and Shell is true, which leaves the choice of
        // program to the platform.
        Assert.Equal((new Uri(kPage).AbsoluteUri, true), (command.FileName, command.Shell));
        Assert.Empty(command.Arguments);
    }

    /// <summary>
    /// The browser is used when the named file exists and the switch is unset. A value that is
    /// neither true nor false, such as "maybe", counts as switched off.
    /// </summary>
    [Theory]
    [InlineData("named", null, true)]
    [InlineData("named", "false", false)]
    [InlineData("named", "maybe", false)]
    [InlineData("missing", null, false)]
    public void The_browser_is_found_as_the_web_view_finds_it(string browser, string? enabled, bool found)
    {
        var chromium = Script("chromium", "exit 0");
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["WebView:Browser"] = browser == "named" ? chromium : Path.Join(mDir, "none"),
            ["WebView:Enabled"] = enabled,
        }).Build();
        var launcher = LinkLauncher.ForDesktop(settings, Path.Join(mDir, "data"));
        Assert.Equal(found ? chromium : null, launcher.BrowserPath);
        var command = launcher.CommandFor(new Uri(kPage));
        Assert.Equal(found, command.FileName == chromium);
        Assert.Equal(found, command.Arguments.Contains("--user-data-dir=" + Profile));
    }

    [Fact]
    public async Task The_address_reaches_the_browser_as_one_argument_after_the_switches_and_no_shell_reads_it()
    {
        var argv = Path.Join(mDir, "argv");
        // Writes each argument it receives on its own line, so the file shows where one argument
        // ends and the next begins.
        var browser = Script("chromium", $"for a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{argv}'");
        var launcher = new LinkLauncher(browser, Profile, asRoot: true, "/usr/bin/xdg-open", TimeSpan.FromSeconds(5));

        await launcher.Launch(new Uri(kPage)).WaitAsync(TimeSpan.FromSeconds(10));
        var lines = File.ReadAllLines(argv);
        // Equal lists mean equal counts too: an address cut in two would add a line.
        Assert.Equal(launcher.CommandFor(new Uri(kPage)).Arguments, lines);
        Assert.Equal(["--", new Uri(kPage).AbsoluteUri], lines[^2..]);
        Assert.False(File.Exists(Path.Join(mDir, "pwned")));
        Assert.False(File.Exists("pwned"));
    }

    /// <summary>
    /// The reason is the last line of the error output, so "noise" is dropped in the second case,
    /// and with no output the code stands alone. The sleep of 3 seconds outlasts the 700 ms watch,
    /// so that browser counts as having the page.
    /// </summary>
    [Theory]
    [InlineData("echo 'Running as root without --no-sandbox is not supported.' >&2; exit 1", "chromium ended with code 1: Running as root without --no-sandbox is not supported.")]
    [InlineData("echo noise >&2; echo 'xdg-open: no method available' >&2; exit 4", "chromium ended with code 4: xdg-open: no method available")]
    [InlineData("exit 3", "chromium ended with code 3")]
    [InlineData("exit 0", null)]
    [InlineData("sleep 3", null)]
    public async Task A_browser_that_ends_with_an_error_at_once_failed_one_that_ends_well_or_keeps_running_has_the_page(string body, string? failure)
    {
        var launcher = new LinkLauncher(Script("chromium", body), Profile, false, null, TimeSpan.FromMilliseconds(700));
        var opening = launcher.Launch(new Uri(kPage));
        // Decided within the watch, whatever the outcome.
        await opening.ContinueWith(_ => { }, TaskScheduler.Default).WaitAsync(TimeSpan.FromSeconds(10));
        if (failure == null)
        {
            Assert.True(opening.IsCompletedSuccessfully, opening.Exception?.ToString());
            return;
        }
        var ex = Assert.IsType<IOException>(opening.Exception!.InnerException);
        Assert.Equal(failure, ex.Message);
    }

    [Fact]
    public void A_browser_that_cannot_be_started_fails_the_open_and_the_game_hears_it_on_the_main_thread()
    {
        var launcher = new LinkLauncher(Path.Join(mDir, "gone", "chromium"), Profile, false, null);
        // A program that cannot be started throws from the call itself and gives no failed task,
        // so a caller has to handle both ways of failing.
        Assert.Throws<Win32Exception>(() => { _ = launcher.Launch(new Uri(kPage)); });

        using var host = new HeadlessHost();
        var opener = new UrlOpener(launcher.Launch, host.MainThread, host.Log);
        var failed = new List<string>();
        opener.OpenFailed += failed.Add;
        // Open returns true once the address is accepted, even though the start fails. The failure
        // arrives through OpenFailed while the host runs its main thread, hence RunUntil.
        Assert.True(opener.Open(kPage));
        Assert.True(host.RunUntil(() => failed.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal([new Uri(kPage).AbsoluteUri], failed);
        // The event carries the full address, but the log line stops before the query, which may
        // hold private values.
        Assert.Contains("could not open https://example.com/privacy: ", Assert.Single(host.Log.Errors));
        // The mail guard stands in front of every launcher.
        Assert.False(opener.Open("mailto:a@b.c?attach=%2Fetc%2Fpasswd"));
        Assert.Contains("refused", Assert.Single(host.Log.Warnings));
    }

    /// <summary>An executable shell script standing in for a browser.</summary>
    string Script(string name, string body)
    {
        // Each script gets its own folder so that its file name can stay as given; the failure
        // messages above begin with that name.
        var dir = Path.Join(mDir, "bin-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var path = Path.Join(dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Without the execute permission the script could not be started; the call is not
        // supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
