using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Raylib_cs;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>Where the desktop keeps its private data: --data-dir, else $XDG_DATA_HOME/spinara, else ~/.local/share/spinara.</summary>
public static class DesktopPaths
{
    public static string PrivateData(string? dataDirOverride)
    {
        if (!string.IsNullOrEmpty(dataDirOverride)) return Path.GetFullPath(dataDirOverride);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG base-directory rules say relative values are invalid and must be ignored.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "spinara");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "spinara");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "spinara");
    }

    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "shipped");

    /// <summary>
    /// Creates the data folder, takes its lock (<see cref="DataFolderLock"/>) before anything else in it is written,
    /// and proves a file can be written there, so a start never runs on without its save or beside another copy on
    /// the same folder. The lock when the folder is usable; else null, with the exit code and one line saying why and
    /// what to do. Nothing in the folder but the lock file is touched.
    /// </summary>
    public static DataFolderLock? Claim(string dataDir, out int exitCode, out string problem)
    {
        exitCode = ExitCodes.DataFolder;
        problem = "";
        if (File.Exists(dataDir))
        {
            problem = $"the data folder {dataDir} is a file; move the file away or choose another folder with --data-dir DIR";
            return null;
        }
        DataFolderLock? held = null;
        try
        {
            held = DataFolderLock.TryTake(dataDir);
            if (held == null)
            {
                exitCode = ExitCodes.DataFolderInUse;
                problem = DataFolderLock.InUseLine(dataDir);
                return null;
            }
            var probe = Path.Join(dataDir, $".write-test-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            exitCode = ExitCodes.Ok;
            return held;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            held?.Dispose();
            problem = $"cannot use the data folder {dataDir}: {ex.Message} Choose a writable folder with --data-dir DIR.";
            return null;
        }
    }

    /// <summary>Empties the data folder for a first start, all but its lock (held by this process); null when done,
    /// else one line saying why not.</summary>
    public static string? Empty(string dataDir)
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(dataDir)) Directory.Delete(dir, true);
            foreach (var file in Directory.EnumerateFiles(dataDir))
                if (Path.GetFileName(file) != DataFolderLock.kFileName) File.Delete(file);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot empty the data folder {dataDir} for a fresh start: {ex.Message}";
        }
    }
}

/// <summary>
/// Appends log lines to a file in the data folder as plain text on one line each (<see cref="LogText.Line"/>).
/// Thread-safe, and never throws: a line that cannot be written (a full disk, a file that became unwritable) is
/// dropped, the first failure is told on the console, and a line in the file says how many were lost once writing
/// works again. Each line is one write of its own, unbuffered, so nothing is left to write at the end. A run writes
/// at most <see cref="MaxBytes"/>; a last line says so and later lines are left out (setting Log:MaxFileMB).
/// </summary>
public sealed class FileLog : IHostLog, IDisposable
{
    /// <summary>At the start, a file over this size is kept as "spinara.log.old" and a new one begun.</summary>
    const long kRotateBytes = 4 * 1024 * 1024;
    readonly Lock mLock = new();
    readonly AppendFile? mFile;
    readonly IHostLog mFallback;
    long mWritten;
    bool mCapped;
    int mLost;
    string? mFailure;

    /// <param name="open">Opens the file (a failing disk in a test); the default appends, unbuffered.</param>
    public FileLog(string path, IHostLog fallback, long maxBytes = DesktopLog.kDefaultMaxFileMB * 1024L * 1024L,
        Func<string, Stream>? open = null)
    {
        Path = path;
        mFallback = fallback;
        MaxBytes = maxBytes;
        string? error;
        try
        {
            // One previous run is kept when the file has grown large.
            if (File.Exists(path) && new FileInfo(path).Length > kRotateBytes) File.Move(path, path + ".old", overwrite: true);
            mFile = AppendFile.Open(path, open, out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
        }
        if (mFile == null) fallback.Warning($"cannot write the log file {path}: {error}; logging to the console only");
    }

    public string Path { get; }

    /// <summary>What one run may add to the file.</summary>
    public long MaxBytes { get; }

    /// <summary>False when the file could not be opened: nothing is written.</summary>
    public bool IsOpen => mFile != null;

    public void Info(string message) => Write("INFO ", message);
    public void Warning(string message) => Write("WARN ", message);
    public void Error(string message) => Write("ERROR", message);

    void Write(string level, string message)
    {
        if (mFile == null) return;
        var line = Encode(level, LogText.Line(message));
        lock (mLock)
        {
            if (mCapped) return;
            if (mWritten + line.Length > MaxBytes)
            {
                mCapped = true;
                var stop = $"the log file reached {DesktopLog.Megabytes(MaxBytes)} MB for this run (setting {DesktopLog.kMaxFileKey}); " +
                           "later lines are left out of it until the next start";
                TryWrite(Encode("WARN ", stop));
                mFallback.Warning(stop);
                return;
            }
            if (mFailure != null)
            {
                if (!TryWrite(Encode("WARN ", $"the log file can be written again; {mLost} lines before this one are not in it ({mFailure})")))
                {
                    mLost++;
                    return;
                }
                mFailure = null;
                mLost = 0;
            }
            if (!TryWrite(line)) mLost++;
        }
    }

    static byte[] Encode(string level, string text) =>
        System.Text.Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {text}\n");

    /// <summary>Writes one line; false when it could not be, which the console is told once.</summary>
    bool TryWrite(byte[] line)
    {
        if (mFile!.TryWrite(line, out var error))
        {
            mWritten += line.Length;
            return true;
        }
        // A full disk must not take the game down; the console still has its lines.
        if (mFailure != null) return false;
        mFailure = error;
        mFallback.Warning($"cannot write the log file {Path}: {error}; its lines are dropped until it can be written again");
        return false;
    }

    /// <summary>Closes the file; never throws.</summary>
    public void Dispose()
    {
        lock (mLock) mFile?.Dispose();
    }
}

/// <summary>
/// The desktop's log: the file keeps every line, the console only warnings, errors and notices (every line when
/// there is no file). Each sink writes a line on one line whatever it holds, and takes at most so many lines of
/// one kind at a time (<see cref="LogLimiter"/>).
/// </summary>
public sealed class DesktopLog : IHostLog, IDisposable
{
    public const string kMaxFileKey = "Log:MaxFileMB";
    public const int kDefaultMaxFileMB = 10;
    public const int kMinMaxFileMB = 1;
    public const int kMaxMaxFileMB = 1024;

    readonly TeeLog mTee;
    readonly LogLimiter mFileLimiter, mConsoleLimiter;

    DesktopLog(FileLog file, LogLimiter fileSink, LogLimiter consoleSink)
    {
        File = file;
        mFileLimiter = fileSink;
        mConsoleLimiter = consoleSink;
        mTee = new TeeLog(consoleSink, fileSink);
    }

    public FileLog File { get; }
    /// <summary>The file alone, and the console alone, each limited (for the native libraries' lines).</summary>
    public IHostLog FileSink => mFileLimiter;
    public IHostLog ConsoleSink => mConsoleLimiter;

    /// <summary>Opens the log file at <paramref name="path"/>, its size cap read from <paramref name="settings"/>
    /// (one warning and the default for a value out of range); <paramref name="console"/>: standard error.</summary>
    public static DesktopLog Open(string path, IConfiguration? settings, TextWriter? console = null, Func<long>? nowMs = null)
    {
        var maxMB = MaxFileMB(settings, out var problem);
        var quiet = new ConsoleLog(HostLogLevel.Warning, console);
        var file = new FileLog(path, quiet, maxMB * 1024L * 1024L);
        var consoleLog = file.IsOpen ? quiet : new ConsoleLog(HostLogLevel.Info, console);
        var log = new DesktopLog(file, new LogLimiter(file, nowMs), new LogLimiter(consoleLog, nowMs));
        if (problem != null) log.Warning(problem);
        return log;
    }

    /// <summary>The setting Log:MaxFileMB: a whole number of megabytes in range, else the default and why.</summary>
    public static int MaxFileMB(IConfiguration? settings, out string? problem)
    {
        problem = null;
        var text = settings?[kMaxFileKey];
        if (string.IsNullOrWhiteSpace(text)) return kDefaultMaxFileMB;
        if (int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var mb)
            && mb is >= kMinMaxFileMB and <= kMaxMaxFileMB)
            return mb;
        problem = $"{kMaxFileKey} must be a whole number of megabytes from {kMinMaxFileMB} to {kMaxMaxFileMB}; using {kDefaultMaxFileMB}";
        return kDefaultMaxFileMB;
    }

    internal static string Megabytes(long bytes) =>
        (bytes / (1024.0 * 1024.0)).ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);

    public void Info(string message) => mTee.Info(message);
    public void Warning(string message) => mTee.Warning(message);
    public void Error(string message) => mTee.Error(message);
    public void Notice(string message) => mTee.Notice(message);

    /// <summary>Tells what the limiters held back, then closes the file.</summary>
    public void Dispose()
    {
        mConsoleLimiter.Flush();
        mFileLimiter.Flush();
        File.Dispose();
    }
}

/// <summary>Sends every line to each of its sinks.</summary>
public sealed class TeeLog(params IHostLog[] sinks) : IHostLog
{
    public void Info(string message)
    {
        foreach (var s in sinks) s.Info(message);
    }

    public void Warning(string message)
    {
        foreach (var s in sinks) s.Warning(message);
    }

    public void Error(string message)
    {
        foreach (var s in sinks) s.Error(message);
    }

    public void Notice(string message)
    {
        foreach (var s in sinks) s.Notice(message);
    }
}

/// <summary>Device facts of the desktop: the window's client size, the OS, and an id kept in the data folder.</summary>
public sealed class DesktopDevice : IDevice
{
    readonly IHostLog mLog;
    readonly string mIdPath;
    string? mUniqueId;
    int mTargetFrameRate = 60;

    public DesktopDevice(string privateData, IHostLog log)
    {
        mLog = log;
        mIdPath = Path.Combine(privateData, "device-id");
    }

    public int ScreenWidth => Raylib.IsWindowReady() ? Raylib.GetScreenWidth() : 0;
    public int ScreenHeight => Raylib.IsWindowReady() ? Raylib.GetScreenHeight() : 0;

    public string Platform =>
        OperatingSystem.IsWindows() ? "windows-desktop" : OperatingSystem.IsMacOS() ? "macos-desktop" : "linux-desktop";

    public int TargetFrameRate
    {
        get => mTargetFrameRate;
        set
        {
            // The desktop host's loop reads it every frame and paces itself.
            mTargetFrameRate = value;
        }
    }

    /// <summary>A desktop does not sleep while a window is drawn; the flag is kept for readers.</summary>
    public bool KeepScreenOn { get; set; }

    public NetworkReachability Reachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.Local : NetworkReachability.None;

    public string UniqueId => mUniqueId ??= LoadOrCreateId();

    public void CollectAndReleaseUnused()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    string LoadOrCreateId()
    {
        try
        {
            if (File.Exists(mIdPath))
            {
                var text = File.ReadAllText(mIdPath).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
                mLog.Warning($"device id file {mIdPath} is damaged; making a new id");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            mLog.Warning($"cannot read the device id: {ex.Message}");
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            // Through a temporary file that a failed write removes.
            AtomicFile.Write(mIdPath, System.Text.Encoding.UTF8.GetBytes(id));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            mLog.Error($"cannot store the device id: {ex.Message}; it will change next run");
        }
        return id;
    }
}

