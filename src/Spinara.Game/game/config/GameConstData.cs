using Microsoft.Extensions.Configuration;
using Velbo.Game;

/// <summary>
/// Ids and addresses of outside services, all settings of the "Game" section ("Game:AppId",
/// "Game:MarketActivity", "Game:AppPackage", "Game:RateUrl", "Game:PrivacyAddress", "Game:EmailAddress"). Empty until
/// <see cref="Configure"/> runs at start-up.
/// </summary>
public static class GameConstData
{
    public const string kSection = "Game";

    // Kept on the game's session (GameSession.Consts), so a host installed again keeps its own ids.
    static GameConstState S => GameSession.Current.Consts;

    /// <summary>The app id sent to the backend (a 19-digit decimal text).</summary>
    public static string AppId => S.AppId;
    /// <summary>Base address of the marketing-activity backend, ending in "/Prod/marketingActivity/".</summary>
    public static string MarketActivity => S.MarketActivity;
    /// <summary>The app's package id; the attribution service knows the app by it.</summary>
    public static string AppPackage => S.AppPackage;
    public static string RateUrl => S.RateUrl;
    public static string PrivacyAddress => S.PrivacyAddress;
    public static string EmailAddress => S.EmailAddress;

    /// <summary>Reads the values from the settings; a missing value stays empty and is logged.</summary>
    public static void Configure(IConfiguration pSettings) => Configure(GameSession.Current, pSettings);

    /// <summary>As <see cref="Configure(IConfiguration)"/>, into <paramref name="pSession"/> (the boot's own).</summary>
    public static void Configure(GameSession pSession, IConfiguration pSettings)
    {
        var section = pSettings.GetSection(kSection);
        var s = pSession.Consts;
        s.AppId = Read(section, "AppId");
        s.MarketActivity = Read(section, "MarketActivity");
        s.AppPackage = Read(section, "AppPackage");
        s.RateUrl = Read(section, "RateUrl");
        s.PrivacyAddress = Read(section, "PrivacyAddress");
        s.EmailAddress = Read(section, "EmailAddress");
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
