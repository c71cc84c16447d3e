using System.Globalization;
using Spinara.Host;

namespace Velbo.Game;

/// <summary>The wallet: coins and the cash balance in cents, both never negative.</summary>
public class PlayerAssetData : PlayerBaseData
{
    /// <summary>Above this balance (cents) cash counts as full.</summary>
    public const int kFullDollar = 9949;
    /// <summary>From this balance (cents) a cash change may bring up the rating prompt.</summary>
    public const int kRateDollar = 1800;

    public int coin;
    public int dollar;
    public int todayDollar;
    public int todayCoin;

    static PlayerAssetData instance => PlayerData.asset;

    /// <summary>Changes a balance, then notifies and saves. A change below zero is refused: false, nothing
    /// saved or sent.</summary>
    public static bool AddAsset(PlayerAssetType pType, int pAmount, bool pRefresh)
    {
        switch (pType)
        {
            case PlayerAssetType.Coin:
                if (!AddCoin(pAmount)) return false;
                break;
            case PlayerAssetType.Dollar:
                var before = instance.dollar;
                // The wallet only asks; whoever shows the prompt subscribes (none without a game screen).
                if (before >= kRateDollar && HostRegistry.Current.Prefs.GetInt(GConst.kRateName) == 0)
                    EventCenter.Get(GameElement.Default).Dispatch(GEventId.kAskRate);
                var done = AddDollar(pAmount);
                EventReporter.CheckDollarEvent(before, instance.dollar);
                if (!done) return false;
                break;
        }
        if (pRefresh) InvokeFresh();
        PlayerData.Save();
        return true;
    }

    public static bool AddCoin(int pAmount)
    {
        var asset = instance;
        var n = (long)asset.coin + pAmount;
        if (n < 0 || n > int.MaxValue) return false;
        asset.todayCoin = (int)Math.Clamp((long)asset.todayCoin + pAmount, 0, int.MaxValue);
        asset.coin = (int)n;
        return true;
    }

    /// <summary>Changes the cash balance by <paramref name="pAmount"/> cents.</summary>
    public static bool AddDollar(int pAmount)
    {
        var asset = instance;
        var n = (long)asset.dollar + pAmount;
        if (n < 0 || n > int.MaxValue) return false;
        asset.todayDollar = (int)Math.Clamp((long)asset.todayDollar + pAmount, 0, int.MaxValue);
        asset.dollar = (int)n;
        return true;
    }

    public static void InvokeFresh() => EventCenter.Get(GameElement.Default).Dispatch(GEventId.kRefreshCurrency);

    public static int GetDollar() => instance.dollar;

    public static int GetCoin() => instance.coin;

    public static string GetDollarStr() => GConfig.GetDollarStr(instance.dollar);

    public static string GetCoinStr() => GConfig.GetCoinStr(instance.coin);

    public static int GetTodayCoin() => instance.todayCoin;

    public static float GetTodayDollar() => instance.todayDollar;

    public static bool IsDollarFull() => instance.dollar > kFullDollar;

    public override void OnNewDay()
    {
        todayDollar = 0;
        todayCoin = 0;
    }

    /// <summary>Balances and the day's totals are never negative.</summary>
    public override void ClampLoaded()
    {
        Clamp(ref coin, 0, int.MaxValue, "mAsset.coin");
        Clamp(ref dollar, 0, int.MaxValue, "mAsset.dollar");
        Clamp(ref todayDollar, 0, int.MaxValue, "mAsset.todayDollar");
        Clamp(ref todayCoin, 0, int.MaxValue, "mAsset.todayCoin");
    }
}

/// <summary>A balance as reported with statistics: "dollar" with two decimals (current culture) or "coin" as a
/// plain invariant integer.</summary>
public struct AssetParameters
{
    public string name;
    public string value;
    [System.Text.Json.Serialization.JsonIgnore] public PlayerAssetType typeId;

    public AssetParameters(PlayerAssetType pType)
    {
        typeId = pType;
        if (pType == PlayerAssetType.Dollar)
        {
            name = "dollar";
            value = PlayerAssetData.GetDollarStr();
        }
        else
        {
            name = "coin";
            value = PlayerAssetData.GetCoin().ToString(CultureInfo.InvariantCulture);
        }
    }
}
