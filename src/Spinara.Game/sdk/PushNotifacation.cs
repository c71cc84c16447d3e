using Spinara.Host;

namespace Velbo;

/// <summary>A local notification as scheduled: id, title, text and the UTC time it is due.</summary>
public readonly record struct ScheduledNotification(int Id, string Title, string Text, DateTime DueUtc);

/// <summary>
/// Local notifications. A desktop has no notification centre for the game, so the requests are kept and
/// logged, one line each, where an operator can read what the player would have been told and when.
/// A request for an id that is already scheduled is ignored, as the device bridge does.
/// </summary>
public static class PushNotifacation
{
    static readonly List<ScheduledNotification> sScheduled = [];

    static PushNotifacation() => StaticReset.Register(sScheduled.Clear);

    public static IReadOnlyList<ScheduledNotification> scheduled => sScheduled;

    public static void Add(int pId, string pTitle, string pText, DateTime pDueUtc)
    {
        foreach (var n in sScheduled)
        {
            if (n.Id == pId) return;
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
