using System.Buffers;
using System.Text;
using System.Text.Json;
using Spinara.Host;
using Velbo.Game;
using Velbo.Internal;

namespace Velbo.Share;

/// <summary>What a caller hands to the redemption page: the app, the redemption type and the balances.</summary>
public struct MarketParam
{
    public string appName;
    public PlayerAsset[] assets;
    /// <summary>1 for the cash redemption, 0 for the market.</summary>
    public int redeemType;
}

/// <summary>The record the redemption page receives, one shared instance holding the last caller's values.</summary>
public sealed class MarketData
{
    /// <summary>The assets sent when the caller gives none: both balances at zero.</summary>
    public static PlayerAsset[] empty =>
    [
        new PlayerAsset(PlayerAssetCode.Token, 0, 0, 0),
        new PlayerAsset(PlayerAssetCode.Coin, 0, 0, 0),
    ];

    public string deviceId = "";
    public string platform = "android";
    public string appName = "";
    public int redeemType;
    public PlayerAsset[] assets = empty;

    /// <summary>The shared record, its device id read.</summary>
    public static MarketData GetData()
    {
        var market = GameSession.Current.Analytics.Market;
        var data = market.sInstance ??= new MarketData();
        data.CheckDeviceId();
        return data;
    }

    /// <summary>
    /// Reads the Android id once. A device bridge that fails must not take the button down with it: the UDID
    /// stands in, and the Android id is read again at the next open. The device facade answers a failed read
    /// with "", so an empty id counts as not read, whatever the reason.
    /// </summary>
    public void CheckDeviceId()
    {
        if (deviceId.Length > 0) return;
        string id;
        try
        {
            id = VelboPlugin.current.GetAndroidId() ?? "";
        }
        catch (Exception ex)
        {
            TLogger.Error("MarketData: the Android id cannot be read, the UDID is sent instead: " + ex.Message);
            mFallbackId = VelboPlugin.current.GetUDID();
            return;
        }
        if (id.Length > 0)
        {
            deviceId = id;
            return;
        }
        // Said once: the facade has logged the bridge's own failure already.
        if (mFallbackId.Length == 0) TLogger.Warning("MarketData: no Android id, the UDID is sent instead");
        mFallbackId = VelboPlugin.current.GetUDID();
    }

    string mFallbackId = "";

    /// <summary>The id sent: the Android id, or the UDID while the Android id cannot be read.</summary>
    public string sentDeviceId => deviceId.Length > 0 ? deviceId : mFallbackId;

    /// <summary>The record as JSON, members in the page's order.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("deviceId", sentDeviceId);
            json.WriteString("platform", platform);
            json.WriteString("appName", appName);
            json.WriteNumber("redeemType", redeemType);
            json.WriteStartArray("assets");
            foreach (var asset in assets)
            {
                json.WriteStartObject();
                json.WriteString("code", asset.code);
                json.WriteString("value", asset.value);
                json.WriteString("reward", asset.reward);
                json.WriteString("targetValue", asset.targetValue);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

/// <summary>
/// Opens the redemption page of the marketing platform (setting "Game:MarketPage", ending in
/// "/index.html#/login/") in the system browser, with the record appended: JSON, Base64, scrambled and escaped.
/// The page reverses the scramble; it stays in the fragment, so no server sees it.
/// </summary>
public static class LomiraMarket
{
    /// <summary>Where the two swapped pieces start in the Base64 text; the page uses the same.</summary>
    public const int kFirstOffset = 6;
    public const int kSecondOffset = 12;
    public const int kPieceLength = 5;
    /// <summary>Stands for the first piece during the swap; cannot occur in Base64.</summary>
    public const string kMarker = "*";
    /// <summary>Frames before the push tag is sent, so the push service has started.</summary>
    public const int kTagDelayFrames = 200;
    /// <summary>The Android id's own tag: "deviceId" belongs to the id game entry reports, and sharing it would
    /// leave the tag holding whichever of the two arrived last.</summary>
    public const string kAndroidIdTag = "androidId";

    /// <summary>The record of the last open, for checks.</summary>
    public static MarketParam? lastParam => GameSession.Current.Analytics.Market.sLastParam;

    /// <summary>Sends the Android id as a push tag once the push service is up (the 201st frame pass).</summary>
    public static void Init() => UTimer.Action(DelayCall, kTagDelayFrames, 1, 1);

    public static void DelayCall()
    {
        var id = MarketData.GetData().sentDeviceId;
        if (id.Length == 0) return;
        TLOneSignal.SetTag(new Dictionary<string, string> { [kAndroidIdTag] = id });
    }

    /// <summary>Opens the page; false when there is no page address or it could not be opened.</summary>
    public static bool OpenMarket(MarketParam pParam) => OpenMarket(EntrySettings.current.MarketPage, pParam);

    public static bool OpenMarket(string pUrl, MarketParam pParam)
    {
        var session = GameSession.Current;
        session.Analytics.Market.sLastParam = pParam;
        if (string.IsNullOrEmpty(pUrl))
        {
            TLogger.Warning("LomiraMarket.OpenMarket: no redemption page address (setting Game:MarketPage)");
            return false;
        }
        TLogger.Debug($"LomiraMarket.OpenMarket: {pParam.appName}, redeem type {pParam.redeemType}, {pParam.assets?.Length ?? 0} balances");
        return session.Host.Urls.Open(BuildUrl(pUrl, pParam));
    }

    /// <summary>The page address with the record appended.</summary>
    public static string BuildUrl(string pUrl, MarketParam pParam)
    {
        var data = MarketData.GetData();
        data.appName = pParam.appName ?? "";
        data.redeemType = pParam.redeemType;
        data.assets = pParam.assets is { Length: > 0 } ? pParam.assets : MarketData.empty;
        return pUrl + Escape(Scramble(Convert.ToBase64String(Encoding.UTF8.GetBytes(data.ToJson()))));
    }

    /// <summary>
    /// Exchanges the two pieces found at the fixed offsets everywhere in the text. Applying it again to the
    /// result gives the text back, which is how the page reads it. A text too short for the pieces is left as it is.
    /// </summary>
    public static string Scramble(string pBase64)
    {
        if (pBase64.Length < kSecondOffset + kPieceLength) return pBase64;
        var first = pBase64.Substring(kFirstOffset, kPieceLength);
        var second = pBase64.Substring(kSecondOffset, kPieceLength);
        if (first == second) return pBase64;
        return pBase64.Replace(first, kMarker, StringComparison.Ordinal)
            .Replace(second, first, StringComparison.Ordinal)
            .Replace(kMarker, second, StringComparison.Ordinal);
    }

    /// <summary>The request signature's escaping: unreserved ASCII stays, a space is "+", every other byte "%xx"
    /// in lower case; for Base64 that turns "+", "/" and "=" into "%2b", "%2f" and "%3d".</summary>
    public static string Escape(string pText)
    {
        var text = new StringBuilder(pText.Length + 16);
        foreach (var b in Encoding.UTF8.GetBytes(pText))
        {
            if (b == ' ') text.Append('+');
            else if (b < 32 || b > 126 || "@&;:<>=?\"'/\\!#%+$,{}|^[]`".Contains((char)b)) text.Append('%').Append(b.ToString("x2"));
            else text.Append((char)b);
        }
        return text.ToString();
    }
}

/// <summary>The share SDK's start: the same as the marketing page's.</summary>
public static class ShareSDK
{
    public static void Init() => LomiraMarket.Init();
}
