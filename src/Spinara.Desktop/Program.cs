using Spinara.Host;
using Velbo.Game;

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
        // The save tool only reads and writes files: no window, so no display is needed.
        if (options.SaveAction is { } saveAction)
            return SaveTool.Run(saveAction, options.SaveFile!, DesktopPaths.PrivateData(options.DataDir),
                SettingsLoader.Load(AppContext.BaseDirectory, [.. options.SettingArgs]), Console.Out, Console.Error);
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
        using var game = GameBoot.Configure(host, settings);
        if (options.SmokeDir != null) SmokeScript.Build(host, options.SmokeDir).Start();
        host.Started += game.Start;
        return host.Run();
    }
}
