/*
 * Proves a folder usable by creating it, then writing and deleting a probe file, and turns
 * failures into a BackendStartException carrying the exit code.
 */
namespace Spinara.Backend;

/// <summary>The folder of the SQLite file: made when missing, and known to be writable before the store opens.</summary>
internal static class DataFolder
{
    public static void Prepare(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir))
            throw new BackendStartException(BackendExit.Settings, "the setting Backend:DataDir is empty");
        // CreateDirectory would also fail on a file, but checking first gives a clearer message.
        if (File.Exists(dir))
            throw new BackendStartException(BackendExit.DataDir, $"the data folder {dir} is a file; give a folder");
        try
        {
            Directory.CreateDirectory(dir);
            // Process id and GUID keep starts that share the folder from touching each other's
            // probe.
            var probe = Path.Combine(dir, $".probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BackendStartException(BackendExit.DataDir,
                $"the data folder {dir} cannot be created or written ({ex.Message})");
        }
    }
}
