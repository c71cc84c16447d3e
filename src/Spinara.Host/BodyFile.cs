namespace Spinara.Host;

/// <summary>
/// Writes a reply body to a file for the HTTP services: counted against a cap while it streams into a
/// temporary file beside the target, then moved into place. On any failure the temporary file is removed and
/// the target is left as it was.
/// </summary>
public static class BodyFile
{
    const int kBuffer = 81920;

    /// <summary>How the write ended: null when the file is in place, else one line saying why.</summary>
    public static async Task<(HttpOutcome outcome, string? error)> WriteAsync(Stream body, long? declaredLength, string target,
        long cap, CancellationToken token)
    {
        if (declaredLength is { } declared && declared > cap) return (HttpOutcome.TooLarge, $"reply body of {declared} bytes is over {cap} bytes");
        var temp = TempBeside(target);
        try
        {
            var over = false;
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, kBuffer, useAsync: true))
            {
                var buffer = new byte[kBuffer];
                long total = 0;
                while (true)
                {
                    var read = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                    if (read == 0) break;
                    total += read;
                    if (total > cap)
                    {
                        over = true;
                        break;
                    }
                    await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                }
                if (!over) await file.FlushAsync(token).ConfigureAwait(false);
            }
            // Removed once closed: an open file cannot be deleted everywhere.
            if (over) return Refuse(temp, cap);
            File.Move(temp, target, overwrite: true);
            return (HttpOutcome.Ok, null);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>As <see cref="WriteAsync"/> for a body already in memory (the scripted HTTP of tests).</summary>
    public static (HttpOutcome outcome, string? error) Write(ReadOnlySpan<byte> body, string target, long cap)
    {
        if (body.Length > cap) return (HttpOutcome.TooLarge, $"reply body of {body.Length} bytes is over {cap} bytes");
        var temp = TempBeside(target);
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(body);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            return (HttpOutcome.Ok, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return (HttpOutcome.NetworkError, "cannot write the download: " + ex.Message);
        }
    }

    static (HttpOutcome, string?) Refuse(string temp, long cap)
    {
        TryDelete(temp);
        return (HttpOutcome.TooLarge, $"reply body over {cap} bytes");
    }

    // Beside the target, so the move is a rename on the same volume.
    static string TempBeside(string target) =>
        target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
