namespace Velbo.Share;

/// <summary>Turns ad network life-cycle events into statistics reports. No runtime routes events here yet, so
/// starting it only marks it started.</summary>
public static class MopubEvent
{
    static bool sHasInit;

    static MopubEvent() => Spinara.Host.StaticReset.Register(static () => sHasInit = false);

    public static bool hasInit => sHasInit;

    public static void Init()
    {
        sHasInit = true;
        TLogger.Debug("MopubEvent.Init: ad event tracking started (no ad runtime reports to it on this build)");
    }
}
