namespace Spinara.Protocol;

/// <summary>Paths and fixed values of the backend's contracts.</summary>
public static class MarketApi
{
    /// <summary>Path of the marketing-activity requests; the client's base address ends with it.</summary>
    public const string kBasePath = "/Prod/marketingActivity/";
    public const string kInit = "init";
    public const string kUserActivities = "userActivities";
    public const string kUserLottery = "userLottery";
    public const string kMarquee = "marquee";
    public const string kSimpleBind = "simpleBind";

    /// <summary>The platform every request names; part of the contract, whatever the client runs on.</summary>
    public const string kPlatform = "android";
    public const string kObtainBySpin = "slotsSpin";
    public const string kBindPush = "OneSignal";
    public const string kBindAttribution = "Appsflyer";

    /// <summary>The game configuration file.</summary>
    public const string kConfigPath = "/v2/go_config.json";
    public const string kPrivacyPath = "/privacy";
    /// <summary>Network time: GET with "?stamp=" and the local stamp; the reply is a text "…=&lt;server ms&gt;".</summary>
    public const string kTimePath = "/cgi-bin/gts/time5a.pr";
    /// <summary>Ours: recomputes a signed header set and reports what differs.</summary>
    public const string kSignedEchoPath = "/dev/signed/echo";
    /// <summary>The header that carries the admin token on every request under "/dev/" (the token is made at
    /// each start of the backend and kept in its data folder).</summary>
    public const string kAdminTokenHeader = "X-Spinara-Admin";

    /// <summary>Largest reply body either side reads.</summary>
    public const int kMaxBodyBytes = 1024 * 1024;
    /// <summary>Deepest JSON either side reads.</summary>
    public const int kMaxJsonDepth = 32;
}

/// <summary>The signed header set of the backend protocol, in the order it is sent.</summary>
public static class SignedHeaderNames
{
    public const string ContentType = "Content-Type";
    public const string Accept = "Accept";
    public const string AppKey = "appKey";
    public const string GameId = "gameId";
    public const string SubGameId = "subGameId";
    public const string HallVersion = "hallVersion";
    public const string SubGameVersion = "subGameVersion";
    public const string Network = "network";
    public const string RequestId = "requestId";
    public const string OriginalRequestId = "originalRequestId";
    public const string SignatureNonce = "signatureNonce";
    public const string Timestamp = "timestamp";
    public const string ContentMd5 = "Content-MD5";
    public const string Signature = "signature";

    public const string kContentTypeValue = "application/json;charset=utf-8";
    public const string kAcceptValue = "application/json";

    public static readonly IReadOnlyList<string> InOrder =
    [
        ContentType, Accept, AppKey, GameId, SubGameId, HallVersion, SubGameVersion, Network,
        RequestId, OriginalRequestId, SignatureNonce, Timestamp, ContentMd5, Signature,
    ];

    /// <summary>The headers the signature covers, in the order they are signed.</summary>
    public static readonly IReadOnlyList<string> Signed = [GameId, SubGameId, SubGameVersion, Timestamp];
}
