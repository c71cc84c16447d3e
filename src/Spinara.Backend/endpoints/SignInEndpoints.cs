using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Spinara.Backend.Admin;

namespace Spinara.Backend.Endpoints;

/// <summary>
/// The codes and tokens of the development OAuth service, in memory: an operator issues a code for a profile
/// (admin surface), the client exchanges it once for a token, and reads the profile with that token.
/// </summary>
internal sealed class SignInGrants
{
    /// <summary>How long an issued code may be exchanged.</summary>
    public const int kCodeSeconds = 300;
    /// <summary>
    /// Sets the stored expiry and is also sent to the client as expires_in, so the two agree.
    /// </summary>
    public const int kTokenSeconds = 7200;

    public sealed record Profile(string OpenId, string Nickname, int Sex);

    /// <summary>
    /// The expiry is exclusive: a code is refused from that very millisecond on.
    /// </summary>
    sealed record Code(Profile Profile, long ExpiresAtMs);

    /// <summary>
    /// Immutable: Expire puts a changed copy in the list, so a Token handed out earlier keeps its
    /// old expiry.
    /// </summary>
    public sealed record Token(string Value, Profile Profile, long IssuedAtMs, long ExpiresAtMs);

    /// <summary>
    /// Guards the three collections below; each method holds it for its whole check and change.
    /// </summary>
    readonly Lock mLock = new();
    /// <summary>
    /// Holds codes not yet tried; the first attempt to exchange one moves it to mUsed, even when it
    /// has expired.
    /// </summary>
    readonly Dictionary<string, Code> mCodes = new(StringComparer.Ordinal);
    // A code once exchanged stays here, so a second use is told apart from an unknown code.
    readonly HashSet<string> mUsed = new(StringComparer.Ordinal);
    /// <summary>
    /// Expired tokens are kept, which lets Find answer 42001 for them instead of the 40001 of an
    /// unknown token.
    /// </summary>
    readonly List<Token> mTokens = [];

    public string IssueCode(Profile profile, long nowMs)
    {
        var code = Random(16);
        // The long factor gives the lifetime in milliseconds: a code issued at 1,000 expires at
        // 301,000.
        lock (mLock) mCodes[code] = new Code(profile, nowMs + kCodeSeconds * 1000L);
        return code;
    }

    /// <summary>Takes a code (it cannot be used again): the token, or the refusal's errcode and text.</summary>
    public (Token? Token, int Errcode, string Errmsg) Exchange(string code, long nowMs)
    {
        lock (mLock)
        {
            // Must come before the lookup in mCodes: a used code is no longer there and would
            // otherwise be reported as unknown.
            if (mUsed.Contains(code)) return (null, 40163, "code been used");
            // Removing under the lock is what makes a code single-use: of two simultaneous
            // requests, one takes it and the other is told it has been used.
            if (!mCodes.Remove(code, out var found)) return (null, 40029, "invalid code");
            mUsed.Add(code);
            // Tested after the code is marked used, so a late first attempt gets 40029 and a
            // repeat of it gets 40163.
            if (found.ExpiresAtMs <= nowMs) return (null, 40029, "invalid code (expired)");
            var token = new Token(Random(32), found.Profile, nowMs, nowMs + kTokenSeconds * 1000L);
            mTokens.Add(token);
            return (token, 0, "");
        }
    }

    public (Token? Token, int Errcode, string Errmsg) Find(string value, long nowMs)
    {
        lock (mLock)
        {
            var token = mTokens.FirstOrDefault(t => t.Value == value);
            if (token is null) return (null, 40001, "invalid access_token");
            return token.ExpiresAtMs <= nowMs ? (null, 42001, "access_token expired") : (token, 0, "");
        }
    }

    /// <summary>Ends the tokens of one open id (all when null) now; how many were still live.</summary>
    public int Expire(string? openId, long nowMs)
    {
        lock (mLock)
        {
            var count = 0;
            for (var i = 0; i < mTokens.Count; i++)
            {
                var t = mTokens[i];
                // Passing over tokens already expired keeps their earlier expiry and leaves them
                // out of the count.
                if ((openId is not null && t.Profile.OpenId != openId) || t.ExpiresAtMs <= nowMs) continue;
                // An expiry equal to now ends the token at once, because Find refuses when the
                // expiry is at or before the current time.
                mTokens[i] = t with { ExpiresAtMs = nowMs };
                count++;
            }
            return count;
        }
    }

    public IReadOnlyList<Token> Tokens()
    {
        // A copy made under the lock, so the caller can walk it while other requests add or expire
        // tokens.
        lock (mLock) return [.. mTokens];
    }

    /// <summary>
    /// Each byte gives two hex digits: 16 bytes make a 32-character code, 32 bytes a 64-character
    /// token.
    /// </summary>
    static string Random(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
}

/// <summary>
/// Development stand-ins of the sign-in provider's OAuth endpoints, in the shape its clients read: the code
/// exchange, the profile, the avatar image service; and the operator's code issue and token expiry under /dev/.
/// </summary>
internal static class SignInEndpoints
{
    public const string kTokenPath = "/sns/oauth2/access_token";
    public const string kUserInfoPath = "/sns/userinfo";
    public const string kAvatarPrefix = "/wx/avatar/";
    /// <summary>
    /// Both the side of the picture in pixels and the only size the avatar route answers to.
    /// </summary>
    public const int kAvatarSize = 132;
    /// <summary>The open id of the placeholder avatar.</summary>
    public const string kPlaceholder = "placeholder";

    public sealed class CodeInput
    {
        public string? OpenId { get; set; }
        public string? Nickname { get; set; }
        public int? Sex { get; set; }
    }

    public sealed class ExpireInput
    {
        public string? OpenId { get; set; }
    }

    static readonly JsonSerializerOptions kReplyJson = new() { Encoder = Replies.AdminJson.Encoder };

    public static void Map(IEndpointRouteBuilder app, BackendState state)
    {
        app.MapGet(kTokenPath, ctx => Token(ctx, state));
        app.MapGet(kUserInfoPath, ctx => UserInfo(ctx, state));
        app.MapGet(kAvatarPrefix + "{openId}/{size}", ctx =>
        {
            if ((string)ctx.Request.RouteValues["size"]! != kAvatarSize.ToString())
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            return Avatar(ctx, (string)ctx.Request.RouteValues["openId"]!);
        });

        var dev = app.MapGroup(LoopbackOnly.kAdminPrefix + "/wx");
        dev.MapPost("/code", async ctx =>
        {
            var fault = "";
            var input = RequestBody.Of(ctx).Length == 0 ? new CodeInput() : RequestBody.Json<CodeInput>(ctx, RequestBody.AdminRead, out fault);
            if (input is null)
            {
                await RequestBody.Refuse(ctx, fault);
                return;
            }
            if (await Identifiers.RefuseAsync(ctx, ("openId", input.OpenId))) return;
            var profile = new SignInGrants.Profile(
                string.IsNullOrWhiteSpace(input.OpenId) ? "o" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(13)) : input.OpenId.Trim(),
                input.Nickname ?? "Player", input.Sex ?? 0);
            var code = state.SignIn.IssueCode(profile, state.NowMs);
            await Replies.Admin(ctx, new { code, openId = profile.OpenId, expiresIn = SignInGrants.kCodeSeconds });
        });
        dev.MapPost("/expire", async ctx =>
        {
            var fault = "";
            var input = RequestBody.Of(ctx).Length == 0 ? new ExpireInput() : RequestBody.Json<ExpireInput>(ctx, RequestBody.AdminRead, out fault);
            if (input is null)
            {
                await RequestBody.Refuse(ctx, fault);
                return;
            }
            if (await Identifiers.RefuseAsync(ctx, ("openId", input.OpenId))) return;
            await Replies.Admin(ctx, new { expired = state.SignIn.Expire(NullIfBlank(input.OpenId), state.NowMs) });
        });
        // The token values stay out: the list is for seeing who holds one and until when.
        dev.MapGet("/tokens", ctx =>
        {
            var now = state.NowMs;
            return Replies.Admin(ctx, state.SignIn.Tokens().Select(t => new
            {
                openId = t.Profile.OpenId, issuedAt = t.IssuedAtMs, expiresAt = t.ExpiresAtMs, expired = t.ExpiresAtMs <= now,
            }).ToList());
        });
    }

    /// <summary>
    /// The settings, grant type, app id and secret are checked before Exchange, because Exchange
    /// spends the code. A request with a wrong secret leaves the code usable.
    /// </summary>
    static Task Token(HttpContext ctx, BackendState state)
    {
        var query = ctx.Request.Query;
        var options = state.Options;
        if (options.WxAppId.Length == 0 || options.WxSecret.Length == 0)
            return Error(ctx, 40013, "sign-in is not configured on this backend");
        if (query["grant_type"].ToString() != "authorization_code") return Error(ctx, 40002, "invalid grant_type");
        if (!SameText(query["appid"].ToString(), options.WxAppId)) return Error(ctx, 40013, "invalid appid");
        if (!SameText(query["secret"].ToString(), options.WxSecret)) return Error(ctx, 40125, "invalid appsecret");
        var (token, errcode, errmsg) = state.SignIn.Exchange(query["code"].ToString(), state.NowMs);
        if (token is null) return Error(ctx, errcode, errmsg);
        // The refresh token is random text that is not stored. The lifetime goes out in seconds,
        // though the grant keeps its expiry in milliseconds.
        return Json(ctx, new Dictionary<string, object>
        {
            ["access_token"] = token.Value,
            ["expires_in"] = SignInGrants.kTokenSeconds,
            ["refresh_token"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)),
            ["openid"] = token.Profile.OpenId,
            ["scope"] = "snsapi_userinfo",
        });
    }

    static Task UserInfo(HttpContext ctx, BackendState state)
    {
        var query = ctx.Request.Query;
        var (token, errcode, errmsg) = state.SignIn.Find(query["access_token"].ToString(), state.NowMs);
        if (token is null) return Error(ctx, errcode, errmsg);
        // A live token is not enough: the open id in the query must be the one the token was
        // issued for.
        if (query["openid"].ToString() != token.Profile.OpenId) return Error(ctx, 40003, "invalid openid");
        var profile = token.Profile;
        // The avatar address reuses the scheme and host of this request, so it points where the
        // client already reached the backend. The open id is escaped because an operator may have
        // chosen any text.
        return Json(ctx, new Dictionary<string, object>
        {
            ["openid"] = profile.OpenId,
            ["nickname"] = profile.Nickname,
            ["sex"] = profile.Sex,
            ["headimgurl"] = $"{ctx.Request.Scheme}://{ctx.Request.Host}{kAvatarPrefix}{Uri.EscapeDataString(profile.OpenId)}/{kAvatarSize}",
        });
    }

    // Both sides hashed first, so the comparison takes the same time whatever the lengths and contents.
    static bool SameText(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)),
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    static Task Error(HttpContext ctx, int errcode, string errmsg) =>
        Json(ctx, new Dictionary<string, object> { ["errcode"] = errcode, ["errmsg"] = errmsg });

    // The provider answers 200 with a JSON body for refusals too; clients read the errcode.
    static Task Json(HttpContext ctx, Dictionary<string, object> body) =>
        Replies.Text(ctx, StatusCodes.Status200OK, "application/json; charset=utf-8", JsonSerializer.Serialize(body, kReplyJson));

    static async Task Avatar(HttpContext ctx, string openId)
    {
        var png = AvatarPng(openId);
        ctx.Response.ContentType = "image/png";
        ctx.Response.ContentLength = png.Length;
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        await ctx.Response.Body.WriteAsync(png, ctx.RequestAborted);
    }

    /// <summary>A 132×132 PNG in two colours drawn from the open id: the same id always gets the same picture.</summary>
    public static byte[] AvatarPng(string openId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(openId));
        const int n = kAvatarSize;
        // Rows of RGB pixels, each after its filter byte (0: none): a light ring around a darker disc.
        var raw = new byte[n * (1 + n * 3)];
        // The array starts zeroed, so the loop skips each row's filter byte and it stays 0. A row
        // is 1 + 396 bytes, 52,404 for the picture.
        for (var y = 0; y < n; y++)
        {
            var row = y * (1 + n * 3);
            for (var x = 0; x < n; x++)
            {
                // Half a pixel is added to measure from pixel centres: x runs from 0 to 131 and dx
                // from -65.5 to 65.5, which keeps the disc centred.
                var dx = x - n / 2 + 0.5;
                var dy = y - n / 2 + 0.5;
                // The disc's radius is 0.3 × 132 = 39.6 pixels; comparing squares avoids a square
                // root.
                var inner = dx * dx + dy * dy < (n * 0.3) * (n * 0.3);
                var i = row + 1 + x * 3;
                // Halving a hash byte gives 0 to 127 for the disc, and adding 128 gives 128 to 255
                // outside it, so the disc is darker in each channel whatever the hash.
                raw[i] = inner ? (byte)(hash[0] / 2) : (byte)(128 + hash[3] / 2);
                raw[i + 1] = inner ? (byte)(hash[1] / 2) : (byte)(128 + hash[4] / 2);
                raw[i + 2] = inner ? (byte)(hash[2] / 2) : (byte)(128 + hash[5] / 2);
            }
        }
        using var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, since that writes its last block
        // and checksum. PNG requires the zlib wrapping, not bare deflate.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        // Width, height, bit depth and colour type fill the first ten bytes; the last three stay 0
        // for standard compression, standard filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, n);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), n);
        header[8] = 8; // bit depth
        header[9] = 2; // RGB
        using var png = new MemoryStream();
        // The signature comes first, and the chunk order matters: IHDR must open the picture and
        // IEND must close it.
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum, numbers big-endian. The length counts the data
    /// alone, while the checksum covers type and data, which is why those two are joined first.
    /// IEND has length 0 and a checksum of its four letters.
    /// </summary>
    static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        png.Write(four);
    }

    /// <summary>
    /// One entry per byte value: the effect of shifting that byte through the reflected CRC-32
    /// polynomial. Entry 128 shifts down to 1 in seven steps, and the eighth yields 0xEDB88320.
    /// </summary>
    static readonly uint[] kCrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// PNG's CRC-32 starts from all ones and is inverted at the end; leaving out either step makes
    /// readers reject the chunk.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = kCrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    static string? NullIfBlank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}
