using System.Globalization;
using System.Text;

namespace Spinara.Host;

/// <summary>
/// Crash reports: an exception the process did not handle, a task exception nobody observed, or a failure the
/// frame loop caught so the game could go on, each written as one file in the report folder with the stack,
/// the build and the last log lines. The process-wide hooks are installed once; the current reporter receives.
/// </summary>
public sealed class CrashReports
{
    /// <summary>A loop failing every frame would otherwise fill the disk.</summary>
    public const int kMaxReports = 20;

    // The hooks are the process's: installed once, and each report file is numbered across the process.
    static int sHooked;
    static int sSeq;

    // The receiver and the SDK record belong to the host, so a report never lands in another host's folder, nor
    // its record in another host's SDK record.
    sealed class State
    {
        public CrashReports? Current;
        public ISdkRecorder? Recorder;
    }

    // A report may come from any thread at any time, with or without a host.
    static CrashReports? Receiver => HostRegistry.FindState<State>() is { } s ? Volatile.Read(ref s.Current) : null;

    /// <summary>Where a written report is recorded as the crash SDK's event; set by the host.</summary>
    public static ISdkRecorder? Recorder
    {
        get => HostRegistry.FindState<State>() is { } s ? Volatile.Read(ref s.Recorder) : null;
        set => Volatile.Write(ref HostRegistry.State<State>().Recorder, value);
    }

    public const string kSdk = "CrashReports";

    int mWritten;

    readonly string mFolder;
    readonly string mBuild;
    readonly ITimeSource mTime;
    readonly Func<IReadOnlyList<string>> mLastLines;
    readonly IHostLog mLog;

    CrashReports(string folder, string build, ITimeSource time, Func<IReadOnlyList<string>> lastLines, IHostLog log)
    {
        mFolder = folder;
        mBuild = build;
        mTime = time;
        mLastLines = lastLines;
        mLog = log;
    }

    /// <summary>Raised by the frame loop and the component steps for a failure they caught.</summary>
    public static void Caught(Exception ex, string where) => Receiver?.Write(ex, "caught in " + where);

    /// <summary>Makes this the receiver of every report of the process.</summary>
    public static CrashReports Install(string folder, string build, ITimeSource time, Func<IReadOnlyList<string>> lastLines,
        IHostLog log)
    {
        var reports = new CrashReports(folder, build, time, lastLines, log);
        Volatile.Write(ref HostRegistry.State<State>().Current, reports);
        if (Interlocked.Exchange(ref sHooked, 1) == 0)
        {
            AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
            {
                if (e.ExceptionObject is Exception ex) Receiver?.Write(ex, "unhandled" + (e.IsTerminating ? ", terminating" : ""));
            };
            TaskScheduler.UnobservedTaskException += static (_, e) =>
            {
                Receiver?.Write(e.Exception, "unobserved task");
                // The task's failure is reported; the process goes on.
                e.SetObserved();
            };
        }
        return reports;
    }

    /// <summary>Stops reporting to this receiver (a host that ends).</summary>
    public void Uninstall()
    {
        if (HostRegistry.FindState<State>() is { } s) Interlocked.CompareExchange(ref s.Current, null, this);
    }

    public string Folder => mFolder;

    /// <summary>Writes one report; never throws (a failing report is one log line).</summary>
    public string? Write(Exception ex, string kind)
    {
        if (Interlocked.Increment(ref mWritten) > kMaxReports)
        {
            if (mWritten == kMaxReports + 1) mLog.Warning($"{kMaxReports} crash reports written; later ones are left out");
            return null;
        }
        try
        {
            var now = mTime.UtcNow;
            var n = Interlocked.Increment(ref sSeq);
            var name = "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" +
                n.ToString(CultureInfo.InvariantCulture) + ".txt";
            var text = new StringBuilder()
                .Append("time: ").AppendLine(now.ToString("O", CultureInfo.InvariantCulture))
                .Append("kind: ").AppendLine(kind)
                .Append("build: ").AppendLine(mBuild)
                .Append("exception: ").AppendLine(ex.ToString())
                .AppendLine("last log lines:");
            foreach (var line in mLastLines()) text.Append("  ").AppendLine(line);
            Directory.CreateDirectory(mFolder);
            var path = Path.Join(mFolder, name);
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(text.ToString()));
            mLog.Warning("crash report written: " + name);
            // The file name and the exception's type: the stack and the log lines stay in the file.
            Recorder?.Record(kSdk, "reportWritten", new Dictionary<string, string>
            {
                ["file"] = name, ["exception"] = ex.GetType().FullName ?? ex.GetType().Name, ["kind"] = kind,
            });
            return path;
        }
        catch (Exception writeEx) when (writeEx is IOException or UnauthorizedAccessException)
        {
            mLog.Warning($"crash report could not be written ({writeEx.GetType().Name})");
            return null;
        }
    }
}
