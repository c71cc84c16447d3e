using System.Globalization;
using Spinara.Protocol;

namespace Velbo.Internal;

/// <summary>
/// The signed header set of the backend protocol: fixed identification headers, then a fresh request id, nonce
/// and time stamp per refresh, a digest of the body and the signature. One map, in the order it is sent; every
/// refresh changes its values, never the map object.
/// </summary>
public sealed class NetHeader
{
    public readonly OrderedDictionary<string, string> mJsonDic = new(StringComparer.Ordinal);

    /// <summary>Clears the map and fills it in sending order. The identification values are read now and do not
    /// follow later changes of the settings.</summary>
    public void Init()
    {
        mJsonDic.Clear();
        mJsonDic[SignedHeaderNames.ContentType] = SignedHeaderNames.kContentTypeValue;
        mJsonDic[SignedHeaderNames.Accept] = SignedHeaderNames.kAcceptValue;
        mJsonDic[SignedHeaderNames.AppKey] = NetTool.appKey;
        mJsonDic[SignedHeaderNames.GameId] = GameSetting.gameId;
        mJsonDic[SignedHeaderNames.SubGameId] = GameSetting.subGameId;
        mJsonDic[SignedHeaderNames.HallVersion] = GameSetting.hallVersion;
        mJsonDic[SignedHeaderNames.SubGameVersion] = GameSetting.subGameVersion;
        mJsonDic[SignedHeaderNames.Network] = SignedHeaderNames.kNetworkCarrier;
        mJsonDic[SignedHeaderNames.RequestId] = "";
        mJsonDic[SignedHeaderNames.OriginalRequestId] = "";
        mJsonDic[SignedHeaderNames.SignatureNonce] = "";
        mJsonDic[SignedHeaderNames.Timestamp] = "";
        mJsonDic[SignedHeaderNames.ContentMd5] = "";
        mJsonDic[SignedHeaderNames.Signature] = "";
    }

    /// <summary>Sets "Content-MD5": empty for an empty body, else the Base64 of the 32 hex digits of the body's
    /// MD5 (44 characters; not the Base64 of the raw 16-byte digest).</summary>
    public void GenContentMd5(string? pContent) =>
        mJsonDic[SignedHeaderNames.ContentMd5] = SignedHeaders.ContentMd5(pContent);

    /// <summary>The text the signature covers.</summary>
    public string GetSignField() => SignField(mJsonDic);

    /// <summary>Renews the per-request values and the signature; returns the shared map.</summary>
    public OrderedDictionary<string, string> Refresh(string? pContent)
    {
        Renew(mJsonDic);
        GenContentMd5(pContent);
        mJsonDic[SignedHeaderNames.Signature] = NetTool.SignHeader(GetSignField());
        return mJsonDic;
    }

    /// <summary>Network type, time stamp, request id and nonce of a new attempt.</summary>
    internal static void Renew(IDictionary<string, string> pHeaders)
    {
        pHeaders[SignedHeaderNames.Network] = NetTool.NetworkType();
        pHeaders[SignedHeaderNames.Timestamp] = TimeUtil.GetTimeStamp().ToString(CultureInfo.InvariantCulture);
        pHeaders[SignedHeaderNames.RequestId] = NewId();
        pHeaders[SignedHeaderNames.SignatureNonce] = NewId();
    }

    /// <summary>"name:value\n" for each signed header, in signing order; a missing header signs as empty.</summary>
    internal static string SignField(IDictionary<string, string> pHeaders) =>
        SignedHeaders.SignField(pHeaders, static (headers, name) => headers.TryGetValue(name, out var value) ? value : null);

    // The usual 36-character form; "D" is lower case.
    static string NewId() => Guid.NewGuid().ToString("D");
}
