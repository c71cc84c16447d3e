using Microsoft.Extensions.Configuration;
using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// Settings of the launch and game entry: the remote configuration address ("Game:ConfigUrl", ending in
/// "/v2/go_config.json"), the redemption page ("Game:MarketPage", ending in "/index.html#/login/") and the two
/// ad unit ids ("Ads:RewardUnitId", "Ads:FullUnitId"). Empty until <see cref="Configure"/> runs at start-up;
/// an empty configuration address makes the launch take the built-in copy.
/// </summary>
public static class EntrySettings
{
    static string sConfigUrl = "";
    static string sMarketPage = "";
    static string sRewardUnitId = "";
    static string sFullUnitId = "";

    static EntrySettings() => StaticReset.Register(static () => sConfigUrl = sMarketPage = sRewardUnitId = sFullUnitId = "");

    public static string ConfigUrl => sConfigUrl;
    public static string MarketPage => sMarketPage;
    public static string RewardUnitId => sRewardUnitId;
    public static string FullUnitId => sFullUnitId;

    /// <summary>Reads the values; a missing one stays empty and is logged as a warning.</summary>
    public static void Configure(IConfiguration pSettings)
    {
        sConfigUrl = Read(pSettings, "Game:ConfigUrl");
        sMarketPage = Read(pSettings, "Game:MarketPage");
        sRewardUnitId = Read(pSettings, "Ads:RewardUnitId");
        sFullUnitId = Read(pSettings, "Ads:FullUnitId");
    }

    static string Read(IConfiguration pSettings, string pKey)
    {
        var value = pSettings[pKey]?.Trim();
        if (string.IsNullOrEmpty(value))
        {
            TLogger.Warning($"setting {pKey} is not set");
            return "";
        }
        return value;
    }
}
