using System.Text;

namespace Spinara.Protocol;

/// <summary>
/// The ad-worth partner's form requests: paths, field names and the text their MD5 signature is taken over.
/// Both the client and the backend's check build that text here, so the two cannot drift apart.
/// </summary>
public static class PartnerApi
{
    public const string kLoginPath = "/api/login";
    public const string kAdPath = "/api/ad_worth";
    public const string kConfPath = "/api/configuration";

    public const string kAfId = "af_id";
    public const string kBundleId = "bundle_id";
    public const string kIdfa = "idfa";
    public const string kNonce = "nonce";
    public const string kTimestamp = "timestamp";
    public const string kTimezone = "timezone";
    public const string kVersion = "version";
    public const string kKey = "key";
    public const string kImpressionData = "impression_data";
    public const string kMediation = "mediation";
    public const string kType = "type";
    public const string kAppKey = "app_key";
    public const string kSignature = "signature";
    /// <summary>The one configuration key asked for.</summary>
    public const string kAdUnit = "ad_unit";

    /// <summary>Configuration reply members.</summary>
    public const string kStatus = "status";
    public const string kData = "data";
    public const string kReward = "reward";
    public const string kInter = "inter";
    public const int kStatusOk = 1;

    const string kHex = "0123456789abcdef";

    /// <summary>Whether the byte is written as "%xx": control bytes, bytes above 126, and the punctuation the
    /// partner escapes. Letters, digits and - . _ ~ * ( ) stay as they are; a space becomes "+".</summary>
    public static bool IsEscaped(byte b) => b < 32 || b > 126 || b switch
    {
        (byte)'@' or (byte)'&' or (byte)';' or (byte)':' or (byte)'<' or (byte)'>' or (byte)'=' or (byte)'?'
            or (byte)'"' or (byte)'\'' or (byte)'/' or (byte)'\\' or (byte)'!' or (byte)'#' or (byte)'%'
            or (byte)'+' or (byte)'$' or (byte)',' or (byte)'{' or (byte)'}' or (byte)'|' or (byte)'^'
            or (byte)'[' or (byte)']' or (byte)'`' => true,
        _ => false,
    };

    /// <summary>Appends <paramref name="pText"/> escaped the partner's way, over its UTF-8 bytes. This is neither
    /// form encoding nor <see cref="Uri.EscapeDataString(string)"/>: "*" stays, "~" stays, a space is "+".</summary>
    public static void AppendEscaped(StringBuilder pSb, string pText)
    {
        Span<byte> one = stackalloc byte[4];
        foreach (var rune in pText.EnumerateRunes())
        {
            var n = rune.EncodeToUtf8(one);
            for (var i = 0; i < n; i++)
            {
                var b = one[i];
                if (b == (byte)' ') pSb.Append('+');
                else if (IsEscaped(b)) pSb.Append('%').Append(kHex[b >> 4]).Append(kHex[b & 15]);
                else pSb.Append((char)b);
            }
        }
    }

    /// <summary>Appends the text that is hashed: "k=v" pairs of <paramref name="pFields"/> in the order given
    /// (the sorted fields, then "app_key"), each key and value escaped, joined by "&amp;", the secret directly after
    /// the last value, all in lower case. The caller takes the MD5 of its UTF-8 bytes as upper-case hex.</summary>
    public static void AppendSigningText(StringBuilder pSb, IReadOnlyList<KeyValuePair<string, string>> pFields, string pSecret)
    {
        var start = pSb.Length;
        for (var i = 0; i < pFields.Count; i++)
        {
            if (i > 0) pSb.Append('&');
            AppendEscaped(pSb, pFields[i].Key);
            pSb.Append('=');
            AppendEscaped(pSb, pFields[i].Value);
        }
        pSb.Append(pSecret);
        for (var i = start; i < pSb.Length; i++) pSb[i] = char.ToLowerInvariant(pSb[i]);
    }

    /// <summary>Orders fields by key, byte order of the text (culture-aware comparison would move "_").</summary>
    public static int CompareKeys(string pA, string pB) => string.CompareOrdinal(pA, pB);
}
