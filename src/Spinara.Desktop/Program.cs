using Raylib_cs;
using Spinara.Host;
using Velbo;
using Velbo.Game;
using Velbo.Share;

namespace Spinara.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (!DisplayCheck.HasDisplay(out var why))
        {
            Console.Error.WriteLine($"Spinara needs a display to open its window: {why}");
            Console.Error.WriteLine("On a machine without a screen run it under a virtual one: xvfb-run -a dotnet run --project src/Spinara.Desktop");
            return 3;
        }

        var settings = SettingsLoader.Load(AppContext.BaseDirectory, [.. options.SettingArgs]);
        using var host = new DesktopHost(options, settings);
        if (options.ArtSheetPath != null)
        {
            ArtSheet.Attach(host, options.ArtSheetPath);
            return host.Run();
        }
        if (options.AdPreview is { } adPreview)
        {
            AdPreview.Attach(host, adPreview);
            return host.Run();
        }
        GameConstData.Configure(settings);
        EntrySettings.Configure(settings);
        // The mediation SDK key (setting Max:SdkKey) over the shipped asset's empty one.
        Velbo.Internal.TMobileConfig.Configure(settings);
        EntryErrorView.logFile = Path.Join(host.Paths.PrivateData, DesktopHost.kLogFileName);
        // Every tracked event goes to events.jsonl in the data folder, where an operator can read it.
        using var events = new EventFileSink(Path.Join(host.Paths.PrivateData, EventFileSink.kFileName), () => host.Time.UtcNow);
        VelboSDK.trackSink = events.Write;
        if (options.SmokeDir != null) SmokeScript.Build(host, options.SmokeDir).Start();
        host.Started += () =>
        {
            LaunchView.Register(host.Scenes);
            SlotsMainView.Register(host.Scenes);
            host.Scenes.LoadAsync(LaunchView.kSceneName, additive: false);
        };
        return host.Run();
    }
}

/// <summary>Command-line switches of the desktop executable.</summary>
public sealed class DesktopOptions
{
    public const string Usage = "usage: Spinara.Desktop [--frames N] [--screenshot FILE] [--data-dir DIR] [--art-sheet FILE] [--smoke DIR] [--ad-preview rewarded|full]";
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>Draw every sprite of the game's art into a contact sheet PNG and exit.</summary>
    public string? ArtSheetPath { get; private set; }
    /// <summary>Plays the scripted session into this folder (screenshots, and a fresh data folder "data").</summary>
    public string? SmokeDir { get; private set; }
    /// <summary>Shows stand-in ads of this kind in an empty window (to look at the ad overlay).</summary>
    public AdFormat? AdPreview { get; private set; }
    /// <summary>Everything else goes to the settings (as "--Section:Key=value").</summary>
    public List<string> SettingArgs { get; } = [];

    public static DesktopOptions? Parse(string[] args, out string error)
    {
        error = "";
        var o = new DesktopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--frames":
                    if (!int.TryParse(Next(), out var n) || n < 0)
                    {
                        error = "--frames needs a whole number of frames";
                        return null;
                    }
                    o.Frames = n;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next() is { } s ? Path.GetFullPath(s) : null;
                    if (o.ScreenshotPath == null)
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    break;
                case "--data-dir":
                    o.DataDir = Next() is { } d ? Path.GetFullPath(d) : null;
                    if (o.DataDir == null)
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    break;
                case "--smoke":
                    o.SmokeDir = Next() is { } sd ? Path.GetFullPath(sd) : null;
                    if (o.SmokeDir == null)
                    {
                        error = "--smoke needs a folder";
                        return null;
                    }
                    // A first start every time: the session begins as a new player.
                    o.DataDir = Path.Join(o.SmokeDir, "data");
                    if (Directory.Exists(o.DataDir)) Directory.Delete(o.DataDir, true);
                    break;
                case "--ad-preview":
                    if (!Desktop.AdPreview.TryParseKind(Next(), out var adKind))
                    {
                        error = "--ad-preview needs rewarded or full";
                        return null;
                    }
                    o.AdPreview = adKind;
                    break;
                case "--art-sheet":
                    o.ArtSheetPath = Next() is { } f ? Path.GetFullPath(f) : null;
                    if (o.ArtSheetPath == null)
                    {
                        error = "--art-sheet needs a file name";
                        return null;
                    }
                    break;
                default:
                    o.SettingArgs.Add(a);
                    break;
            }
        }
        return o;
    }
}

/// <summary>Raylib aborts the process without a display, so look before opening the window.</summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            why = "neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }
        return true;
    }
}

public static class Screenshot
{
    /// <summary>Reads the last frame back and writes it as PNG to an absolute path
    /// (raylib's own screenshot call ignores folders).</summary>
    public static void Save(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) Console.Error.WriteLine($"could not write the screenshot {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
