using System.Collections;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Spinara.Host;
using Spinara.Protocol;
using Velbo.Game;
using Velbo.Kit;

namespace Velbo.Share;

/// <summary>One form field of a partner request.</summary>
public struct CompareData
{
    public string key;
    public string value;

    public CompareData(string pKey, string pValue)
    {
        key = pKey;
        value = pValue;
    }
}

/// <summary>
/// Client of the ad-worth partner: registers the device, fetches the partner's ad unit configuration and reports
/// each ad impression, every request a form POST over https signed with an MD5 over the sorted fields, the app
/// key and the secret key. Complete but dormant: nothing in this game calls <see cref="Init(string, string, string)"/>,
/// <see cref="Login"/>, <see cref="GetConfig"/> or <see cref="SendImpression"/>. Main thread only.
/// </summary>
/// <remarks>
/// The "mediation" field says "mopub" for every runtime but IronSource, also for the one this game runs; the
/// partner's contract knows only those two labels, so it stays as the partner expects it.
/// <para>Every caller of <see cref="GetConfig"/> is answered: callers that come while a request is in flight
/// get the same reply, and a request the network manager discards delivers "" so a later call asks again.</para>
/// </remarks>
public static class WdApi
{
    public const string kLoginProtocal = PartnerApi.kLoginPath;
    public const string kAdProtocal = PartnerApi.kAdPath;
    public const string kConfProtocal = PartnerApi.kConfPath;
    public const string kAdKey = "wd_ad_key";

    public const string kHostSetting = "Partner:Host";
    public const string kAppKeySetting = "Partner:AppKey";
    public const string kSecretKeySetting = "Partner:SecretKey";
    public const string kAllCharSetting = "Partner:AllChar";

    /// <summary>Repeats of one impression type closer than this (app seconds) are not reported.</summary>
    public const float kRepeatSeconds = 3.0f;
    public const int kNonceMin = 7;
    public const int kNonceMaxExclusive = 15;
    public const int kAlphabetLength = 36;
    internal const string kPlainAlphabet = "0123456789abcdefghijklmnopqrstuvwxyz";
    const int kSignCapacity = 256;

    static WdApiState S => GameSession.Current.Analytics.Wd;

    public static string kLogin { get => S.kLogin; set => S.kLogin = value; }
    public static string kAd { get => S.kAd; set => S.kAd = value; }
    public static string kConf { get => S.kConf; set => S.kConf = value; }
    public static string sUrl { get => S.sUrl; set => S.sUrl = value; }
    public static string sAppKey { get => S.sAppKey; set => S.sAppKey = value; }
    public static string sSecretKey { get => S.sSecretKey; set => S.sSecretKey = value; }
    public static string allChar { get => S.allChar; set => S.allChar = value; }
    public static float lastTime { get => S.lastTime; set => S.lastTime = value; }
    public static int lastType { get => S.lastType; set => S.lastType = value; }
    public static string sBundleId { get => S.sBundleId; set => S.sBundleId = value; }
    public static string sTimeZone { get => S.sTimeZone; set => S.sTimeZone = value; }
    public static string sVersionCode { get => S.sVersionCode; set => S.sVersionCode = value; }
    public static string sIdfa { get => S.sIdfa; set => S.sIdfa = value; }
    public static string sAppflyerId { get => S.sAppflyerId; set => S.sAppflyerId = value; }

    /// <summary>Whether a configuration request is in flight.</summary>
    public static bool isConfigPending => S.sConfCallback != null;

    /// <summary>Reads the partner settings (host, app key, secret key, nonce alphabet). Starts nothing: the
    /// client stays dormant until a caller runs <see cref="Init()"/>. Values are never logged.</summary>
    public static void Configure(IConfiguration pSettings, IHostLog pLog) => Configure(GameSession.Current, pSettings, pLog);

    /// <summary>As <see cref="Configure(IConfiguration, IHostLog)"/>, for the game of <paramref name="pSession"/>.</summary>
    public static void Configure(GameSession pSession, IConfiguration pSettings, IHostLog pLog)
    {
        var s = pSession.Analytics.Wd;
        s.sSetHost = pSettings[kHostSetting]?.Trim() ?? "";
        s.sSetAppKey = pSettings[kAppKeySetting]?.Trim() ?? "";
        s.sSetSecretKey = pSettings[kSecretKeySetting] ?? "";
        var alphabet = pSettings[kAllCharSetting]?.Trim() ?? "";
        if (IsAlphabet(alphabet))
        {
            s.allChar = alphabet;
            return;
        }
        s.allChar = kPlainAlphabet;
        if (alphabet.Length > 0)
            pLog.Warning($"{kAllCharSetting} is not the ten digits and 26 lower-case letters, each once; nonces use them in plain order");
    }

    /// <summary><see cref="Init(string, string, string)"/> with the configured settings.</summary>
    public static void Init()
    {
        var s = S;
        Init(s.sSetHost, s.sSetAppKey, s.sSetSecretKey);
    }

    /// <summary>Stores host and keys and builds the three addresses.</summary>
    public static void Init(string pUrl, string pAppkey, string pSecretKey)
    {
        var s = S;
        s.sUrl = pUrl ?? "";
        s.sAppKey = pAppkey ?? "";
        s.sSecretKey = pSecretKey ?? "";
        s.kLogin = "https://" + s.sUrl + kLoginProtocal;
        s.kAd = "https://" + s.sUrl + kAdProtocal;
        s.kConf = "https://" + s.sUrl + kConfProtocal;
    }

    // ---- requests ------------------------------------------------------------------------------

    public static void Login()
    {
        var list = ListPool<CompareData>.Get();
        AddCommon(list);
        list.Insert(0, new CompareData(PartnerApi.kAfId, AppsflyerId()));
        list.Add(new CompareData(PartnerApi.kIdfa, Idfa()));
        list.Add(new CompareData(PartnerApi.kVersion, VersionCode()));
        list.Add(new CompareData(PartnerApi.kTimezone, TimeZone()));
        var form = SignedForm(list);
        NetMgr.GetText2(kLogin, form, OnLoginCallback);
    }

    /// <summary>Asks for the partner's ad unit configuration; <paramref name="pCallback"/> gets the "ad_unit" text,
    /// or "" when there is none. A call while one is in flight waits for the same reply.</summary>
    public static void GetConfig(EventCallback<string>? pCallback)
    {
        var s = S;
        if (s.sConfCallback != null)
        {
            if (pCallback != null) s.sConfCallback.Add(pCallback);
            return;
        }
        s.sConfCallback = [];
        if (pCallback != null) s.sConfCallback.Add(pCallback);
        var list = ListPool<CompareData>.Get();
        AddCommon(list);
        list.Insert(0, new CompareData(PartnerApi.kAfId, AppsflyerId()));
        list.Add(new CompareData(PartnerApi.kKey, PartnerApi.kAdUnit));
        var net = NetMgr.GetNetForm(kConf, SignedForm(list));
        net.textCallback = OnConfigCallback;
        // Discarded by the manager's clear, it still answers (""), or no later call would ever ask again.
        net.failOnDiscard = true;
        NetMgr.Send(net);
    }

    /// <summary>Reports an impression of type <paramref name="pType"/> with the last impression payload, unless the
    /// same type was reported less than <see cref="kRepeatSeconds"/> ago.</summary>
    public static void SendImpression(int pType)
    {
        var session = GameSession.Current;
        var host = session.Host;
        var s = session.Analytics.Wd;
        var now = host.Clock.Time;
        if (now - s.lastTime < kRepeatSeconds && pType == s.lastType) return;
        s.lastTime = now;
        s.lastType = pType;
        var list = ListPool<CompareData>.Get();
        AddCommon(list);
        list.Insert(0, new CompareData(PartnerApi.kAfId, AppsflyerId()));
        list.Add(new CompareData(PartnerApi.kImpressionData, VelboAd.mopubJson ?? ""));
        list.Add(new CompareData(PartnerApi.kMediation, GetAdPlatform()));
        list.Add(new CompareData(PartnerApi.kType, pType.ToString(CultureInfo.InvariantCulture)));
        var form = SignedForm(list);
        host.Coroutines.Start(PostOnce(kAd, form), VelboApplication.instance);
        VelboAd.mopubJson = "";
    }

    // One attempt, no time-out of its own; the outcome only reaches the diagnostic callback.
    static IEnumerator PostOnce(string pUrl, IReadOnlyList<KeyValuePair<string, string>> pForm)
    {
        var transfer = NetTransfer.PostForm(pUrl, pForm);
        transfer.SendWebRequest();
        while (!transfer.isDone) yield return null;
        OnImpressCallback(transfer.isNetworkError || transfer.isHttpError ? transfer.error : transfer.text);
        try
        {
            transfer.Dispose();
        }
        catch (Exception ex)
        {
            TLogger.Error(ex.Message);
        }
    }

    // ---- signing -------------------------------------------------------------------------------

    /// <summary>Signs the pooled list, turns it into the form to send (the sorted fields, "app_key", then
    /// "signature") and returns the list to its pool.</summary>
    static List<KeyValuePair<string, string>> SignedForm(ExList<CompareData> pList)
    {
        var sign = GetSign(pList);
        var form = new List<KeyValuePair<string, string>>(pList.Count + 1);
        for (var i = 0; i < pList.Count; i++) form.Add(new(pList[i].key, pList[i].value));
        form.Add(new(PartnerApi.kSignature, sign));
        ListPool<CompareData>.Release(pList);
        return form;
    }

    /// <summary>Sorts the list by key (ordinal), appends ("app_key", <see cref="sAppKey"/>) and returns the
    /// signature: the upper-case MD5 of the escaped, joined, lower-cased pairs with the secret key after them.</summary>
    public static string GetSign(List<CompareData> pList)
    {
        pList.Sort(static (a, b) => PartnerApi.CompareKeys(a.key, b.key));
        var s = S;
        pList.Add(new CompareData(PartnerApi.kAppKey, s.sAppKey));
        var pairs = new KeyValuePair<string, string>[pList.Count];
        for (var i = 0; i < pList.Count; i++) pairs[i] = new(pList[i].key, pList[i].value ?? "");
        var sb = StringBuilderPool.Aquire(kSignCapacity);
        PartnerApi.AppendSigningText(sb, pairs, s.sSecretKey);
        return AlgorTool.Md5(StringBuilderPool.GetString(sb)).ToUpperInvariant();
    }

    /// <summary>Appends "bundle_id", "timestamp" and "nonce", in this order.</summary>
    public static void AddCommon(List<CompareData> pList)
    {
        pList.Add(new CompareData(PartnerApi.kBundleId, BundleId()));
        pList.Add(new CompareData(PartnerApi.kTimestamp, TimeUtil.GetUTCTimeStamp().ToString(CultureInfo.InvariantCulture)));
        pList.Add(new CompareData(PartnerApi.kNonce, GetRandomStr()));
    }

    public static string GetAdPlatform() => VelboAd.adRuntime == AdRuntime.IronSource ? "ironsource" : "mopub";

    /// <summary>A new nonce from the host's secure random source: 7 to 14 characters, each from the first 35 of
    /// <see cref="allChar"/> (its last character never occurs).</summary>
    public static string GetRandomStr()
    {
        var session = GameSession.Current;
        var random = session.Host.SecureRandom;
        var alphabet = session.Analytics.Wd.allChar;
        var length = Draw(random, kNonceMin, kNonceMaxExclusive);
        return string.Create(length, (random, alphabet), static (chars, s) =>
        {
            for (var i = 0; i < chars.Length; i++) chars[i] = s.alphabet[Draw(s.random, 0, kAlphabetLength - 1)];
        });
    }

    /// <summary>Uniform in [min, max) from the secure source: 32-bit draws, those in the incomplete last block
    /// thrown away, so no value is favoured.</summary>
    static int Draw(ISecureRandom pRandom, int pMin, int pMaxExclusive)
    {
        var range = (uint)(pMaxExclusive - pMin);
        var limit = uint.MaxValue - uint.MaxValue % range;
        Span<byte> four = stackalloc byte[4];
        while (true)
        {
            pRandom.Fill(four);
            var v = BitConverter.ToUInt32(four);
            if (v < limit) return pMin + (int)(v % range);
        }
    }

    static bool IsAlphabet(string pText)
    {
        if (pText.Length != kAlphabetLength) return false;
        Span<bool> seen = stackalloc bool[kAlphabetLength];
        foreach (var c in pText)
        {
            var i = c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'z' ? 10 + c - 'a' : -1;
            if (i < 0 || seen[i]) return false;
            seen[i] = true;
        }
        return true;
    }

    // ---- replies -------------------------------------------------------------------------------

    /// <summary>The reply is not examined; the diagnostic text is formed and not printed.</summary>
    public static void OnLoginCallback(string pData) => _ = "wd login: " + pData;

    public static void OnImpressCallback(string pData) => _ = "wd impression: " + pData;

    /// <summary>Reads the "ad_unit" text of a configuration reply, keeps it under "wd_ad_key" when both unit ids
    /// are at least 6 characters long, and answers every waiting caller with it ("" when the reply is not one).</summary>
    public static void OnConfigCallback(string pData)
    {
        var result = "";
        try
        {
            ReadAdUnit(pData, ref result);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            // A reply that is not the partner's shape gives what was read up to the fault.
        }
        var s = S;
        var waiting = s.sConfCallback;
        s.sConfCallback = null;
        if (waiting == null) return;
        foreach (var callback in waiting)
        {
            try
            {
                callback(result);
            }
            catch (Exception ex)
            {
                TLogger.Error(ex.Message + "\n" + ex.StackTrace);
            }
        }
    }

    static void ReadAdUnit(string pData, ref string pResult)
    {
        using var doc = JsonDocument.Parse(pData ?? "");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(PartnerApi.kStatus, out var status)) return;
        var statusText = status.ValueKind == JsonValueKind.String ? status.GetString() : status.GetRawText();
        if (!int.TryParse(statusText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) || code != PartnerApi.kStatusOk)
            return;
        var text = root.GetProperty(PartnerApi.kData).GetProperty(PartnerApi.kAdUnit).GetString() ?? "";
        pResult = text;
        using var unit = JsonDocument.Parse(text);
        var reward = unit.RootElement.GetProperty(PartnerApi.kReward).GetString() ?? "";
        var inter = unit.RootElement.GetProperty(PartnerApi.kInter).GetString() ?? "";
        if (reward.Length >= 6 && inter.Length >= 6) GameSession.Current.Host.Prefs.SetString(kAdKey, text);
    }

    // ---- device values, cached once non-empty ---------------------------------------------------

    static string BundleId() => sBundleId.Length > 0 ? sBundleId : sBundleId = VelboPlugin.current.GetBundleId() ?? "";
    static string TimeZone() => sTimeZone.Length > 0 ? sTimeZone : sTimeZone = VelboPlugin.current.GetTimeZone() ?? "";
    static string VersionCode() => sVersionCode.Length > 0 ? sVersionCode
        : sVersionCode = VelboPlugin.current.GetVersionCode().ToString(CultureInfo.InvariantCulture);
    static string Idfa() => sIdfa.Length > 0 ? sIdfa : sIdfa = VelboPlugin.current.GetIdfa() ?? "";
    static string AppsflyerId() => sAppflyerId.Length > 0 ? sAppflyerId : sAppflyerId = VelboSDK.GetAppsflyerId();
}
