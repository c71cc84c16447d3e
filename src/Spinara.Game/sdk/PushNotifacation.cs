using Spinara.Host;

namespace Velbo;

/// <summary>A local notification as scheduled: id, title, text and the UTC time it is due.</summary>
public readonly record struct ScheduledNotification(int Id, string Title, string Text, DateTime DueUtc);

/// <summary>
/// Local notifications. A desktop has no notification centre for the game, so the requests are kept and
/// logged, one line each, where an operator can read what the player would have been told and when.
/// A request for an id that is still pending is ignored, as the device bridge does; one whose time has come has
/// been delivered, so a new request with its id replaces it (else the next reminder would never be scheduled).
/// </summary>
public static class PushNotifacation
{
    static readonly List<ScheduledNotification> sScheduled = [];

    static PushNotifacation() => StaticReset.Register(sScheduled.Clear);

    public static IReadOnlyList<ScheduledNotification> scheduled => sScheduled;

    public static void Add(int pId, string pTitle, string pText, DateTime pDueUtc)
    {
        var now = HostRegistry.Current.Time.UtcNow;
        for (var i = 0; i < sScheduled.Count; i++)
        {
            if (sScheduled[i].Id != pId) continue;
            if (sScheduled[i].DueUtc > now) return;
            sScheduled.RemoveAt(i);
            break;
        }
        sScheduled.Add(new ScheduledNotification(pId, pTitle, pText, pDueUtc));
        TLogger.Debug($"Notification {pId} scheduled for {pDueUtc:yyyy-MM-dd HH:mm:ss} UTC: {pTitle} - {pText}");
    }

    /// <summary>Cancels every pending and shown notification.</summary>
    public static void CancelAll(int pId)
    {
        if (sScheduled.Count > 0) TLogger.Debug($"Notifications cancelled ({sScheduled.Count}), id {pId}");
        sScheduled.Clear();
    }
}
