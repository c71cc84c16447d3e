namespace Spinara.Backend;

/// <summary>Exit codes of the backend on its own.</summary>
public enum BackendExit
{
    Stopped = 0,
    /// <summary>A switch or setting is missing, malformed, or names an address other than loopback.</summary>
    Settings = 2,
    /// <summary>The data folder is a file, cannot be created, or cannot be written.</summary>
    DataDir = 3,
    /// <summary>The database cannot be reached, opened or migrated.</summary>
    Database = 4,
    /// <summary>The address cannot be listened on (in use, or not this machine's).</summary>
    Address = 5,
}

/// <summary>A start that cannot go on, told in one line that names the problem.</summary>
public sealed class BackendStartException(BackendExit exit, string message) : Exception(message)
{
    public BackendExit Exit { get; } = exit;
}
