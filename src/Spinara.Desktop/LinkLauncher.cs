using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>A program and its arguments, started without a shell; with <see cref="Shell"/>, the address handed to the
/// platform's own opener instead (where there is no xdg-open).</summary>
public sealed record LinkCommand(string FileName, IReadOnlyList<string> Arguments, bool Shell = false);

/// <summary>
/// How the desktop opens the addresses the URL opener accepted. Web pages open in the game's own Chromium when there
/// is one (the web view's: WebView:Browser or PATH, unless WebView:Enabled is false), as a normal browser window with
/// a profile of its own (<see cref="kProfileFolder"/> in the data folder, so it never meets the web view's) and
/// <c>--no-sandbox</c> only as root, where Chromium refuses to start without it. Mail links, and every link when there
/// is no Chromium, go to the system opener (xdg-open). Programs are started with an argument list, never a shell, the
/// address one argument after the switches. Each is watched for a few seconds: one that cannot start, or ends with an
/// error within them, failed to open the address, and the returned task fails with the reason.
/// </summary>
public sealed class LinkLauncher
{
    public const string kProfileFolder = "links";
    /// <summary>A browser that refuses to start says so at once (as root: in a tenth of a second); one still running
    /// after this long has the page.</summary>
    public static readonly TimeSpan kWatch = TimeSpan.FromSeconds(5);
    readonly string mProfileDir;
    readonly bool mAsRoot;
    readonly string? mSystemOpener;
    readonly TimeSpan mWatch;

    /// <param name="browserPath">The Chromium to open web pages in; null: the system opener.</param>
    /// <param name="systemOpener">xdg-open's path; null: the platform's shell opener.</param>
    public LinkLauncher(string? browserPath, string profileDir, bool asRoot, string? systemOpener, TimeSpan? watch = null)
    {
        BrowserPath = browserPath;
        mProfileDir = profileDir;
        mAsRoot = asRoot;
        mSystemOpener = systemOpener;
        mWatch = watch ?? kWatch;
    }

    /// <summary>The desktop's launcher from the settings, found as the web view finds its browser.</summary>
    public static LinkLauncher ForDesktop(IConfiguration settings, string dataDir)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        bool enabled;
        try
        {
            enabled = SettingsLoader.GetBool(settings, "WebView:Enabled", true);
        }
        catch (SettingsException)
        {
            // The web view has said so already, and does without its Chromium until it is fixed: so do links.
            enabled = false;
        }
        var browser = enabled ? ChromiumWebViews.FindBrowser(settings["WebView:Browser"], path) : null;
        var opener = OperatingSystem.IsLinux() ? OnPath("xdg-open", path) : null;
        return new LinkLauncher(browser, Path.Join(dataDir, kProfileFolder), Environment.IsPrivilegedProcess, opener);
    }

    public string? BrowserPath { get; }

    /// <summary>What is started for <paramref name="uri"/>, an address the URL opener accepted.</summary>
    public LinkCommand CommandFor(Uri uri)
    {
        if (BrowserPath != null && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            var args = new List<string> { "--user-data-dir=" + mProfileDir };
            args.AddRange(ChromiumWebViews.kQuietFlags);
            if (mAsRoot) args.Add("--no-sandbox");
            // Nothing after "--" is read as a switch.
            args.Add("--");
            args.Add(uri.AbsoluteUri);
            return new LinkCommand(BrowserPath, args);
        }
        return mSystemOpener != null ? new LinkCommand(mSystemOpener, [uri.AbsoluteUri]) : new LinkCommand(uri.AbsoluteUri, [], Shell: true);
    }

    /// <summary>Starts the program for <paramref name="uri"/>; the task ends when it is known to have the address and
    /// fails when it could not open it. Throws when the program cannot be started at all.</summary>
    public Task Launch(Uri uri)
    {
        var command = CommandFor(uri);
        if (command.Shell)
        {
            // The platform's opener: its output cannot be taken, only its end.
            var shell = Process.Start(new ProcessStartInfo { FileName = command.FileName, UseShellExecute = true });
            return shell == null ? Task.CompletedTask : Watch(shell, Path.GetFileName(command.FileName), null);
        }
        var start = new ProcessStartInfo(command.FileName)
        {
            UseShellExecute = false,
            // Its complaints belong in the log line of a failure, not on the game's console.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in command.Arguments) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.StandardInput.Close();
        var said = new LastLine();
        process.ErrorDataReceived += (_, e) => said.Add(e.Data);
        // Read to the end for as long as it runs, so a talkative browser never stalls on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return Watch(process, Path.GetFileName(command.FileName), said);
    }

    Task Watch(Process process, string name, LastLine? said)
    {
        var exited = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => exited.TrySetResult();
        if (process.HasExited) exited.TrySetResult();
        return WatchAsync(process, name, said, exited.Task);
    }

    async Task WatchAsync(Process process, string name, LastLine? said, Task exited)
    {
        // Still running: it has the page, and is left to the player (it outlives the game).
        if (await Task.WhenAny(exited, Task.Delay(mWatch)).ConfigureAwait(false) != exited) return;
        using (process)
        {
            var code = process.ExitCode;
            if (code == 0) return;
            // The error output of a program that just ended may still be on its way.
            if (said != null) await Task.WhenAny(said.Ended, Task.Delay(500)).ConfigureAwait(false);
            var why = said?.Text is { Length: > 0 } line ? ": " + line : "";
            throw new IOException($"{name} ended with code {code}{why}");
        }
    }

    static string? OnPath(string name, string? pathVariable)
    {
        foreach (var dir in (pathVariable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Join(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The last line a program wrote to its error stream (what it said when it gave up), shortened.</summary>
    sealed class LastLine
    {
        readonly TaskCompletionSource mEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
        volatile string? mText;

        public string? Text => mText;
        public Task Ended => mEnded.Task;

        public void Add(string? line)
        {
            if (line == null) mEnded.TrySetResult();
            else if (line.Trim() is { Length: > 0 } text) mText = text.Length > 200 ? text[..200] : text;
        }
    }
}
