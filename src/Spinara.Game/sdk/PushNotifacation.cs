using Spinara.Host;
using Velbo.Game;

namespace Velbo;

/// <summary>A local notification as scheduled: id, title, text and the UTC time it is due.</summary>
public readonly record struct ScheduledNotification(int Id, string Title, string Text, DateTime DueUtc);

/// <summary>
/// Local notifications through the host's notification service (a desktop toast where the desktop has one, else
/// a log line at the fire time). A request for an id that is still pending is ignored, as the device does; one
/// whose time has come has been delivered, so a new request with its id replaces it (else the next reminder
/// would never be scheduled).
/// </summary>
public static class PushNotifacation
{
    public const string kChannelId = "channel_id";
    public const string kChannelName = "Default Channel";
    public const string kChannelDescription = "Generic notifications";
    public const int kImportanceHigh = 4;

    static ILocalNotifications Service => GameSession.Current.Host.Notifications;

    /// <summary>The notifications not yet delivered.</summary>
    public static IReadOnlyList<ScheduledNotification> scheduled
    {
        get
        {
            var list = new List<ScheduledNotification>();
            foreach (var n in Service.Scheduled) list.Add(new ScheduledNotification(n.Id, n.Title, n.Text, n.FireUtc));
            return list;
        }
    }

    public static void Add(int pId, string pTitle, string pText, DateTime pTime)
    {
        var service = Service;
        var now = GameSession.Current.Host.Time.UtcNow;
        foreach (var n in service.Scheduled)
        {
            if (n.Id != pId || n.FireUtc <= now) continue;
            TLogger.Debug("推送正在进行");
            return;
        }
        service.RegisterChannel(kChannelId, kChannelName, kChannelDescription, kImportanceHigh);
        service.Schedule(pId, pTitle, pText, pTime, kChannelId);
    }

    /// <summary>Clears the notification of that id once it has been delivered.</summary>
    public static void CheckID(int pId)
    {
        if (Service.Status(pId) == NotificationStatus.Delivered) Service.Cancel(pId);
    }

    /// <summary>Cancels every shown and pending notification; the id is not used.</summary>
    public static void CancelAll(int pId)
    {
        var service = Service;
        service.CancelAllDisplayed();
        service.CancelAll();
        service.CancelAllScheduled();
    }
}
