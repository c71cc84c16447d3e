namespace Spinara.Backend.Store;

// Rows of the backend's state. Times are milliseconds since the epoch, as the client reads them.

public sealed record Account(string AccountId, string AppId, string DeviceId, string AppsflyerId, bool IsOrganic,
    long CreatedAt);

/// <summary>A lottery activity. <see cref="Url"/> may be a path starting with "/": it is answered as an address
/// on whichever host the request came to, so a restart on another port keeps the seeded links working.</summary>
public sealed record Activity(string ActivityId, string Name, long BeginTime, long EndTime, string Url,
    int UrlTarget, int TargetValue, int TargetRepeatTimes, string Tips)
{
    public bool IsRunning(long nowMs) => BeginTime <= nowMs && nowMs < EndTime;
}

/// <summary>One draw: the <see cref="Seq"/>-th of this account in this activity (1 to the repeat limit).</summary>
public sealed record Draw(string ActivityId, string AccountId, int Seq, string Number, long CreatedAt);

public sealed record Binding(string AccountId, string Type, string AppId, string UserId, string BoundDevice,
    long UpdatedAt);

public sealed record MarqueePicture(string Name, int Type, string Value);

public sealed record Marquee(string Content, IReadOnlyList<MarqueePicture> Pictures);

/// <summary>What a draw attempt came to.</summary>
public enum DrawOutcome { Drawn, UnknownAccount, UnknownActivity, NotRunning, LimitReached }

public sealed record DrawResult(DrawOutcome Outcome, Draw? Draw = null, string Tips = "");

/// <summary>A record an SDK stand-in posted: when it was made (as the client wrote it), the SDK, the call and
/// its values, and when the backend received it.</summary>
public sealed record SdkEvent(string Utc, string Sdk, string Call, IReadOnlyDictionary<string, string> Values,
    long ReceivedAt);
