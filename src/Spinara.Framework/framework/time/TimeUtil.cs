using System.Globalization;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// Clock readings, day keys and countdown texts. Everything that needs "now", "today" or a countdown goes
/// through here, so all agree on the clock and the rounding. The wall clock is the host's time source.
/// </summary>
/// <remarks>
/// Stamps are rounded to the nearest unit with ties to even, not truncated: at 23:59:59.6 UTC the UTC stamp is
/// already the next midnight. Stamps are 32-bit and run out on 2038-01-19. Day keys and date texts are written
/// in the invariant culture, which uses the Gregorian calendar whatever the device's language, so a change of
/// culture never looks like a change of day.
/// </remarks>
public static class TimeUtil
{
    public static readonly DateTime kEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    /// <summary>Path of the network time service, below its host (a setting of the caller).</summary>
    public const string kNetTimePath = "/cgi-bin/gts/time5a.pr";

    const string kDayKeyFormat = "yyyyMMdd";
    static readonly CultureInfo sInvariant = CultureInfo.InvariantCulture;

    sealed class State
    {
        // The network time service's full address (a setting); empty until the boot sets it.
        public string NetTimeUrl = "";
    }

    static State S => HostRegistry.State<State>();

    static ITimeSource Clock => HostRegistry.Current.Time;

    static DateTime UtcNow => Clock.UtcNow;

    static DateTime LocalNow
    {
        get
        {
            var clock = Clock;
            return TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc), clock.LocalZone);
        }
    }

    /// <summary>Milliseconds from the epoch to now (UTC), rounded half to even.</summary>
    public static long GetUTCTimeMills() => RoundDiv((UtcNow - kEpoch).Ticks, TimeSpan.TicksPerMillisecond);

    /// <summary>Seconds from the epoch to now (UTC), rounded half to even.</summary>
    public static int GetUTCTimeStamp() => (int)RoundDiv((UtcNow - kEpoch).Ticks, TimeSpan.TicksPerSecond);

    /// <summary>Seconds from the epoch to the given date-time as it stands (its kind is not looked at).</summary>
    public static int GetUTCTimeStamp(DateTime pCustomDate) =>
        (int)RoundDiv((pCustomDate - kEpoch).Ticks, TimeSpan.TicksPerSecond);

    /// <summary>Seconds from the epoch to the local wall-clock time; differs from the UTC stamp by the zone offset.</summary>
    public static int GetTimeStamp() => (int)RoundDiv((LocalNow - kEpoch).Ticks, TimeSpan.TicksPerSecond);

    /// <summary>The local date as "yyyyMMdd".</summary>
    public static string GetToday() => LocalNow.ToString(kDayKeyFormat, sInvariant);

    /// <summary>The local date as the number yyyyMMdd (the digits of <see cref="GetToday"/>), without a string.</summary>
    public static int GetTodayNumber()
    {
        var now = LocalNow;
        return now.Year * 10000 + now.Month * 100 + now.Day;
    }

    /// <summary>The UTC date as "yyyyMMdd".</summary>
    public static string GetUTCToday() => UtcNow.ToString(kDayKeyFormat, sInvariant);

    /// <summary>The UTC stamp of the coming 00:00 UTC.</summary>
    public static int GetUTCNextDayStamp() => (int)((UtcNow.Date.AddDays(1) - kEpoch).Ticks / TimeSpan.TicksPerSecond);

    public static int GetHour(int pSecond) => pSecond / 3600;

    public static int GetMin(int pSecond) => pSecond % 3600 > 0 ? pSecond % 3600 / 60 : 0;

    public static int GetSec(int pSecond) => pSecond % 60;

    /// <summary>The number with a leading zero below 10: 7 gives "07", 123 gives "123".</summary>
    public static string FormatZero(int pTime) =>
        pTime > 9 ? pTime.ToString(sInvariant) : "0" + pTime.ToString(sInvariant);

    /// <summary>A space, then mm:ss (the hours are dropped).</summary>
    public static string FormatSecond(int pSecond) =>
        " " + FormatZero(GetMin(pSecond)) + ":" + FormatZero(GetSec(pSecond));

    /// <summary>A space, then hh:mm:ss with as many hour digits as needed.</summary>
    public static string FormatSecond2(int pSecond) =>
        " " + FormatZero(GetHour(pSecond)) + ":" + FormatZero(GetMin(pSecond)) + ":" + FormatZero(GetSec(pSecond));

    /// <summary>"yyyy-MM-dd" of epoch + stamp, with no zone shift: a UTC stamp gives the UTC date.</summary>
    public static string GetDateStr(int timeStamp) => kEpoch.AddSeconds(timeStamp).ToString("yyyy-MM-dd", sInvariant);

    /// <summary>The network time request's address: the service host, the fixed path, "stamp=" and the local stamp.</summary>
    public static string GetNetTimeUrl(string pServiceHost) =>
        pServiceHost.TrimEnd('/') + kNetTimePath + "?stamp=" + GetTimeStamp().ToString(sInvariant);

    /// <summary>The server's milliseconds from a network time reply: its second piece at "=". A reply without
    /// "=" gives no time (the caller's callback is then not called).</summary>
    public static bool TryParseNetTime(string? pReply, out string pMills)
    {
        pMills = "";
        if (string.IsNullOrEmpty(pReply)) return false;
        var first = pReply.IndexOf('=');
        if (first < 0) return false;
        var second = pReply.IndexOf('=', first + 1);
        pMills = second < 0 ? pReply[(first + 1)..] : pReply[(first + 1)..second];
        return true;
    }

    /// <summary>Sets the network time service's address (path included, no query).</summary>
    public static void Configure(string? pTimeUrl) => S.NetTimeUrl = pTimeUrl?.Trim() ?? "";

    /// <summary>
    /// Asks the network time service for the server's time: GET of the configured address with "?stamp=" and the
    /// local stamp, through the network manager's text request. The callback gets the server's milliseconds as
    /// text; a reply without "=" (or no reply after all attempts) calls nothing. Without an address nothing is
    /// sent and one warning line says so.
    /// </summary>
    public static void GetUTCNetTimeStampMills(EventCallback<string>? pCallback)
    {
        var netTimeUrl = S.NetTimeUrl;
        if (netTimeUrl.Length == 0)
        {
            TLogger.Warning("TimeUtil: no network time address is configured; network time not asked");
            return;
        }
        var url = netTimeUrl + "?stamp=" + GetTimeStamp().ToString(sInvariant);
        NetMgr.GetText(url, pReply =>
        {
            if (TryParseNetTime(pReply, out var mills)) pCallback?.Invoke(mills);
        });
    }

    /// <summary>Integer division rounded to the nearest, ties to even, for either sign.</summary>
    static long RoundDiv(long pValue, long pUnit)
    {
        var q = Math.DivRem(pValue, pUnit, out var r);
        var twice = Math.Abs(r) * 2;
        if (twice > pUnit || (twice == pUnit && (q & 1) != 0)) q += Math.Sign(r);
        return q;
    }
}
