namespace Spinara.Backend.Store;

/// <summary>Everything of the backend that outlives a restart. Implementations are safe to call from many
/// requests at once, and several processes may share one database.</summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>The account of this device in this app: the same one on every call, made on the first. The
    /// attribution id and the organic flag are refreshed with each call.</summary>
    Task<Account> InitAccountAsync(string appId, string deviceId, string appsflyerId, bool isOrganic, long nowMs,
        CancellationToken ct = default);
    Task<Account?> FindAccountAsync(string accountId, CancellationToken ct = default);
    Task<IReadOnlyList<Account>> ListAccountsAsync(CancellationToken ct = default);

    Task<IReadOnlyList<Activity>> ListActivitiesAsync(CancellationToken ct = default);
    /// <summary>Makes the list exactly this; draws and tips of activities no longer listed go with them.</summary>
    Task ReplaceActivitiesAsync(IReadOnlyList<Activity> activities, CancellationToken ct = default);
    Task UpsertActivityAsync(Activity activity, CancellationToken ct = default);

    /// <summary>Draws this account has made, per activity id.</summary>
    Task<IReadOnlyDictionary<string, int>> CountDrawsAsync(string accountId, CancellationToken ct = default);
    /// <summary>Records the next draw unless the account or activity is unknown, the activity is not running,
    /// or the account has reached the activity's repeat limit. Concurrent calls never exceed the limit.</summary>
    Task<DrawResult> DrawAsync(string accountId, string activityId, long nowMs, CancellationToken ct = default);
    Task<IReadOnlyList<Draw>> ListDrawsAsync(CancellationToken ct = default);
    /// <summary>This account's draws, by activity and in the order they were made.</summary>
    Task<IReadOnlyList<Draw>> ListDrawsOfAsync(string accountId, CancellationToken ct = default);

    /// <summary>Records a redemption request unless this device already has one for that balance; either way
    /// answers the request on record, and whether it was made by this call.</summary>
    Task<(Redemption Request, bool Made)> RequestRedemptionAsync(Redemption request, CancellationToken ct = default);
    Task<IReadOnlyList<Redemption>> ListRedemptionsAsync(CancellationToken ct = default);

    /// <summary>Texts answered with successive draws of an activity, in turn.</summary>
    Task ReplaceTipsAsync(string activityId, IReadOnlyList<string> tips, CancellationToken ct = default);
    Task<IReadOnlyDictionary<string, IReadOnlyList<string>>> ListTipsAsync(CancellationToken ct = default);

    Task<IReadOnlyList<Marquee>> ListMarqueesAsync(CancellationToken ct = default);
    Task ReplaceMarqueesAsync(IReadOnlyList<Marquee> marquees, CancellationToken ct = default);

    /// <summary>One binding per account and type; a later one replaces it.</summary>
    Task BindAsync(Binding binding, CancellationToken ct = default);
    Task<IReadOnlyList<Binding>> ListBindingsAsync(CancellationToken ct = default);

    /// <summary>Records a nonce as used at <paramref name="nowMs"/> unless it was used within the last
    /// <paramref name="windowMs"/>; true when this call recorded it. Nonces older than the window are removed (at most
    /// a minute late).
    /// Two calls racing with one nonce, in one process or two, record it once.</summary>
    Task<bool> UseNonceAsync(string nonce, long nowMs, long windowMs, CancellationToken ct = default);

    /// <summary>Stores one posted batch, all of it or nothing.</summary>
    Task AddSdkEventsAsync(IReadOnlyList<SdkEvent> events, CancellationToken ct = default);
    /// <summary>The newest <paramref name="limit"/> records, newest first; of one SDK when <paramref name="sdk"/>
    /// is given.</summary>
    Task<IReadOnlyList<SdkEvent>> ListSdkEventsAsync(string? sdk, int limit, CancellationToken ct = default);
}
