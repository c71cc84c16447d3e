namespace Spinara.Desktop;

/// <summary>
/// One running copy per data folder: the file <see cref="kFileName"/> in the folder, held open with an exclusive
/// lock for the life of the process. On Unix .NET takes it with flock, an advisory lock the system drops when the
/// process ends however it ends (a crash, SIGKILL), so a folder is never left locked; on Windows the same open is an
/// exclusive share. The file descriptor is not inherited by the browsers and decoders the game starts, so none of
/// them can keep the folder locked after the game. The file itself stays: removing it would let a later copy lock a
/// new file while an earlier one still holds the old.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string kFileName = "spinara.lock";

    readonly FileStream mFile;

    DataFolderLock(FileStream file) => mFile = file;

    /// <summary>The folder's lock, or null when another process holds it. Other faults (a folder that cannot be
    /// made or written) are thrown as they are.</summary>
    public static DataFolderLock? TryTake(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Join(dataDir, kFileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
    }

    /// <summary>The one line a copy that finds the folder taken prints.</summary>
    public static string InUseLine(string dataDir) =>
        $"Spinara is already running with the data folder {dataDir}; close that copy first, or choose another folder with --data-dir DIR";

    // Unix: EWOULDBLOCK from flock (EAGAIN, 11 on Linux; 35 on macOS). Windows: a sharing violation.
    static bool IsHeldElsewhere(IOException ex) =>
        ex is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) &&
        (OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) == 32 : ex.HResult is 11 or 35);

    public void Dispose() => mFile.Dispose();
}
