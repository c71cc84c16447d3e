namespace Velbo.Internal;

/// <summary>
/// The signed header set of the backend protocol, in the order it is sent. The framework does not see the wire
/// contracts project, so the names are repeated here; a test keeps both lists the same.
/// </summary>
public static class NetHeaderNames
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

    /// <summary>Values of "network".</summary>
    public const string kNetworkNone = "NONE";
    public const string kNetworkWifi = "WIFI";
    public const string kNetworkCarrier = "4G";

    public static readonly IReadOnlyList<string> InOrder =
    [
        ContentType, Accept, AppKey, GameId, SubGameId, HallVersion, SubGameVersion, Network,
        RequestId, OriginalRequestId, SignatureNonce, Timestamp, ContentMd5, Signature,
    ];

    /// <summary>The headers the signature covers, in the order they are signed.</summary>
    public static readonly IReadOnlyList<string> Signed = [GameId, SubGameId, SubGameVersion, Timestamp];
}
