using System.Diagnostics;

namespace Spinara.Host;

public enum NotificationStatus
{
    Unknown,
    Scheduled,
    Delivered,
}

/// <summary>A local notification: its id, title, text, the UTC time it fires and its channel.</summary>
public readonly record struct LocalNotification(int Id, string Title, string Text, DateTime FireUtc, string Channel);

/// <summary>
/// The device's local notifications: channels, scheduling by explicit id, the status of an id, and cancelling.
/// A fire time is read by its <see cref="DateTime.Kind"/>: UTC as it is, local (or unspecified) in the host's
/// time zone.
/// </summary>
public interface ILocalNotifications
{
    void RegisterChannel(string id, string name, string description, int importance);
    void Schedule(int id, string title, string text, DateTime fireTime, string channel);
    NotificationStatus Status(int id);
    /// <summary>Cancels one notification, scheduled or shown.</summary>
    void Cancel(int id);
    void CancelAllDisplayed();
    void CancelAllScheduled();
    void CancelAll();
    /// <summary>The notifications not yet fired, in the order they were scheduled.</summary>
    IReadOnlyList<LocalNotification> Scheduled { get; }
    /// <summary>The notifications fired and not cancelled.</summary>
    IReadOnlyList<LocalNotification> Displayed { get; }
}

/// <summary>
/// An in-process notification centre on the host's wall clock: a frame pass fires what is due and hands it to
/// the presenter (a desktop toast, or nothing), with one log line each.
/// </summary>
public sealed class LocalNotificationCenter : ILocalNotifications, IDisposable
{
    readonly ITimeSource mTime;
    readonly IHostLog mLog;
    readonly Action<LocalNotification>? mShow;
    readonly List<LocalNotification> mScheduled = [];
    readonly List<LocalNotification> mDisplayed = [];
    readonly HashSet<string> mChannels = [];
    readonly IDisposable mPass;

    public LocalNotificationCenter(ITimeSource time, IHostLoop loop, IHostLog log, Action<LocalNotification>? show = null)
    {
        mTime = time;
        mLog = log;
        mShow = show;
        mPass = loop.Add(Phase.Frame, PhaseOrder.Timers, Pump);
    }

    public const string kSdk = "LocalNotifications";

    public IReadOnlyList<LocalNotification> Scheduled => mScheduled;
    public IReadOnlyList<LocalNotification> Displayed => mDisplayed;
    /// <summary>Where scheduling, delivery and cancelling are recorded; set by the host.</summary>
    public ISdkRecorder? Recorder { get; set; }

    public void RegisterChannel(string id, string name, string description, int importance) => mChannels.Add(id ?? "");

    public void Schedule(int id, string title, string text, DateTime fireTime, string channel)
    {
        Remove(mScheduled, id);
        Remove(mDisplayed, id);
        if (!mChannels.Contains(channel ?? "")) mLog.Warning($"notification {id}: channel \"{channel}\" is not registered");
        var fireUtc = fireTime.Kind == DateTimeKind.Utc
            ? fireTime
            : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(fireTime, DateTimeKind.Unspecified), mTime.LocalZone);
        mScheduled.Add(new LocalNotification(id, title ?? "", text ?? "", fireUtc, channel ?? ""));
        mLog.Info($"notification {id} scheduled for {fireUtc:yyyy-MM-dd HH:mm:ss} UTC");
        Record("scheduled", mScheduled[^1]);
    }

    void Record(string call, LocalNotification n) =>
        Recorder?.Record(kSdk, call, new Dictionary<string, string>
        {
            ["id"] = n.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["title"] = n.Title,
            ["fireUtc"] = n.FireUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture),
            ["channel"] = n.Channel,
        });

    void RecordCancel(string which, int count) =>
        Recorder?.Record(kSdk, "cancelled", new Dictionary<string, string>
        {
            ["which"] = which, ["count"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

    public NotificationStatus Status(int id)
    {
        for (var i = 0; i < mScheduled.Count; i++) if (mScheduled[i].Id == id) return NotificationStatus.Scheduled;
        for (var i = 0; i < mDisplayed.Count; i++) if (mDisplayed[i].Id == id) return NotificationStatus.Delivered;
        return NotificationStatus.Unknown;
    }

    public void Cancel(int id)
    {
        var count = Remove(mScheduled, id) + Remove(mDisplayed, id);
        Recorder?.Record(kSdk, "cancelled", new Dictionary<string, string>
        {
            ["id"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["count"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    public void CancelAllDisplayed()
    {
        RecordCancel("displayed", mDisplayed.Count);
        mDisplayed.Clear();
    }

    public void CancelAllScheduled()
    {
        RecordCancel("scheduled", mScheduled.Count);
        mScheduled.Clear();
    }

    public void CancelAll()
    {
        RecordCancel("all", mScheduled.Count + mDisplayed.Count);
        mScheduled.Clear();
        mDisplayed.Clear();
    }

    static int Remove(List<LocalNotification> list, int id)
    {
        var removed = 0;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Id != id) continue;
            list.RemoveAt(i);
            removed++;
        }
        return removed;
    }

    void Pump()
    {
        if (mScheduled.Count == 0) return;
        var now = mTime.UtcNow;
        for (var i = 0; i < mScheduled.Count;)
        {
            var n = mScheduled[i];
            if (n.FireUtc > now)
            {
                i++;
                continue;
            }
            mScheduled.RemoveAt(i);
            mDisplayed.Add(n);
            mLog.Info($"notification {n.Id} delivered: {n.Title} - {n.Text}");
            Record("delivered", n);
            try
            {
                mShow?.Invoke(n);
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
            {
                mLog.Warning($"notification {n.Id} could not be shown ({ex.GetType().Name}); it stays in the log only");
            }
        }
    }

    /// <summary>A desktop toast through "notify-send" (libnotify) when it is on PATH, else null (log lines only).
    /// The program is started with an argument list, never through a shell.</summary>
    public static Action<LocalNotification>? NotifySend()
    {
        var path = FindOnPath("notify-send");
        if (path == null) return null;
        return n =>
        {
            var start = new ProcessStartInfo(path) { UseShellExecute = false };
            start.ArgumentList.Add("--app-name=Spinara");
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(n.Title);
            start.ArgumentList.Add(n.Text);
            using var process = Process.Start(start);
        };
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Join(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose() => mPass.Dispose();
}
