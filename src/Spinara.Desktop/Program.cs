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
        if (options.SaveAction is { } saveAction)
            return SaveTool.Run(saveAction, options.SaveFile!, DesktopPaths.PrivateData(options.DataDir), settings, Console.Out, Console.Error);
        var dataDir = DesktopPaths.PrivateData(options.DataDir);
        if (DesktopPaths.Prepare(dataDir) is { } dataProblem) return Refuse(ExitCodes.DataFolder, dataProblem);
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
        host.PostSdkRecords((backend?.Settings ?? settings)["Sdk:Sink"]);
        host.TrustCertificate((backend?.Settings ?? settings)["Net:TrustedCertificate"]);
        using var game = GameBoot.Configure(host, backend?.Settings ?? settings, new GameBootOptions { AssetBundles = true });
        if (options.SmokeDir != null) SmokeScript.Build(host, options.SmokeDir).Start();
        host.Started += game.Start;
        return host.Run();
    }

    static int Refuse(int exitCode, string line)
    {
        Console.Error.WriteLine(line);
        return exitCode;
    }
}
