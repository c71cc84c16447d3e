namespace Spinara.Backend.Store;

// Rows of the backend's state. Times are milliseconds since the epoch, as the client reads them.

public sealed record Account(string AccountId, string AppId, string DeviceId, string AppsflyerId, bool IsOrganic,
    long CreatedAt);

/// <summary>A lottery activity. <see cref="Url"/> may be a path starting with "/": it is answered as an address
/// on whichever host the request came to, so a restart on another port keeps the seeded links working.
/// <see cref="Prize"/> is what a lucky number can win (empty: none announced) and <see cref="DrawTime"/> when the
/// winning number is drawn, never before the activity ends (0: at its end), so a running activity's draw is always
/// still to come.</summary>
public sealed record Activity(string ActivityId, string Name, long BeginTime, long EndTime, string Url,
    int UrlTarget, int TargetValue, int TargetRepeatTimes, string Tips, string Prize = "", long DrawTime = 0)
{
    public bool IsRunning(long nowMs) => BeginTime <= nowMs && nowMs < EndTime;

    /// <summary>When the winning number is drawn.</summary>
    public long DrawAt => DrawTime > 0 ? DrawTime : EndTime;
}

/// <summary>One draw: the <see cref="Seq"/>-th of this account in this activity (1 to the repeat limit).</summary>
public sealed record Draw(string ActivityId, string AccountId, int Seq, string Number, long CreatedAt);

public sealed record Binding(string AccountId, string Type, string AppId, string UserId, string BoundDevice,
    long UpdatedAt);

public sealed record MarqueePicture(string Name, int Type, string Value);

public sealed record Marquee(string Content, IReadOnlyList<MarqueePicture> Pictures);

/// <summary>A player's request to redeem a balance from the redemption page: which balance ("01" cash, "02"
/// coins), what the page's record claimed (balance, threshold and reward as the game wrote them) and when. The
/// record can be written by anyone, so a request is kept for the operator and never pays anything by itself.
/// One request per device and balance: asking again answers the first.</summary>
public sealed record Redemption(string Reference, string DeviceId, string AppName, string Code, string Balance,
    string Threshold, string Reward, long CreatedAt);

/// <summary>What a draw attempt came to.</summary>
public enum DrawOutcome { Drawn, UnknownAccount, UnknownActivity, NotRunning, LimitReached }

public sealed record DrawResult(DrawOutcome Outcome, Draw? Draw = null, string Tips = "");

/// <summary>A record an SDK stand-in posted: when it was made (as the client wrote it), the SDK, the call and
/// its values, and when the backend received it.</summary>
public sealed record SdkEvent(string Utc, string Sdk, string Call, IReadOnlyDictionary<string, string> Values,
    long ReceivedAt);
