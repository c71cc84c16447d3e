namespace Spinara.Host;

/// <summary>
/// Whole-file replacement that never leaves a half-written file behind: the bytes go to "&lt;name&gt;.tmp" in the
/// same folder, are flushed to the disk, and the temporary file is renamed over the old one. A failure at any
/// step removes the temporary file and leaves the old file as it was.
/// </summary>
public static class AtomicFile
{
    public const string kTempSuffix = ".tmp";
    public const string kBadSuffix = ".bad";

    public static string TempPathOf(string path) => path + kTempSuffix;
    public static string BadPathOf(string path) => path + kBadSuffix;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; throws on failure (nothing changed).</summary>
    /// <param name="openTemp">Opens the temporary file for writing; the default creates or truncates it.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<string, Stream>? openTemp = null)
    {
        var tmp = TempPathOf(path);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = openTemp != null ? openTemp(tmp) : OpenDefault(tmp))
            {
                stream.Write(bytes);
                if (stream is FileStream fs) fs.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Moves an unreadable file to "&lt;name&gt;.bad", replacing an older one, so its bytes survive for
    /// inspection and the next write cannot destroy them. False (with the reason) when the move fails.</summary>
    public static bool MoveAside(string path, out string badPath, out string? error)
    {
        badPath = BadPathOf(path);
        error = null;
        try
        {
            if (!File.Exists(path)) return true;
            File.Move(path, badPath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    static FileStream OpenDefault(string tmp) =>
        new(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);

    static void TryDelete(string tmp)
    {
        try
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The write already failed and is reported by the caller; a stray tmp is overwritten next time.
        }
    }
}
