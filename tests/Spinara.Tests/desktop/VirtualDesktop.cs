using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Spinara.Tests.Desktop;

/// <summary>A window's place on the screen as xwininfo reports it.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height, bool Viewable);

/// <summary>
/// A virtual screen of the test's own (Xvfb on a free display), with or without a window manager (openbox), driven
/// and read with xdotool and xwininfo as a player's desktop would be. Everything it starts ends with it.
/// </summary>
public sealed class VirtualDesktop : IDisposable
{
    static readonly TimeSpan kToolLimit = TimeSpan.FromSeconds(15);
    readonly Process mServer;
    readonly Process? mWindowManager;

    public string Display { get; }

    /// <summary>What is missing to run a desktop test here, or null when everything is.</summary>
    public static string? Missing(bool windowManager)
    {
        var tools = new List<(string Name, string Package)> { ("Xvfb", "xvfb"), ("xdotool", "xdotool"), ("xwininfo", "x11-utils") };
        if (windowManager) tools.Add(("openbox", "openbox"));
        var missing = tools.Where(t => !OnPath(t.Name)).Select(t => $"{t.Name} (apt-get install {t.Package})").ToList();
        return missing.Count == 0 ? null : "this test drives a real desktop and needs " + string.Join(", ", missing);
    }

    static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Join(d, name)));

    public VirtualDesktop(bool windowManager)
    {
        (mServer, Display) = StartServer();
        if (!windowManager) return;
        var start = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = Display;
        mWindowManager = Process.Start(start)!;
        mWindowManager.BeginErrorReadLine();
        mWindowManager.BeginOutputReadLine();
        // The window manager is in charge once it has named itself on the root window.
        Poll(() => Tool("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Out.Contains("window id"), TimeSpan.FromSeconds(15),
            "openbox taking the screen");
    }

    static (Process Server, string Display) StartServer()
    {
        var random = new Random();
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var number = random.Next(300, 900);
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var server = Process.Start(new ProcessStartInfo("Xvfb", [$":{number}", "-screen", "0", "800x1000x24", "-nolisten", "tcp"])
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            })!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
            {
                var display = XOpenDisplay($":{number}");
                if (display != IntPtr.Zero)
                {
                    XCloseDisplay(display);
                    return (server, $":{number}");
                }
                Thread.Sleep(50);
            }
            // Taken meanwhile by someone else, or too slow: another number.
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
        throw new InvalidOperationException("no virtual screen could be started (Xvfb)");
    }

    /// <summary>Runs an X tool on this screen; its exit code and output.</summary>
    public (int Code, string Out) Tool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(kToolLimit))
        {
            process.Kill();
            throw new TimeoutException($"{name} {string.Join(' ', args)} did not end within {kToolLimit.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result);
    }

    public string Xdotool(params string[] args) => Tool("xdotool", args).Out.Trim();

    /// <summary>The ids of the windows xdotool finds with <paramref name="args"/> (empty when none).</summary>
    public List<string> Search(params string[] args) =>
        [.. Xdotool(["search", .. args]).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];

    /// <summary>The name of the window with the keyboard: its client window (<paramref name="exact"/>: the very window).</summary>
    public string FocusName(bool exact = false) =>
        Xdotool(exact ? ["getwindowfocus", "-f", "getwindowname"] : ["getwindowfocus", "getwindowname"]);

    public WindowPlace Place(string window)
    {
        var info = Tool("xwininfo", "-id", window).Out;
        int Field(string label) =>
            int.Parse(info.Split('\n').First(l => l.TrimStart().StartsWith(label, StringComparison.Ordinal)).Split(':')[1].Trim());
        return new WindowPlace(Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"),
            info.Contains("Map State: IsViewable", StringComparison.Ordinal));
    }

    /// <summary>The colour (0xRRGGBB) of each of <paramref name="points"/> on the screen, read in one image.</summary>
    public int[] Pixels(IReadOnlyList<(int X, int Y)> points)
    {
        var display = XOpenDisplay(Display);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the virtual screen does not answer");
        try
        {
            var root = XDefaultRootWindow(display);
            var x0 = points.Min(p => p.X);
            var y0 = points.Min(p => p.Y);
            var image = XGetImage(display, root, x0, y0, (uint)(points.Max(p => p.X) - x0 + 1), (uint)(points.Max(p => p.Y) - y0 + 1),
                ulong.MaxValue, 2 /* ZPixmap */);
            if (image == IntPtr.Zero) throw new InvalidOperationException("the screen could not be read");
            try
            {
                return [.. points.Select(p => (int)(XGetPixel(image, p.X - x0, p.Y - y0) & 0xFFFFFF))];
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>Waits (polling) until <paramref name="done"/> holds; fails naming <paramref name="what"/> and
    /// <paramref name="context"/> after <paramref name="limit"/>.</summary>
    public static void Poll(Func<bool> done, TimeSpan limit, string what, Func<string>? context = null)
    {
        var wall = Stopwatch.StartNew();
        while (!done())
        {
            if (wall.Elapsed > limit) Assert.Fail($"{what}: not within {limit.TotalSeconds} s\n{context?.Invoke()}");
            Thread.Sleep(40);
        }
    }

    public void Dispose()
    {
        foreach (var process in new[] { mWindowManager, mServer })
        {
            if (process == null) continue;
            Stop(process);
            process.Dispose();
        }
    }

    /// <summary>Ends an X server or window manager with SIGTERM first: a killed Xvfb leaves its lock file and socket
    /// in /tmp, and enough of them use up the display numbers the tests pick from.</summary>
    internal static void Stop(Process process)
    {
        try
        {
            if (process.HasExited) return;
            kill(process.Id, 15);
            if (!process.WaitForExit(5000)) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport("libX11.so.6")]
    static extern nuint XGetPixel(IntPtr image, int x, int y);

    [DllImport("libX11.so.6")]
    static extern int XDestroyImage(IntPtr image);
}
