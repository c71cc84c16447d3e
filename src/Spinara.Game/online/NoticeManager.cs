using Spinara.Host;
using Velbo;

/// <summary>The marquee bar that scrolls the backend's notices. Only the entry points others reach exist so far.</summary>
public sealed class NoticeManager
{
    static NoticeManager? sInstance;

    static NoticeManager() => StaticReset.Register(static () => sInstance = null);

    public static NoticeManager Instance => sInstance ??= new NoticeManager();

    /// <summary>Destroys the notice items of the last build.</summary>
    public void ClearPrefabParentChildren() => TLogger.Lotto("ClearPrefabParentChildren");

    /// <summary>Hides the bar (no activity runs).</summary>
    public void HideNow() => TLogger.Line("HideNow");
}
