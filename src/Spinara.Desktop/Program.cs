using Microsoft.Extensions.Configuration;
using Spinara.Host;
using Velbo.Game;

namespace Spinara.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null) return Refuse(ExitCodes.BadArguments, $"{error}; Spinara.Desktop --help lists the switches");
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitCodes.Ok;
        }
        // Settings and the data folder first: their faults are told the same with or without a screen.
        WindowSettings window;
        IConfiguration settings;
        try
        {
            settings = SettingsLoader.Load(AppContext.BaseDirectory, [.. options.SettingArgs]);
            window = WindowSettings.From(settings);
        }
        catch (SettingsException ex)
        {
            return Refuse(ExitCodes.Settings, ex.Message);
        }
        // The records reader only reads files: no window, so no display is needed.
        if (options.EventsDir is { } eventsDir)
        {
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.Cancel();
            };
            return EventsReader.Run(eventsDir.Length > 0 ? eventsDir : DesktopPaths.PrivateData(options.DataDir), options.Follow,
                Console.Out, Console.Error, stop.Token);
        }
        // The save tool only reads and writes files: no window, so no display is needed.
        if (options.SaveAction is { } saveAction) return RunSaveTool(saveAction, options, settings);
        var dataDir = DesktopPaths.PrivateData(options.DataDir);
        // Held until the process ends: a second copy on this folder stops here, before it writes anything in it.
        using var folderLock = DesktopPaths.Claim(dataDir, out var folderCode, out var folderProblem);
        if (folderLock == null) return Refuse(folderCode, folderProblem);
        if (options.FreshDataDir && DesktopPaths.Empty(dataDir) is { } emptyProblem) return Refuse(ExitCodes.DataFolder, emptyProblem);
        var display = DisplayCheck.Check(out var why);
        if (display != ExitCodes.Ok) return Refuse(display, why);

        using var host = new DesktopHost(options, settings, window, dataDir);
        if (options.ArtSheetPath != null)
        {
            ArtSheet.Attach(host, options.ArtSheetPath);
            return host.Run();
        }
        if (options.IconPath != null)
        {
            AppIcon.AttachWriter(host, options.IconPath);
            return host.Run();
        }
        if (options.AdPreview is { } adPreview)
        {
            AdPreview.Attach(host, adPreview);
            return host.Run();
        }
        using var backend = options.Offline ? null : LocalBackend.StartIfNeeded(settings, dataDir, host.Log);
        host.PostSdkRecords((backend?.Settings ?? settings)["Sdk:Sink"], (backend?.Settings ?? settings)["Sdk:SinkTokenFile"]);
        host.TrustCertificate((backend?.Settings ?? settings)["Net:TrustedCertificate"]);
        using var game = GameBoot.Configure(host, backend?.Settings ?? settings, new GameBootOptions { AssetBundles = true });
        if (options.SmokeDir != null) SmokeScript.Build(host, options.SmokeDir).Start();
        host.Started += game.Start;
        return host.Run();
    }

    /// <summary>Inspecting and exporting only read the folder, so they run beside the game; an import replaces the
    /// save, so it holds the folder's lock while it does and refuses while the game runs.</summary>
    static int RunSaveTool(SaveToolAction action, DesktopOptions options, IConfiguration settings)
    {
        var dataDir = DesktopPaths.PrivateData(options.DataDir);
        if (action != SaveToolAction.Import) return SaveTool.Run(action, options.SaveFile!, dataDir, settings, Console.Out, Console.Error);
        using var folderLock = DesktopPaths.Claim(dataDir, out var folderCode, out var folderProblem);
        if (folderLock == null)
            return Refuse(folderCode, folderCode == ExitCodes.DataFolderInUse
                ? $"Spinara is running with the data folder {dataDir}; close it before importing a save into that folder" : folderProblem);
        return SaveTool.Run(action, options.SaveFile!, dataDir, settings, Console.Out, Console.Error);
    }

    static int Refuse(int exitCode, string line)
    {
        Console.Error.WriteLine(line);
        return exitCode;
    }
}
