using System.Globalization;
using System.Text.Json.Serialization;
using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// The wallet: coins and the cash balance in cents, both never negative, and the rewards drawn but not credited
/// yet (<see cref="pending"/>).
/// </summary>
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
    /// <summary>
    /// Rewards drawn and not credited yet, in the order drawn: a big win waiting for its button, a prize flying to
    /// the bar. Null, and left out of the saved text, when nothing is pending, so such a file reads as before; a
    /// file without the key (an older one) has nothing pending.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<PendingCredit>? pending;

    static PlayerAssetData instance => PlayerData.asset;

    // ---- rewards between their draw and their credit ------------------------------------------------
    // A reward is in the save from the moment it is drawn until it is credited, so a game that ends while a win
    // waits in its panel or flies to the bar pays it at the next start, and never twice: the credit and the
    // clearing are one write.

    /// <summary>
    /// Records a drawn reward as pending and writes the save at once. Null, with nothing recorded, for a reward that
    /// pays nothing (<see cref="RewardCredit.Pays"/>).
    /// </summary>
    public static PendingCredit? AddPending(RewardCredit pCredit)
    {
        if (!pCredit.Pays) return null;
        var entry = new PendingCredit { asset = pCredit.Asset, amount = pCredit.Amount };
        (instance.pending ??= []).Add(entry);
        PlayerData.SaveNow();
        return entry;
    }

    /// <summary>Whether <paramref name="pEntry"/> still waits for its credit.</summary>
    public static bool IsPending(PendingCredit? pEntry) => pEntry != null && instance.pending?.Contains(pEntry) == true;

    /// <summary>
    /// Credits a pending reward and clears it, in one write made at once. False, with nothing credited, when it is
    /// not pending (credited already, or never recorded).
    /// </summary>
    public static bool CollectPending(PendingCredit? pEntry, bool pRefresh)
    {
        var asset = instance;
        if (pEntry == null || asset.pending?.Remove(pEntry) != true) return false;
        if (asset.pending.Count == 0) asset.pending = null;
        Credit(pEntry, pRefresh);
        PlayerData.SaveNow();
        return true;
    }

    /// <summary>
    /// At a start: credits everything the last run left pending, with one refresh, in one write made at once.
    /// False when nothing was pending.
    /// </summary>
    public static bool CreditAllPending()
    {
        var asset = instance;
        var entries = asset.pending;
        if (entries == null || entries.Count == 0) return false;
        asset.pending = null;
        foreach (var entry in entries) Credit(entry, false);
        InvokeFresh();
        PlayerData.SaveNow();
        return true;
    }

    static void Credit(PendingCredit pEntry, bool pRefresh)
    {
        // A credit the wallet cannot hold is refused and dropped, rather than kept to be refused at every start.
        if (!AddAsset(pEntry.asset, pEntry.amount, pRefresh))
            TLogger.Warning($"a pending reward of {pEntry.amount} ({pEntry.asset}) was refused by the wallet");
    }

    /// <summary>After a load: entries a damaged file left empty or paying nothing are dropped.</summary>
    public void CheckPending()
    {
        pending?.RemoveAll(static p => p == null || !new RewardCredit(p.asset, p.amount).Pays);
        if (pending?.Count == 0) pending = null;
    }

    /// <summary>Changes a balance, then notifies and saves. A change below zero is refused: false, nothing
    /// saved or sent.</summary>
    public static bool AddAsset(PlayerAssetType pType, int pAmount, bool pRefresh) =>
        AddAsset(GameSession.Current, pType, pAmount, pRefresh);

    /// <summary>As <see cref="AddAsset(PlayerAssetType, int, bool)"/> on <paramref name="pSession"/>'s wallet (every
    /// paid spin comes here, so code that holds its session passes it).</summary>
    public static bool AddAsset(GameSession pSession, PlayerAssetType pType, int pAmount, bool pRefresh)
    {
        switch (pType)
        {
            case PlayerAssetType.Coin:
                if (!AddCoinTo(PlayerData.Of(pSession).mAsset, pAmount)) return false;
                break;
            case PlayerAssetType.Dollar:
                var before = PlayerData.Of(pSession).mAsset.dollar;
                // The wallet only asks; whoever shows the prompt subscribes (none without a game screen).
                if (before >= kRateDollar && pSession.Host.Prefs.GetInt(GConst.kRateName) == 0)
                    EventCenter.Get(GameElement.Default).Dispatch(GEventId.kAskRate);
                var asset = PlayerData.Of(pSession).mAsset;
                var done = AddDollarTo(asset, pAmount);
                EventReporter.CheckDollarEvent(before, asset.dollar);
                if (!done) return false;
                break;
        }
        if (pRefresh) InvokeFresh();
        PlayerData.SaveOf(pSession.Player);
        return true;
    }

    public static bool AddCoin(int pAmount) => AddCoinTo(instance, pAmount);

    static bool AddCoinTo(PlayerAssetData asset, int pAmount)
    {
        var n = (long)asset.coin + pAmount;
        if (n < 0 || n > int.MaxValue) return false;
        asset.todayCoin = (int)Math.Clamp((long)asset.todayCoin + pAmount, 0, int.MaxValue);
        asset.coin = (int)n;
        return true;
    }

    /// <summary>Changes the cash balance by <paramref name="pAmount"/> cents.</summary>
    public static bool AddDollar(int pAmount) => AddDollarTo(instance, pAmount);

    static bool AddDollarTo(PlayerAssetData asset, int pAmount)
    {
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

    public static bool IsDollarFull() => IsDollarFull(instance.dollar);

    /// <summary>Whether a balance of <paramref name="pDollar"/> cents counts as full.</summary>
    public static bool IsDollarFull(int pDollar) => pDollar > kFullDollar;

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

/// <summary>A reward drawn and not credited yet: cash in cents or coins (saved in the wallet's list).</summary>
public class PendingCredit
{
    public PlayerAssetType asset;
    public int amount;
}

/// <summary>A balance as reported with statistics: "dollar" with two decimals or "coin" as a plain integer, both
/// in the invariant culture, since the receiving service parses them.</summary>
public struct AssetParameters
{
    public string name;
    public string value;
    [System.Text.Json.Serialization.JsonIgnore] public PlayerAssetType typeId;

    public AssetParameters(PlayerAssetType pType)
        : this(pType, pType == PlayerAssetType.Dollar ? PlayerAssetData.GetDollar() : PlayerAssetData.GetCoin()) { }

    /// <param name="pAmount">Cents for <see cref="PlayerAssetType.Dollar"/>, else coins.</param>
    public AssetParameters(PlayerAssetType pType, long pAmount)
    {
        typeId = pType;
        if (pType == PlayerAssetType.Dollar)
        {
            name = "dollar";
            value = Velbo.Share.MoneyText.Dollars2(pAmount);
        }
        else
        {
            name = "coin";
            value = pAmount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
