using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Configuration;
using Spinara.Host;
using Velbo.Game;

namespace Velbo.Internal;

public enum TMobilePlatform
{
    TPluginBase = 1,
    TBugly = 2,
    TAppsflyer = 3,
    TFireBase = 4,
    TOneSignal = 5,
    TMopub = 6,
    TAdTiming = 7,
    TMaxSdk = 8,
    TIronSource = 9,
}

public enum TMobileState
{
    None = 1,
    Editor = 2,
    /// <summary>The SDK is part of the build.</summary>
    Add = 3,
}

/// <summary>One outside SDK's ids, keys and free parameters. The used id and key are the second entries.</summary>
public sealed class TMobileData
{
    public TMobilePlatform platform;
    public TMobileState state = TMobileState.None;
    public List<string> sdkId = [];
    public List<string> sdkKey = [];
    public string displayName = "";
    public string version = "";
    public List<string> param = [];

    public string GetAppId() => Second(sdkId, nameof(sdkId));

    public string GetAppKey() => Second(sdkKey, nameof(sdkKey));

    public void Reset()
    {
        sdkId = ["", "", ""];
        sdkKey = ["", "", ""];
        param = [.. Enumerable.Repeat("", TMobileConfig.kParamCount)];
    }

    string Second(List<string>? pValues, string pName)
    {
        if (pValues == null || pValues.Count < 2)
            throw new InvalidOperationException($"TT___ {platform}: {pName} holds fewer than two values");
        return pValues[1] ?? "";
    }
}

/// <summary>
/// The SDK configuration asset "VelboMobile": one entry per outside SDK. On the desktop it is the file
/// "VelboMobile.json" in the shipped folder, platforms and states given as numbers or names. Secret values
/// are shipped empty; the mediation key comes from the setting "Max:SdkKey" and the push app id from "Push:AppId" when
/// those are set. No value of
/// this asset is ever logged.
/// </summary>
public sealed class TMobileConfig
{
    public const int kNetworkStart = 3;
    public const int kNetworkEnd = 12;
    public const int kParamCount = 20;
    public const int kFbIndex = 3;
    public const int kAppLovinIndex = 4;
    public const int kUnityIndex = 5;
    public const int kVungleIndex = 6;
    public const int kIrIndex = 7;
    public const int kCharboostIndex = 8;
    public const int kHyprIndex = 9;
    public const int kAdColonyIndex = 10;
    public const int kTapjoyIndex = 11;
    public const int kMinteIndex = 12;
    public const string kConfigName = "VelboMobile.asset";
    public const string kAssetName = "VelboMobile";
    public const string kFileName = kAssetName + ".json";
    public const string kMissingText = kAssetName + " 配置文件找不到";
    public const string kMaxSdkKeySetting = "Max:SdkKey";
    public const string kPushAppIdSetting = "Push:AppId";

    static MobileConfigState S => GameSession.Current.Sdk.MobileConfig;

    public List<TMobileData> allSDK = [];

    /// <summary>Reads the values that override the shipped asset's empty secrets.</summary>
    public static void Configure(IConfiguration pSettings) => Configure(GameSession.Current, pSettings);

    /// <summary>As <see cref="Configure(IConfiguration)"/>, for the game of <paramref name="pSession"/>.</summary>
    public static void Configure(GameSession pSession, IConfiguration pSettings)
    {
        var s = pSession.Sdk.MobileConfig;
        s.sMaxSdkKey = pSettings[kMaxSdkKeySetting]?.Trim() ?? "";
        s.sPushAppId = pSettings[kPushAppIdSetting]?.Trim() ?? "";
    }

    /// <summary>The asset, loaded at the first use. Raises an error when it is missing or unreadable.</summary>
    public static TMobileConfig current
    {
        get
        {
            var s = S;
            return s.sInstance ??= Load();
        }
    }

    public static TMobileConfig Load()
    {
        var session = GameSession.Current;
        var path = Path.Join(session.Host.Paths.Shipped, kFileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw TLogger.ToEx(kMissingText);
        }
        TMobileConfig config;
        try
        {
            config = JsonSerializer.Deserialize(text, TMobileJsonContext.Default.TMobileConfig)
                ?? throw new JsonException("the document is empty");
        }
        catch (JsonException ex)
        {
            // The reader's message names the position, never the values.
            throw new InvalidOperationException($"TT_{kAssetName} cannot be read: {ex.Message}");
        }
        config.allSDK ??= [];
        var entries = session.Sdk.MobileConfig.sSDKDic;
        entries.Clear();
        foreach (var data in config.allSDK)
            if (data != null) entries[data.platform] = data;
        return config;
    }

    public bool HasAddSDK(TMobilePlatform pPlatform)
    {
        foreach (var data in allSDK)
            if (data != null && data.platform == pPlatform && data.state == TMobileState.Add) return true;
        return false;
    }

    /// <summary>The first entry of that platform, or null.</summary>
    public TMobileData? GetSDKData(TMobilePlatform pPlatform)
    {
        foreach (var data in allSDK)
            if (data != null && data.platform == pPlatform) return data;
        return null;
    }

    /// <summary>The id of the platform's entry; the push app id setting replaces the push entry's when set.</summary>
    public string GetAppId(TMobilePlatform pPlatform) =>
        pPlatform == TMobilePlatform.TOneSignal && S.sPushAppId is { Length: > 0 } pushAppId ? pushAppId : Entry(pPlatform).GetAppId();

    /// <summary>The key of the platform's last entry; the mediation key setting replaces it when set.</summary>
    public string GetAppKey(TMobilePlatform pPlatform)
    {
        var key = Entry(pPlatform).GetAppKey();
        return pPlatform == TMobilePlatform.TMaxSdk && S.sMaxSdkKey is { Length: > 0 } maxSdkKey ? maxSdkKey : key;
    }

    public string GetParam(TMobilePlatform pPlatform, int pIndex)
    {
        var param = Entry(pPlatform).param;
        if (param != null && pIndex >= 0 && pIndex < param.Count) return param[pIndex] ?? "";
        TLogger.Warning($"TT___ {pPlatform}: no parameter slot {pIndex}");
        return "";
    }

    public string GetAdParam(TMobilePlatform pPlatform) => GetParam(pPlatform, 1);

    static TMobileData Entry(TMobilePlatform pPlatform) =>
        S.sSDKDic.TryGetValue(pPlatform, out var data)
            ? data
            : throw new InvalidOperationException($"TT___ {kAssetName} has no entry for {pPlatform}");
}

[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(TMobileConfig))]
internal sealed partial class TMobileJsonContext : JsonSerializerContext;
