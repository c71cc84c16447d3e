using Spinara.Host;
using Velbo.Game;

namespace Velbo.Internal;

/// <summary>
/// The crash reporter: failures of the process, of unobserved tasks and of frame steps are written as one
/// report each to "crashes/" in the data folder, with the stack, the build and the last lines of the log file.
/// </summary>
public static class TLBugly
{
    public const string kFolder = "crashes";
    const int kLogLines = 30;

    public static void Init()
    {
        try
        {
            var host = GameSession.Current.Host;
            var logFile = host.Paths.LogFile;
            CrashReports.Install(Path.Join(host.Paths.PrivateData, kFolder), GameSetting.version + " (build " + GameSetting.codeVersion + ")",
                host.Time, () => LastLines(logFile), host.Log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            TLogger.Error("TT___ crash reports are off: " + ex.Message);
        }
    }

    static IReadOnlyList<string> LastLines(string? pLogFile)
    {
        if (pLogFile == null) return ["(this host keeps no log file)"];
        try
        {
            using var stream = new FileStream(pLogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var lines = new Queue<string>();
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                if (lines.Count == kLogLines) lines.Dequeue();
                lines.Enqueue(line);
            }
            return [.. lines];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ["(the log file cannot be read: " + ex.GetType().Name + ")"];
        }
    }
}

/// <summary>Accepts an event name and does nothing.</summary>
public static class TLJuLiang
{
    public static void TrackEvent(string pEventName) { }
}
