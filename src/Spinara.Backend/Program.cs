/*
 * Runs the backend as a console process whose exit code tells how it ended. Main turns SIGINT and
 * SIGTERM into cancellation of one token; RunAsync reads the settings, starts the server, waits on
 * that token and disposes the server. A start that fails with BackendStartException prints one
 * line and returns its code.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;

namespace Spinara.Backend;

/// <summary>The local backend on its own: <c>dotnet run --project src/Spinara.Backend</c>.</summary>
public static class Program
{
    public const string kSettingsFile = "backend.json";

    public static int Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext signal)
        {
            // Suppresses the signal's default action, which would end the process before RunAsync
            // could dispose the server.
            signal.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        return RunAsync(args, Console.Out, Console.Error, stop.Token).GetAwaiter().GetResult();
    }

    /// <summary>Runs until <paramref name="stop"/>; returns the exit code (see <see cref="BackendExit"/>).</summary>
    internal static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop,
        string? settingsFile = null)
    {
        BackendServer server;
        try
        {
            var options = BackendOptions.FromConfiguration(ReadSettings(args, settingsFile), output.WriteLine);
            server = await BackendServer.StartAsync(options, stop);
        }
        catch (BackendStartException ex)
        {
            error.WriteLine($"backend: {ex.Message}");
            return (int)ex.Exit;
        }
        catch (OperationCanceledException)
        {
            // A stop signal that arrives during the start counts as a normal stop, exit code 0.
            return (int)BackendExit.Stopped;
        }
        await using (server)
        {
            try
            {
                // The delay never elapses; only cancelling the token ends it.
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C or a stop signal: shut down cleanly below.
            }
        }
        return (int)BackendExit.Stopped;
    }

    /// <summary>backend.json beside the executable, then SPINARA_BACKEND__… variables, then switches.</summary>
    static IConfiguration ReadSettings(string[] args, string? settingsFile)
    {
        var file = settingsFile ?? Path.Combine(AppContext.BaseDirectory, kSettingsFile);
        try
        {
            // Later sources override earlier ones. The SPINARA_ prefix is dropped and a double
            // underscore becomes a colon, so SPINARA_BACKEND__APPID sets Backend:AppId (keys
            // ignore case), and --Backend:AppId=x on the command line beats it.
            return new ConfigurationBuilder()
                .AddJsonFile(file, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables("SPINARA_")
                .AddCommandLine(args)
                .Build();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException)
        {
            // Keeps just the message's first line, since RunAsync reports a failed start on one
            // line.
            throw new BackendStartException(BackendExit.Settings,
                $"the settings cannot be read: {ex.Message.Split('\n', 2)[0].Trim()}");
        }
    }
}
