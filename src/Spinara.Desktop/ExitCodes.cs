namespace Spinara.Desktop;

/// <summary>What the executable's exit code tells a script (README lists them with the switches).</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>A step of the scripted session (--smoke) failed.</summary>
    public const int SmokeFailed = 1;
    /// <summary>An unknown switch or a switch without its value.</summary>
    public const int BadArguments = 2;
    /// <summary>Neither DISPLAY nor WAYLAND_DISPLAY is set.</summary>
    public const int NoDisplay = 3;
    /// <summary>DISPLAY is set, but no X server answers there.</summary>
    public const int DisplayNotAnswering = 4;
    /// <summary>The data folder is a file, cannot be created or cannot be written.</summary>
    public const int DataFolder = 5;
    /// <summary>appsettings.json cannot be read, or a setting has a value of the wrong type.</summary>
    public const int Settings = 6;
    /// <summary>The save tool could not read or write a file (missing, permissions, disk).</summary>
    public const int SaveFileError = 7;
    /// <summary>The save tool refused a file: bad tag, damaged, another key, no player record.</summary>
    public const int SaveFileRefused = 8;
    /// <summary>A tool could not write the file it makes (--icon).</summary>
    public const int OutputNotWritten = 9;
    /// <summary>Another running copy holds the data folder (<see cref="DataFolderLock"/>); also --import-save while
    /// the game runs on it.</summary>
    public const int DataFolderInUse = 10;
}
