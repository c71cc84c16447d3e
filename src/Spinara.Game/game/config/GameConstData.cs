using Microsoft.Extensions.Configuration;
using Spinara.Host;

/// <summary>
/// Ids and addresses of outside services, all settings of the "Game" section ("Game:AppId",
/// "Game:MarketActivity", "Game:AppPackage", "Game:RateUrl", "Game:PrivacyAddress", "Game:EmailAddress"). Empty until
/// <see cref="Configure"/> runs at start-up.
/// </summary>
public static class GameConstData
{
    public const string kSection = "Game";

    static string sAppId = "";
    static string sMarketActivity = "";
    static string sAppPackage = "";
    static string sRateUrl = "";
    static string sPrivacyAddress = "";
    static string sEmailAddress = "";

    static GameConstData() => StaticReset.Register(static () =>
        sAppId = sMarketActivity = sAppPackage = sRateUrl = sPrivacyAddress = sEmailAddress = "");

    /// <summary>The app id sent to the backend (a 19-digit decimal text).</summary>
    public static string AppId => sAppId;
    /// <summary>Base address of the marketing-activity backend, ending in "/Prod/marketingActivity/".</summary>
    public static string MarketActivity => sMarketActivity;
    /// <summary>The app's package id; the attribution service knows the app by it.</summary>
    public static string AppPackage => sAppPackage;
    public static string RateUrl => sRateUrl;
    public static string PrivacyAddress => sPrivacyAddress;
    public static string EmailAddress => sEmailAddress;

    /// <summary>Reads the values from the settings; a missing value stays empty and is logged.</summary>
    public static void Configure(IConfiguration pSettings)
    {
        var section = pSettings.GetSection(kSection);
        sAppId = Read(section, "AppId");
        sMarketActivity = Read(section, "MarketActivity");
        sAppPackage = Read(section, "AppPackage");
        sRateUrl = Read(section, "RateUrl");
        sPrivacyAddress = Read(section, "PrivacyAddress");
        sEmailAddress = Read(section, "EmailAddress");
    }

    static string Read(IConfigurationSection pSection, string pKey)
    {
        var value = pSection[pKey];
        if (string.IsNullOrEmpty(value))
        {
            Velbo.TLogger.Warning($"setting {kSection}:{pKey} is not set");
            return "";
        }
        return value;
    }
}
