using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Spinara.Protocol;

namespace Spinara.Backend.Endpoints;

/// <summary>
/// The ad-worth partner's three form endpoints, over https only: login, ad unit configuration and impression
/// reports. Each request is checked before anything else: the fields decoded from the form, the signature
/// recomputed over them (constant-time compare), the timestamp within <see cref="kSkewSeconds"/> of this clock
/// and the nonce not used in the last <see cref="kNonceWindowSeconds"/>, as the store keeps them (so across restarts
/// and every backend on one database). Refusals are a JSON <c>{"status":0,"message":…}</c> with an
/// HTTP status naming the kind (400 malformed, 401 signature, 403 not configured or not https, 409 reused nonce).
/// </summary>
internal static class PartnerEndpoints
{
    public const int kSkewSeconds = 300;
    /// <summary>How long a used nonce is kept: a timestamp is accepted up to <see cref="kSkewSeconds"/> either side,
    /// so a captured form stays acceptable for twice that.</summary>
    public const int kNonceWindowSeconds = 2 * kSkewSeconds;
    public const int kStatusFailed = 0;

    static readonly string[] kLoginFields =
        [PartnerApi.kAfId, PartnerApi.kBundleId, PartnerApi.kIdfa, PartnerApi.kNonce, PartnerApi.kTimestamp, PartnerApi.kTimezone, PartnerApi.kVersion];
    static readonly string[] kConfFields =
        [PartnerApi.kAfId, PartnerApi.kBundleId, PartnerApi.kKey, PartnerApi.kNonce, PartnerApi.kTimestamp];
    static readonly string[] kAdFields =
        [PartnerApi.kAfId, PartnerApi.kBundleId, PartnerApi.kImpressionData, PartnerApi.kMediation, PartnerApi.kNonce, PartnerApi.kTimestamp, PartnerApi.kType];

    public static void Map(IEndpointRouteBuilder app, BackendState state)
    {
        app.MapPost(PartnerApi.kLoginPath, ctx => Handle(ctx, state, kLoginFields, _ => Ok(ctx)));
        app.MapPost(PartnerApi.kConfPath, ctx => Handle(ctx, state, kConfFields, fields =>
            fields[PartnerApi.kKey] != PartnerApi.kAdUnit
                ? Refuse(ctx, StatusCodes.Status400BadRequest, $"the key \"{PartnerApi.kAdUnit}\" is the only configuration served")
                : Configuration(ctx, state)));
        app.MapPost(PartnerApi.kAdPath, ctx => Handle(ctx, state, kAdFields, _ => Ok(ctx)));
    }

    static Task Handle(HttpContext ctx, BackendState state, string[] required, Func<Dictionary<string, string>, Task> accepted)
    {
        var options = state.Options;
        if (!ctx.Request.IsHttps)
            return Refuse(ctx, StatusCodes.Status403Forbidden, "the partner API is served over https only");
        if (options.PartnerAppKey.Length == 0 || options.PartnerSecret.Length == 0)
            return Refuse(ctx, StatusCodes.Status403Forbidden, "the partner API is not configured on this backend");
        if (!IsForm(ctx.Request.ContentType))
            return Refuse(ctx, StatusCodes.Status400BadRequest, "the body is not an application/x-www-form-urlencoded form");
        var fields = Decode(RequestBody.Of(ctx));
        if (fields is null) return Refuse(ctx, StatusCodes.Status400BadRequest, "the form names a field twice or is over the size limits");
        foreach (var name in required)
            if (!fields.ContainsKey(name)) return Refuse(ctx, StatusCodes.Status400BadRequest, $"the form has no \"{name}\"");
        if (!fields.TryGetValue(PartnerApi.kAppKey, out var appKey) || !fields.TryGetValue(PartnerApi.kSignature, out var signature))
            return Refuse(ctx, StatusCodes.Status400BadRequest, "the form has no app key or signature");
        if (!SameText(appKey, options.PartnerAppKey) | !SameText(signature, Sign(fields, appKey, options.PartnerSecret)))
            return Refuse(ctx, StatusCodes.Status401Unauthorized, "the app key or the signature does not match");
        var nowMs = state.NowMs;
        if (!long.TryParse(fields[PartnerApi.kTimestamp], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var stamp) || Math.Abs(nowMs / 1000 - stamp) > kSkewSeconds)
            return Refuse(ctx, StatusCodes.Status401Unauthorized, $"the timestamp is not within {kSkewSeconds} s of this server's clock");
        return UseNonce(ctx, state, fields, nowMs, accepted);
    }

    /// <summary>The last check, after the signature: a nonce counts as used only on a request that passed the others.</summary>
    static async Task UseNonce(HttpContext ctx, BackendState state, Dictionary<string, string> fields, long nowMs,
        Func<Dictionary<string, string>, Task> accepted)
    {
        var nonce = fields[PartnerApi.kNonce];
        if (nonce.Length == 0 ||
            !await state.Store.UseNonceAsync(NonceKey(nonce), nowMs, kNonceWindowSeconds * 1000L, ctx.RequestAborted))
        {
            await Refuse(ctx, StatusCodes.Status409Conflict, "the nonce was used within the last ten minutes");
            return;
        }
        await accepted(fields);
    }

    /// <summary>A nonce as the signature covers it: escaped and in lower case, so nonces the signature cannot tell
    /// apart ("K3J9" and "k3j9") are one nonce. Hashed, so any length and any bytes make a short plain key.</summary>
    internal static string NonceKey(string nonce)
    {
        var signed = new StringBuilder(nonce.Length + 16);
        PartnerApi.AppendSigningText(signed, [new(PartnerApi.kNonce, nonce)], "");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(signed.ToString())));
    }

    /// <summary>The form's fields, decoded; null when a key comes twice (the signature would be ambiguous) or the form is over the reader's limits.</summary>
    static Dictionary<string, string>? Decode(string body)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // "+" is a space and "%xx" a byte of UTF-8, as form bodies are written.
            using var reader = new FormReader(body);
            while (reader.ReadNextPair() is { } pair)
                if (!fields.TryAdd(pair.Key, pair.Value)) return null;
        }
        catch (InvalidDataException)
        {
            // Over the reader's count or length limits.
            return null;
        }
        return fields;
    }

    /// <summary>The client's recipe over the decoded fields: every field but "app_key" and "signature", sorted
    /// by key (ordinal), then "app_key"; escaped, joined, the secret after, lower case; MD5 as upper-case hex.</summary>
    public static string Sign(IReadOnlyDictionary<string, string> fields, string appKey, string secret)
    {
        var pairs = fields.Where(f => f.Key != PartnerApi.kAppKey && f.Key != PartnerApi.kSignature)
            .OrderBy(f => f.Key, StringComparer.Ordinal).ToList();
        pairs.Add(new(PartnerApi.kAppKey, appKey));
        var text = new StringBuilder(256);
        PartnerApi.AppendSigningText(text, pairs, secret);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    static Task Configuration(HttpContext ctx, BackendState state)
    {
        var unit = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            [PartnerApi.kReward] = state.Options.PartnerRewardUnit,
            [PartnerApi.kInter] = state.Options.PartnerInterUnit,
        });
        return Json(ctx, StatusCodes.Status200OK, new Dictionary<string, object>
        {
            [PartnerApi.kStatus] = PartnerApi.kStatusOk,
            [PartnerApi.kData] = new Dictionary<string, string> { [PartnerApi.kAdUnit] = unit },
        });
    }

    static Task Ok(HttpContext ctx) =>
        Json(ctx, StatusCodes.Status200OK, new Dictionary<string, object> { [PartnerApi.kStatus] = PartnerApi.kStatusOk });

    static Task Refuse(HttpContext ctx, int status, string message) =>
        Json(ctx, status, new Dictionary<string, object> { [PartnerApi.kStatus] = kStatusFailed, ["message"] = message });

    static Task Json(HttpContext ctx, int status, Dictionary<string, object> body) =>
        Replies.Text(ctx, status, "application/json; charset=utf-8", JsonSerializer.Serialize(body, Replies.AdminJson));

    static bool IsForm(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type) &&
        type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    // Both sides hashed first, so the comparison takes the same time whatever the lengths and contents.
    static bool SameText(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)),
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
