using Spinara.Host;

namespace Velbo.Internal;

/// <summary>The analytics wrapper over the host's analytics SDK. Events before the SDK has reported its
/// dependencies available are dropped, as the SDK itself would.</summary>
public static class TLFireBase
{
    public static bool isInitOk;
    static bool sInit;

    static TLFireBase() => StaticReset.Register(static () =>
    {
        isInitOk = false;
        sInit = false;
    });

    public static void Init()
    {
        if (sInit) return;
        sInit = true;
        try
        {
            HostRegistry.Current.Analytics.CheckAndFixDependencies(static status =>
            {
                if (status != AnalyticsStandIn.kAvailable) return;
                TLogger.Line("TT__Firebase OK");
                isInitOk = true;
            });
        }
        catch (Exception ex)
        {
            TLogger.Error("TT___ analytics start failed: " + ex.Message);
        }
    }

    public static void TrackEvent(string pEvent)
    {
        if (!isInitOk) return;
        try
        {
            HostRegistry.Current.Analytics.LogEvent(pEvent);
        }
        catch (Exception ex)
        {
            TLogger.Error("TT___ analytics event dropped: " + ex.Message);
        }
    }
}
