using Spinara.Host;
using Velbo.Game;

namespace Velbo.Share;

/// <summary>What a caller hands to the redemption page: the app, the redemption type and the balances.</summary>
public struct MarketParam
{
    public string appName;
    public PlayerAsset[] assets;
    /// <summary>1 for the cash redemption, 0 for the market.</summary>
    public int redeemType;
}

/// <summary>
/// Opens the redemption page of the marketing platform (setting "Game:MarketPage") in the system browser.
/// This build opens the page address and keeps the caller's record in <see cref="lastParam"/>; the record
/// appended to the address comes with the marketing page client.
/// </summary>
public static class LomiraMarket
{
    static MarketParam? sLastParam;

    static LomiraMarket() => StaticReset.Register(static () => sLastParam = null);

    /// <summary>The record of the last open, for the page client and for checks.</summary>
    public static MarketParam? lastParam => sLastParam;

    /// <summary>Opens the page; false when there is no page address or it could not be opened.</summary>
    public static bool OpenMarket(MarketParam pParam) => OpenMarket(EntrySettings.current.MarketPage, pParam);

    public static bool OpenMarket(string pUrl, MarketParam pParam)
    {
        sLastParam = pParam;
        if (string.IsNullOrEmpty(pUrl))
        {
            TLogger.Warning("LomiraMarket.OpenMarket: no redemption page address (setting Game:MarketPage)");
            return false;
        }
        TLogger.Debug($"LomiraMarket.OpenMarket: {pParam.appName}, redeem type {pParam.redeemType}, {pParam.assets?.Length ?? 0} balances");
        return HostRegistry.Current.Urls.Open(pUrl);
    }
}
