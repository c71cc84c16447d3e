/*
 * Drives the game's notification wrapper and the host's notification service against a clock that
 * moves only when a test moves it. Each test schedules through the wrapper, steps time with
 * Advance, then reads the outcome from the service's status, its scheduled and displayed lists, or
 * the SDK record. Delivery happens in a frame, so moving the clock alone shows nothing. xUnit
 * builds a new instance for each case, so each starts with its own host at the same instant.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Sdk;

/// <summary>Local notifications on the host's wall clock, through the game's wrapper.</summary>
public sealed class NotificationTests : IDisposable
{
    static readonly DateTime kNow = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    readonly HeadlessHost mHost = new(kNow, TimeZoneInfo.FindSystemTimeZoneById("Asia/Shanghai"));

    public void Dispose() => mHost.Dispose();

    ILocalNotifications Service => ((IHost)mHost).Notifications;

    /// <summary>
    /// The clock moves first so that the frame after it sees the new time and delivers what has
    /// come due.
    /// </summary>
    void Advance(double pSeconds)
    {
        mHost.TimeSource.Advance(TimeSpan.FromSeconds(pSeconds));
        mHost.RunFrame();
    }

    [Theory]
    [InlineData(DateTimeKind.Utc, 60)]
    [InlineData(DateTimeKind.Local, 60 - 8 * 3600)] // the host zone is 8 hours ahead of UTC
    [InlineData(DateTimeKind.Unspecified, 60 - 8 * 3600)]
    public void A_notification_fires_at_its_time_read_by_its_kind(DateTimeKind pKind, int pUtcOffsetSeconds)
    {
        // The clock reading stays 12:01 and only its kind changes. Read as Shanghai time, 12:01 is
        // 04:01 UTC, which is 60 - 28800 = -28740 seconds from kNow and so already past.
        var fire = DateTime.SpecifyKind(kNow.AddSeconds(60), pKind);
        PushNotifacation.Add(7, "Spinara", "Your level is refreshed now! Come back to win!", fire);
        var due = kNow.AddSeconds(pUtcOffsetSeconds);
        Assert.Equal(due, Assert.Single(Service.Scheduled).FireUtc);
        Assert.Equal(PushNotifacation.kChannelId, Service.Scheduled[0].Channel);

        if (pKind == DateTimeKind.Utc)
        {
            Advance(59);
            Assert.Equal(NotificationStatus.Scheduled, Service.Status(7));
            Advance(1);
        }
        else mHost.RunFrame(); // already past: fires at the next frame
        Assert.Equal(NotificationStatus.Delivered, Service.Status(7));
        Assert.Contains(mHost.Log.Infos, l => l.Contains("notification 7 delivered: Spinara - Your level is refreshed now!", StringComparison.Ordinal));
        // Checking a delivered id makes the service forget it, hence Unknown afterwards.
        PushNotifacation.CheckID(7);
        Assert.Equal(NotificationStatus.Unknown, Service.Status(7));
    }

    [Fact]
    public void A_pending_id_is_kept_a_delivered_one_replaced_and_cancelling_clears_by_id_or_all()
    {
        PushNotifacation.Add(1, "a", "first", kNow.AddMinutes(5));
        // The id is still pending, so this call changes nothing and the first text and time stand.
        PushNotifacation.Add(1, "a", "second", kNow.AddMinutes(9));
        Assert.Equal("first", Assert.Single(PushNotifacation.scheduled).Text);
        Advance(5 * 60);
        // Id 1 has been delivered by now, so adding it again schedules it anew and takes the old
        // one off the display.
        PushNotifacation.Add(1, "a", "again", kNow.AddMinutes(20));
        Assert.Equal("again", Assert.Single(PushNotifacation.scheduled).Text);
        Assert.Empty(Service.Displayed);

        PushNotifacation.Add(2, "b", "other", kNow.AddMinutes(30));
        Service.Cancel(1);
        Assert.Equal([2], PushNotifacation.scheduled.Select(n => n.Id));
        PushNotifacation.CancelAll(0);
        Assert.Empty(PushNotifacation.scheduled);
        // This moves the clock to 13:05, past both cancelled times, 12:20 and 12:30.
        Advance(3600);
        Assert.Empty(Service.Displayed); // nothing fires after a cancel
    }

    [Fact]
    public void Scheduling_delivery_and_cancelling_are_recorded_with_id_title_and_fire_time()
    {
        PushNotifacation.Add(3, "Spinara", "Spin again", kNow.AddSeconds(30));
        PushNotifacation.Add(4, "Bonus", "Wheel ready", kNow.AddHours(2));
        Advance(30);
        Service.Cancel(4);
        Service.CancelAll();

        var records = mHost.SdkRecord.Records.Where(r => r.sdk == LocalNotificationCenter.kSdk).ToList();
        Assert.Equal(["scheduled", "scheduled", "delivered", "cancelled", "cancelled"], records.Select(r => r.call));
        Assert.Equal(("3", "Spinara", "2026-03-10T12:00:30Z", PushNotifacation.kChannelId),
            (records[0].values["id"], records[0].values["title"], records[0].values["fireUtc"], records[0].values["channel"]));
        Assert.Equal(("4", "2026-03-10T14:00:00Z"), (records[1].values["id"], records[1].values["fireUtc"]));
        Assert.Equal(("3", "Spinara"), (records[2].values["id"], records[2].values["title"]));
        Assert.Equal(("4", "1"), (records[3].values["id"], records[3].values["count"]));
        // The delivered one was still displayed.
        Assert.Equal(("all", "1"), (records[4].values["which"], records[4].values["count"]));
    }
}
