namespace Spinara.Host;

/// <summary>
/// A record file that lines are appended to (a JSON-lines record, a log), written without a buffer of its own:
/// each write reaches the file at once or fails as a whole, so a failed write (a full disk, a file that became
/// unwritable) leaves nothing behind to be written again at the close, and closing never throws.
/// </summary>
public sealed class AppendFile : IDisposable
{
    readonly Stream mStream;

    AppendFile(Stream stream) => mStream = stream;

    /// <summary>How a file is opened unless the caller says otherwise (a failing disk in a test): appending, unbuffered.</summary>
    public static Func<string, Stream> DefaultOpener { get; } = static path =>
        new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);

    /// <summary>The file, its folder made if need be; null and why when it cannot be opened.</summary>
    public static AppendFile? Open(string path, Func<string, Stream>? open, out string? error)
    {
        error = null;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new AppendFile((open ?? DefaultOpener)(path));
        }
        catch (Exception ex) when (IsWriteFault(ex) || ex is ArgumentException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>Appends <paramref name="bytes"/> in one write; false and why when it failed.</summary>
    public bool TryWrite(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        try
        {
            mStream.Write(bytes);
            // A stream of its own buffering (a test's, another opener's) is pushed out now too.
            mStream.Flush();
            return true;
        }
        catch (Exception ex) when (IsWriteFault(ex))
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The faults of writing a file: the disk, the permissions, a closed or unwritable stream.</summary>
    public static bool IsWriteFault(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    public void Dispose()
    {
        try
        {
            mStream.Dispose();
        }
        catch (Exception ex) when (IsWriteFault(ex))
        {
            // What a close could still want to write failed when it was written, and was told then.
        }
    }
}
