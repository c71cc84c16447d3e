using Spinara.Host;
using Velbo.Game;

namespace Velbo.Internal;

/// <summary>The analytics wrapper over the host's analytics SDK. Events before the SDK has reported its
/// dependencies available are dropped, as the SDK itself would.</summary>
public static class TLFireBase
{
    static FireBaseState S => GameSession.Current.Sdk.FireBase;

    public static bool isInitOk { get => S.isInitOk; set => S.isInitOk = value; }

    public static void Init()
    {
        var session = GameSession.Current;
        var s = session.Sdk.FireBase;
        if (s.sInit) return;
        s.sInit = true;
        try
        {
            // The answer may come later: it lands on the game that asked.
            session.Host.Analytics.CheckAndFixDependencies(status =>
            {
                if (status != AnalyticsStandIn.kAvailable) return;
                TLogger.Line("TT__Firebase OK");
                s.isInitOk = true;
            });
        }
        catch (Exception ex)
        {
            TLogger.Error("TT___ analytics start failed: " + ex.Message);
        }
    }

    public static void TrackEvent(string pEvent)
    {
        var session = GameSession.Current;
        if (!session.Sdk.FireBase.isInitOk) return;
        try
        {
            session.Host.Analytics.LogEvent(pEvent);
        }
        catch (Exception ex)
        {
            TLogger.Error("TT___ analytics event dropped: " + ex.Message);
        }
    }
}
