using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Spinara.Host;
using Velbo.Game;

namespace Velbo.Internal;

/// <summary>
/// The pieces of a sign-in with the messaging provider's OAuth service: the authorization code the native side
/// hands back is exchanged for a token, the token is kept (with its expiry), the public profile is read and the
/// avatar downloaded as a 132×132 sprite. Nothing in the game starts a sign-in; the pieces are ready for when
/// one is wanted.
/// </summary>
/// <remarks>
/// Settings: "Sdk:SignIn:Host" (the OAuth service's base address), "Sdk:SignIn:AppId" and "Sdk:SignIn:Secret";
/// none of them is logged. A sign-in is complete (<see cref="onLoginCallback"/>) only once the code was
/// exchanged and the profile read; anything else ends in <see cref="onLoginFailed"/>.
/// </remarks>
public static class TLWeiXin
{
    public const string kHostSetting = "Sdk:SignIn:Host";
    public const string kAppIdSetting = "Sdk:SignIn:AppId";
    public const string kSecretSetting = "Sdk:SignIn:Secret";

    public const string TOKEN_KEY = "user_wx_token_key";
    /// <summary>The kept token's open id and its end (UTC milliseconds): a token is not reused after it.</summary>
    public const string kOpenIdKey = "user_wx_openid_key";
    public const string kTokenExpiryKey = "user_wx_token_expiry_key";
    public const int headSize = 132;
    /// <summary>Avatars are outside input: bigger replies are refused.</summary>
    public const int kMaxHeadBytes = 256 * 1024;
    public const string kPlaceholderPath = "/wx/avatar/placeholder/132";

    // OAuth errcodes meaning the token itself is no good (invalid, expired): it is dropped.
    static ReadOnlySpan<int> kDeadTokenCodes => [40001, 40014, 42001];

    static SignInState S => GameSession.Current.Sdk.SignIn;

    static string sHost => S.sHost;
    public static string kWXAppId { get => S.kWXAppId; set => S.kWXAppId = value; }
    public static string kWXSecret { get => S.kWXSecret; set => S.kWXSecret = value; }

    public static string code { get => S.code; set => S.code = value; }
    public static string token { get => S.token; set => S.token = value; }
    public static string openId { get => S.openId; set => S.openId = value; }
    public static string name { get => S.name; set => S.name = value; }
    public static int sex { get => S.sex; set => S.sex = value; }
    public static string headUrl { get => S.headUrl; set => S.headUrl = value; }
    public static Sprite? headSprite { get => S.headSprite; set => S.headSprite = value; }

    /// <summary>The sign-in is complete: token and profile are known.</summary>
    public static event Action? onLoginCallback { add => S.onLoginCallback += value; remove => S.onLoginCallback -= value; }
    /// <summary>The sign-in did not complete, with the reason (never a credential).</summary>
    public static event Action<string>? onLoginFailed { add => S.onLoginFailed += value; remove => S.onLoginFailed -= value; }
    /// <summary>The avatar is ready in <see cref="headSprite"/>.</summary>
    public static event Action? onUserDataCallback { add => S.onUserDataCallback += value; remove => S.onUserDataCallback -= value; }

    /// <summary>Reads the three settings; an empty one leaves sign-in refused before any request.</summary>
    public static void Configure(IConfiguration pSettings) => Configure(GameSession.Current, pSettings);

    /// <summary>As <see cref="Configure(IConfiguration)"/>, for the game of <paramref name="pSession"/>.</summary>
    public static void Configure(GameSession pSession, IConfiguration pSettings)
    {
        var s = pSession.Sdk.SignIn;
        s.sHost = (pSettings[kHostSetting] ?? "").Trim().TrimEnd('/');
        s.kWXAppId = (pSettings[kAppIdSetting] ?? "").Trim();
        s.kWXSecret = (pSettings[kSecretSetting] ?? "").Trim();
    }

    public static void Init() { }

    public static void Login() { }

    static long NowMs =>
        new DateTimeOffset(DateTime.SpecifyKind(GameSession.Current.Host.Time.UtcNow, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    /// <summary>The native side's answer: for <see cref="PluginCmd.WxLogin"/>, its "result" object's "code"
    /// starts the exchange.</summary>
    public static void OnOcData(PluginCmd pCmd, JsonObject? pData)
    {
        TLogger.Debug("TT___TLWeiXin OnOcData " + pCmd);
        if (pCmd != PluginCmd.WxLogin) return;
        if (pData?["result"] is not JsonObject result) return;
        code = result["code"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
        // The code is a credential until it is used: its length only.
        TLogger.Debug($"TT___TLWeiXin OnOcData Code ({code.Length} characters)");
        GetToken();
    }

    /// <summary>The address of the code exchange; the keys in the provider's order.</summary>
    public static string tokenUrl =>
        $"{sHost}/sns/oauth2/access_token?appid={Uri.EscapeDataString(kWXAppId)}&secret={Uri.EscapeDataString(kWXSecret)}" +
        $"&code={Uri.EscapeDataString(code)}&grant_type=authorization_code";

    /// <summary>With a kept token that has not ended, reads the profile; otherwise exchanges the code.</summary>
    public static void GetToken()
    {
        if (LoadToken())
        {
            GetUserData();
            return;
        }
        if (sHost.Length == 0 || kWXAppId.Length == 0 || kWXSecret.Length == 0)
        {
            Fail($"sign-in is not configured ({kHostSetting}, {kAppIdSetting}, {kSecretSetting})");
            return;
        }
        if (code.Length == 0)
        {
            Fail("no authorization code");
            return;
        }
        NetMgr.GetText(tokenUrl, static reply =>
        {
            // A code is good for one exchange, whatever its outcome.
            code = "";
            if (SaveToken(reply)) GetUserData();
            else Fail(reply.Length == 0 ? "the token service did not answer" : "the code was refused" + ErrText(reply));
        });
    }

    static bool LoadToken()
    {
        var kept = PersistHelper.GetString(TOKEN_KEY);
        if (kept.Length == 0) return false;
        if (!long.TryParse(PersistHelper.GetString(kTokenExpiryKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var end)
            || end <= NowMs)
        {
            ClearToken();
            return false;
        }
        token = kept;
        openId = PersistHelper.GetString(kOpenIdKey);
        return true;
    }

    /// <summary>Keeps a token reply's token, open id and end; false (nothing kept) for anything else.</summary>
    public static bool SaveToken(string? pData)
    {
        if (Parse(pData) is not { } reply) return false;
        var value = Text(reply, "access_token");
        if (value.Length == 0) return false;
        token = value;
        openId = Text(reply, "openid");
        var seconds = reply["expires_in"] is JsonValue e && e.TryGetValue<long>(out var n) ? Math.Max(0, n) : 0;
        PersistHelper.SetString(TOKEN_KEY, token);
        PersistHelper.SetString(kOpenIdKey, openId);
        PersistHelper.SetString(kTokenExpiryKey, (NowMs + seconds * 1000).ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Forgets the token, here and in the preferences.</summary>
    public static void ClearToken()
    {
        token = "";
        openId = "";
        PersistHelper.Delete(TOKEN_KEY);
        PersistHelper.Delete(kOpenIdKey);
        PersistHelper.Delete(kTokenExpiryKey);
    }

    /// <summary>Reads the profile with the token; the sign-in completes in <see cref="HandleUserInfo"/>.</summary>
    public static void GetUserData()
    {
        if (sHost.Length == 0)
        {
            Fail($"sign-in is not configured ({kHostSetting})");
            return;
        }
        NetMgr.GetText($"{sHost}/sns/userinfo?access_token={Uri.EscapeDataString(token)}&openid={Uri.EscapeDataString(openId)}",
            HandleUserInfo);
    }

    /// <summary>A profile reply: the sign-in is complete and the avatar is fetched. A refused token is dropped.</summary>
    public static void HandleUserInfo(string? pData)
    {
        if (Parse(pData) is not { } reply || Text(reply, "openid").Length == 0)
        {
            var errcode = Parse(pData)?["errcode"] is JsonValue c && c.TryGetValue<int>(out var n) ? n : 0;
            if (kDeadTokenCodes.Contains(errcode)) ClearToken();
            Fail(string.IsNullOrEmpty(pData) ? "the profile service did not answer" : "the profile was refused" + ErrText(pData));
            return;
        }
        name = Text(reply, "nickname");
        sex = reply["sex"] is JsonValue s && s.TryGetValue<int>(out var value) ? value : 0;
        TLogger.Debug("TT___WX调用回调");
        S.onLoginCallback?.Invoke();
        var url = Text(reply, "headimgurl");
        if (url.Length == 0) return;
        headUrl = url;
        HandleHeadUrl(url);
    }

    /// <summary>Downloads an avatar: https, or http to this machine only; at most <see cref="kMaxHeadBytes"/>.</summary>
    public static void HandleHeadUrl(string pUrl)
    {
        if (!Uri.TryCreate(pUrl, UriKind.Absolute, out var uri) ||
            !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri))) || uri.UserInfo.Length > 0)
        {
            TLogger.Warning("TT___TLWeiXin avatar refused: not an https address");
            return;
        }
        var net = NetMgr.GetNet(uri.AbsoluteUri, null, null);
        net.dataCallback = HandleHeadIcon;
        net.maxBytes = kMaxHeadBytes;
        NetMgr.Send(net);
    }

    /// <summary>The provider's placeholder avatar (its address ends with the size).</summary>
    public static void TempHeadUrl()
    {
        if (sHost.Length == 0) return;
        HandleHeadUrl(sHost + kPlaceholderPath);
    }

    /// <summary>Decodes the avatar through the host into the 132×132 <see cref="headSprite"/>.</summary>
    public static void HandleHeadIcon(byte[]? pData)
    {
        if (pData == null || pData.Length == 0 || pData.Length > kMaxHeadBytes)
        {
            TLogger.Warning("TT___TLWeiXin avatar not loaded");
            return;
        }
        var images = GameSession.Current.Host.Images;
        var texture = images.CreateTexture(pData, out var error);
        if (texture == null)
        {
            TLogger.Warning("TT___TLWeiXin avatar not loaded: " + error);
            return;
        }
        if (headSprite?.Texture is { } old) images.Release(old);
        // Shown at 132×132 whatever size the service sent.
        headSprite = new Sprite("wxHead", new Vector2(headSize, headSize))
        {
            Texture = texture,
            Source = new RectF(0, 0, texture.Width, texture.Height),
        };
        S.onUserDataCallback?.Invoke();
    }

    static bool IsLoopback(Uri pUri) =>
        pUri.IsLoopback || (IPAddress.TryParse(pUri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    static void Fail(string pWhy)
    {
        TLogger.Warning("TT___TLWeiXin sign-in failed: " + pWhy);
        S.onLoginFailed?.Invoke(pWhy);
    }

    static JsonObject? Parse(string? pData)
    {
        if (string.IsNullOrEmpty(pData)) return null;
        try
        {
            if (JsonNode.Parse(pData) is not JsonObject reply) return null;
            // Members are read lazily and a repeated name throws at the first read: read them here.
            _ = reply.Count;
            return reply;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            return null;
        }
    }

    static string Text(JsonObject pObject, string pKey) =>
        pObject[pKey] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    // The provider's refusal number only: its message may quote what was sent.
    static string ErrText(string? pData) =>
        Parse(pData)?["errcode"] is JsonValue c && c.TryGetValue<int>(out var n) ? $" (errcode {n})" : "";
}
