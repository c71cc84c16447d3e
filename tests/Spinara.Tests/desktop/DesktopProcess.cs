using System.Diagnostics;
using System.Reflection;

namespace Spinara.Tests.Desktop;

/// <summary>What one run of the desktop executable said and how it ended.</summary>
public sealed record DesktopRun(int ExitCode, string Out, string Err)
{
    public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    public override string ToString() => $"exit {ExitCode}\nstdout:\n{Out}\nstderr:\n{Err}";
}

/// <summary>
/// Runs the desktop executable that the test project builds beside itself (a project reference), with a time
/// limit. The display variables and any SPINARA_ setting of the test's own environment are removed, so a run
/// that got past its start-up checks ends at "no display" instead of opening a window.
/// </summary>
public static class DesktopProcess
{
    static readonly TimeSpan kTimeLimit = TimeSpan.FromSeconds(60);

    public static string AppDirectory => AppContext.BaseDirectory;

    /// <summary>The desktop's own output folder, as <c>dotnet run</c> starts it: with the files only its build
    /// makes (the sound bundles).</summary>
    public static string BuiltDirectory => Path.GetDirectoryName(Path.GetFullPath(typeof(DesktopProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopExecutable").Value!))!;

    public static DesktopRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null,
        string? appDirectory = null, IEnumerable<string>? launcher = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var command = (launcher ?? []).Append(dotnet).Append(Path.Join(appDirectory ?? AppDirectory, "Spinara.Desktop.dll")).Concat(args).ToList();
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("SPINARA_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(kTimeLimit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{string.Join(' ', command)} did not end within {kTimeLimit.TotalSeconds} s");
        }
        process.WaitForExit();
        return new DesktopRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A copy of the executable's managed files in a folder of its own with its own appsettings.json; enough
    /// for the start-up checks, which run before raylib is loaded.
    /// </summary>
    public static string CopyWithSettings(string folder, string appSettingsJson)
    {
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.EnumerateFiles(AppDirectory))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".dll", StringComparison.Ordinal) || name.StartsWith("Spinara.Desktop.", StringComparison.Ordinal))
                File.Copy(file, Path.Join(folder, name));
        }
        File.WriteAllText(Path.Join(folder, "appsettings.json"), appSettingsJson);
        return folder;
    }
}
