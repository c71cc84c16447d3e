using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>Command-line switches of the desktop executable.</summary>
public sealed class DesktopOptions
{
    public const string Usage = "usage: Spinara.Desktop [--frames N] [--screenshot FILE] [--data-dir DIR] [--art-sheet FILE] [--smoke DIR] [--ad-preview rewarded|full] [--inspect-save FILE | --export-save FILE | --import-save FILE]";
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>Draw every sprite of the game's art into a contact sheet PNG and exit.</summary>
    public string? ArtSheetPath { get; private set; }
    /// <summary>Plays the scripted session into this folder (screenshots, and a fresh data folder "data").</summary>
    public string? SmokeDir { get; private set; }
    /// <summary>Shows stand-in ads of this kind in an empty window (to look at the ad overlay).</summary>
    public AdFormat? AdPreview { get; private set; }
    /// <summary>A save-file switch (<see cref="SaveTool"/>): it runs instead of the game, without a window.</summary>
    public SaveToolAction? SaveAction { get; private set; }
    /// <summary>The file of <see cref="SaveAction"/>: the file to inspect, the export to write, or the file to import.</summary>
    public string? SaveFile { get; private set; }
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
                    o.SettingArgs.Add(a);
                    break;
            }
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
}
