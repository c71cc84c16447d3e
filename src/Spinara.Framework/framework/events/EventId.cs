namespace Velbo;

/// <summary>
/// The framework's event numbers. The game's own numbers (10001 and up) travel on the Default channel beside
/// these, so the two ranges must never overlap.
/// </summary>
public static class EventId
{
    /// <summary>Default channel: the host paused the app. No arguments.</summary>
    public const int kAppPause = 1;
    /// <summary>Default channel: the host resumed the app. No arguments.</summary>
    public const int kAppResume = 2;
    /// <summary>Default channel: the app is quitting. No arguments.</summary>
    public const int kAppQuit = 3;
    /// <summary>Default channel: reserved for a full data reset; nothing dispatches it yet.</summary>
    public const int kClearData = 10;
    /// <summary>SDK channel: a device message, with a plugin command and a text.</summary>
    public const int kMobileMsg = 11;
    public const int kUIOpen = 21;
    public const int kUIHide = 22;
    /// <summary>Default channel: attribution data arrived. No arguments.</summary>
    public const int kAppsflyer = 25;
    /// <summary>Module channel: first id of the per-view blocks handed out by <see cref="UEvent"/>.</summary>
    public const int kUIBase = 2000;
}
