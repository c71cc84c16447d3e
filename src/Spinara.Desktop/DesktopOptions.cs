using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>Command-line switches of the desktop executable.</summary>
public sealed class DesktopOptions
{
    /// <summary>What --help prints: one line per switch.</summary>
    public const string Usage = """
        usage: Spinara.Desktop [switches] [--Section:Key=value ...]
          --frames N                  exit after N frames
          --screenshot FILE           write a PNG of the last frame (with --frames)
          --data-dir DIR              use DIR as the private data folder
          --frame-times FILE          write one line per frame to FILE (wall and CPU ms, draw commands, textures, batches) and a summary at exit
          --offline                   start no local backend (online features stay off unless Game:MarketActivity names one)
          --smoke DIR                 play the scripted first session, screenshots and a fresh data folder in DIR
          --ad-preview rewarded|full  show stand-in ads of that kind in an empty window
          --art-sheet FILE            draw every sprite of the game's art into the PNG FILE and exit
          --icon FILE                 draw the game's icon into the PNG FILE (256×256) and exit
          --inspect-save FILE         print a save file as JSON (tag checked), without a window
          --export-save FILE          write the data folder's save, tagged, to FILE
          --import-save FILE          replace the data folder's save with FILE (a tagged save; the old one is kept as .bak)
          --events [DIR]              print the event, ad and SDK records of the data folder (or DIR) as a table, without a window
          --follow                    with --events: keep printing records as they are written (Ctrl+C ends)
          --Section:Key=value         a setting (also --Section:Key value); wins over appsettings.json and SPINARA_ variables
          --help                      this list
        exit codes: 0 done, 1 a smoke step failed, 2 bad switch, 3 no display, 4 the display does not answer,
          5 the data folder cannot be used, 6 the settings cannot be read (the save key included),
          7 a save file cannot be read or written, 8 a save file is refused (bad tag, damaged, another key),
          9 a tool could not write its file,
          10 the data folder is in use: the game already runs with it (--import-save also refuses then)
        """;
    /// <summary>--help: print <see cref="Usage"/> and exit.</summary>
    public bool Help { get; private set; }
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>Writes each frame's times and renderer counts to this file (<see cref="FrameTimes"/>).</summary>
    public string? FrameTimesPath { get; private set; }
    /// <summary>Draw every sprite of the game's art into a contact sheet PNG and exit.</summary>
    public string? ArtSheetPath { get; private set; }
    /// <summary>Draw the game's icon into this PNG and exit.</summary>
    public string? IconPath { get; private set; }
    /// <summary>Plays the scripted session into this folder (screenshots, and a fresh data folder "data").</summary>
    public string? SmokeDir { get; private set; }
    /// <summary>The data folder is emptied before the start (--smoke), once this copy holds it.</summary>
    public bool FreshDataDir { get; private set; }
    /// <summary>Shows stand-in ads of this kind in an empty window (to look at the ad overlay).</summary>
    public AdFormat? AdPreview { get; private set; }
    /// <summary>A save-file switch (<see cref="SaveTool"/>): it runs instead of the game, without a window.</summary>
    public SaveToolAction? SaveAction { get; private set; }
    /// <summary>The file of <see cref="SaveAction"/>: the file to inspect, the export to write, or the file to import.</summary>
    public string? SaveFile { get; private set; }
    /// <summary>--events: print the records of this folder (<see cref="EventsReader"/>) instead of playing;
    /// empty for the data folder.</summary>
    public string? EventsDir { get; private set; }
    /// <summary>--follow: with --events, keep printing new records.</summary>
    public bool Follow { get; private set; }
    /// <summary>--offline: the local backend is not started when no backend address is configured.</summary>
    public bool Offline { get; private set; }
    /// <summary>Settings given as switches, each as "--Section:Key=value".</summary>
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
                case "--frame-times":
                    o.FrameTimesPath = Next() is { } ft ? Path.GetFullPath(ft) : null;
                    if (o.FrameTimesPath == null)
                    {
                        error = "--frame-times needs a file name";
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
                    // A first start every time: the session begins as a new player (emptied once its lock is held).
                    o.DataDir = Path.Join(o.SmokeDir, "data");
                    o.FreshDataDir = true;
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
                case "--icon":
                    o.IconPath = Next() is { } ic ? Path.GetFullPath(ic) : null;
                    if (o.IconPath == null)
                    {
                        error = "--icon needs a file name";
                        return null;
                    }
                    break;
                case "--offline":
                    o.Offline = true;
                    break;
                case "--events":
                    // The folder is optional: a following switch is not taken for it.
                    o.EventsDir = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                        ? Path.GetFullPath(args[++i]) : "";
                    break;
                case "--follow":
                    o.Follow = true;
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    return o;
                case "--inspect-save":
                    if (!o.SetSaveAction(SaveToolAction.Inspect, a, Next(), out error)) return null;
                    break;
                case "--export-save":
                    if (!o.SetSaveAction(SaveToolAction.Export, a, Next(), out error)) return null;
                    break;
                case "--import-save":
                    if (!o.SetSaveAction(SaveToolAction.Import, a, Next(), out error)) return null;
                    break;
                default:
                    if (!IsSettingKey(a, out var key, out var value))
                    {
                        error = $"unknown switch \"{a}\"";
                        return null;
                    }
                    value ??= Next();
                    if (value == null)
                    {
                        error = $"{a} needs a value (--{key}=value)";
                        return null;
                    }
                    o.SettingArgs.Add($"--{key}={value}");
                    break;
            }
        }
        if (o.Follow && o.EventsDir == null)
        {
            error = "--follow goes with --events";
            return null;
        }
        return o;
    }

    bool SetSaveAction(SaveToolAction pAction, string pSwitch, string? pFile, out string pError)
    {
        pError = "";
        if (SaveAction != null) pError = "only one of --inspect-save, --export-save and --import-save at a time";
        else if (string.IsNullOrEmpty(pFile)) pError = pSwitch + " needs a file name";
        if (pError.Length > 0) return false;
        SaveAction = pAction;
        SaveFile = Path.GetFullPath(pFile!);
        return true;
    }

    /// <summary>"--Section:Key=value" or "--Section:Key" (the value follows): a key of two or more parts.</summary>
    static bool IsSettingKey(string arg, out string key, out string? value)
    {
        value = null;
        key = "";
        if (!arg.StartsWith("--", StringComparison.Ordinal)) return false;
        var body = arg[2..];
        var eq = body.IndexOf('=');
        if (eq >= 0)
        {
            value = body[(eq + 1)..];
            body = body[..eq];
        }
        var parts = body.Split(':');
        if (parts.Length < 2 || parts.Any(p => p.Length == 0 || p.Any(char.IsWhiteSpace))) return false;
        key = body;
        return true;
    }
}
