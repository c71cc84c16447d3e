using Microsoft.Extensions.Configuration;
using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// Settings of the launch and game entry: the remote configuration address ("Game:ConfigUrl", ending in
/// "/v2/go_config.json"), the redemption page ("Game:MarketPage", ending in "/index.html#/login/") and the two
/// ad unit ids ("Ads:RewardUnitId", "Ads:FullUnitId"). The boot reads them once and keeps them on the host;
/// a host that was not booted has them all empty, and an empty configuration address makes the launch take the
/// built-in copy.
/// </summary>
public sealed class EntrySettings
{
    static readonly EntrySettings kEmpty = new("", "", "", "");

    public EntrySettings(string pConfigUrl, string pMarketPage, string pRewardUnitId, string pFullUnitId)
    {
        ConfigUrl = pConfigUrl;
        MarketPage = pMarketPage;
        RewardUnitId = pRewardUnitId;
        FullUnitId = pFullUnitId;
    }

    public string ConfigUrl { get; }
    public string MarketPage { get; }
    public string RewardUnitId { get; }
    public string FullUnitId { get; }

    /// <summary>The current host's settings; empty ones before the boot.</summary>
    public static EntrySettings current => GameSession.HasCurrent ? Of(GameSession.Current.Host) : kEmpty;

    public static EntrySettings Of(IHost pHost) => pHost.Services.Find<EntrySettings>() ?? kEmpty;

    /// <summary>Reads the values; a missing one stays empty and is logged as a warning.</summary>
    public static EntrySettings From(IConfiguration pSettings) => new(
        Read(pSettings, "Game:ConfigUrl"),
        Read(pSettings, "Game:MarketPage"),
        Read(pSettings, "Ads:RewardUnitId"),
        Read(pSettings, "Ads:FullUnitId"));

    /// <summary>Reads the values into the current host (tests that skip the boot).</summary>
    public static void Configure(IConfiguration pSettings) => GameSession.Current.Host.Services.Set(From(pSettings));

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
