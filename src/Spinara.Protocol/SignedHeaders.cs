using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Spinara.Protocol;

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

/// <summary>
/// The body digest and the signature of a signed header set. The client signs with these and the backend checks
/// with them, so the two sides cannot compute them differently.
/// </summary>
public static class SignedHeaders
{
    /// <summary>"Content-MD5": empty for no body, else the Base64 of the UTF-8 of the 32 lower-case hexadecimal
    /// digits of the MD5 of the body's UTF-8 bytes (44 characters; not the Base64 of the raw 16-byte digest).</summary>
    public static string ContentMd5(string? body)
    {
        if (string.IsNullOrEmpty(body)) return "";
        var hex = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(body)));
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(hex));
    }

    /// <summary>The text the signature covers: "name:value\n" for each of <see cref="SignedHeaderNames.Signed"/>,
    /// in that order, the last line ending with a line feed too. <paramref name="valueOf"/> reads a header from
    /// <paramref name="headers"/>; a missing header (null) signs as empty.</summary>
    public static string SignField<THeaders>(THeaders headers, Func<THeaders, string, string?> valueOf)
    {
        // Built in a pooled buffer: only the returned text is allocated.
        var text = new DefaultInterpolatedStringHandler(0, 0);
        var signed = SignedHeaderNames.Signed;
        for (var i = 0; i < signed.Count; i++)
        {
            text.AppendLiteral(signed[i]);
            text.AppendLiteral(":");
            text.AppendLiteral(valueOf(headers, signed[i]) ?? "");
            text.AppendLiteral("\n");
        }
        return text.ToStringAndClear();
    }

    /// <summary>"signature": Base64 of the HMAC-SHA256 of the UTF-8 bytes of <paramref name="signField"/>, keyed
    /// with the UTF-8 bytes of <paramref name="signKey"/>.</summary>
    public static string Sign(string signField, string signKey) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(signKey), Encoding.UTF8.GetBytes(signField)));
}
