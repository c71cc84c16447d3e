using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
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
/// Appends log lines to a file in the data folder as plain text: rich-text tags such as "&lt;color=…&gt;" are
/// for consoles that render them and are left out. Thread-safe; failures to write are dropped.
/// </summary>
public sealed class FileLog : IHostLog, IDisposable
{
    const long kMaxBytes = 4 * 1024 * 1024;
    readonly Lock mLock = new();
    readonly StreamWriter? mWriter;

    public FileLog(string path, IHostLog fallback)
    {
        try
        {
            // One previous run is kept when the file has grown large.
            if (File.Exists(path) && new FileInfo(path).Length > kMaxBytes) File.Move(path, path + ".old", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            mWriter = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            fallback.Warning($"cannot write the log file {path}: {ex.Message}; logging to the console only");
        }
    }

    /// <summary>False when the file could not be opened: nothing is written.</summary>
    public bool IsOpen => mWriter != null;

    public void Info(string message) => Write("INFO ", message);
    public void Warning(string message) => Write("WARN ", message);
    public void Error(string message) => Write("ERROR", message);

    void Write(string level, string message)
    {
        if (mWriter == null) return;
        lock (mLock)
        {
            try
            {
                mWriter.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {LogText.Plain(message)}");
            }
            catch (IOException)
            {
                // A full disk must not take the game down; the console still has the line.
            }
        }
    }

    public void Dispose()
    {
        lock (mLock) mWriter?.Dispose();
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
            var tmp = mIdPath + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, mIdPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            mLog.Error($"cannot store the device id: {ex.Message}; it will change next run");
        }
        return id;
    }
}

