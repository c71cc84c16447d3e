using System.Globalization;
using System.Text;
using Velbo.Kit;

namespace Velbo.Internal;

/// <summary>
/// The signed header set of the backend protocol: fixed identification headers, then a fresh request id, nonce
/// and time stamp per refresh, a digest of the body and the signature. One map, in the order it is sent; every
/// refresh changes its values, never the map object.
/// </summary>
public sealed class NetHeader
{
    public const int kSignFieldCapacity = 256;

    public readonly OrderedDictionary<string, string> mJsonDic = new(StringComparer.Ordinal);

    /// <summary>Clears the map and fills it in sending order. The identification values are read now and do not
    /// follow later changes of the settings.</summary>
    public void Init()
    {
        mJsonDic.Clear();
        mJsonDic[NetHeaderNames.ContentType] = NetHeaderNames.kContentTypeValue;
        mJsonDic[NetHeaderNames.Accept] = NetHeaderNames.kAcceptValue;
        mJsonDic[NetHeaderNames.AppKey] = NetTool.appKey;
        mJsonDic[NetHeaderNames.GameId] = GameSetting.gameId;
        mJsonDic[NetHeaderNames.SubGameId] = GameSetting.subGameId;
        mJsonDic[NetHeaderNames.HallVersion] = GameSetting.hallVersion;
        mJsonDic[NetHeaderNames.SubGameVersion] = GameSetting.subGameVersion;
        mJsonDic[NetHeaderNames.Network] = NetHeaderNames.kNetworkCarrier;
        mJsonDic[NetHeaderNames.RequestId] = "";
        mJsonDic[NetHeaderNames.OriginalRequestId] = "";
        mJsonDic[NetHeaderNames.SignatureNonce] = "";
        mJsonDic[NetHeaderNames.Timestamp] = "";
        mJsonDic[NetHeaderNames.ContentMd5] = "";
        mJsonDic[NetHeaderNames.Signature] = "";
    }

    /// <summary>Sets "Content-MD5": empty for an empty body, else the Base64 of the 32 hex digits of the body's
    /// MD5 (44 characters; not the Base64 of the raw 16-byte digest).</summary>
    public void GenContentMd5(string? pContent) => mJsonDic[NetHeaderNames.ContentMd5] = ContentMd5(pContent);

    /// <summary>The text the signature covers.</summary>
    public string GetSignField() => SignField(mJsonDic);

    /// <summary>Renews the per-request values and the signature; returns the shared map.</summary>
    public OrderedDictionary<string, string> Refresh(string? pContent)
    {
        Renew(mJsonDic);
        GenContentMd5(pContent);
        mJsonDic[NetHeaderNames.Signature] = NetTool.SignHeader(GetSignField());
        return mJsonDic;
    }

    internal static string ContentMd5(string? pContent) =>
        string.IsNullOrEmpty(pContent) ? "" : AlgorTool.EncodeBase64(AlgorTool.Md5(pContent));

    /// <summary>Network type, time stamp, request id and nonce of a new attempt.</summary>
    internal static void Renew(IDictionary<string, string> pHeaders)
    {
        pHeaders[NetHeaderNames.Network] = NetTool.NetworkType();
        pHeaders[NetHeaderNames.Timestamp] = TimeUtil.GetTimeStamp().ToString(CultureInfo.InvariantCulture);
        pHeaders[NetHeaderNames.RequestId] = NewId();
        pHeaders[NetHeaderNames.SignatureNonce] = NewId();
    }

    /// <summary>"name:value\n" for each signed header, in signing order; a missing header signs as empty.</summary>
    internal static string SignField(IDictionary<string, string> pHeaders)
    {
        var sb = StringBuilderPool.Aquire(kSignFieldCapacity);
        foreach (var name in NetHeaderNames.Signed)
        {
            pHeaders.TryGetValue(name, out var value);
            sb.Append(name).Append(':').Append(value).Append('\n');
        }
        return StringBuilderPool.GetString(sb);
    }

    // The usual 36-character form; "D" is lower case.
    static string NewId() => Guid.NewGuid().ToString("D");
}
