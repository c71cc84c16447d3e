using System.Runtime.InteropServices;
using Spinara.Host;
using Velbo.Kit;

namespace Velbo.Game;

/// <summary>One slot of the lucky wheel for the current turn.</summary>
public sealed class WheelRewardData
{
    /// <summary>Copied from <c>luckywheel.id</c> at the slot's position.</summary>
    public int id;
    /// <summary>3001 cash, 3002 coins, anything else no prize.</summary>
    public int rewardType;
    /// <summary>Coins, or cash in cents.</summary>
    public int amount;
    /// <summary>A cash slot that cannot pay this turn: its amount is only shown, and the pointer never stops on it.</summary>
    public bool isLock;
}

/// <summary>
/// Decides one turn of the lucky wheel: what each of the 16 slots offers, where the pointer stops and which
/// multiplier the video may give. Cash is a per-mille share of the gap between the balance and the risk ceiling;
/// a cash slot that cannot pay a whole cent (or while the balance is full) shows a placeholder and is locked.
/// One session's draws on one thread: the picker and the scratch lists are its session's.
/// </summary>
public static class SpinRiskSystem
{
    public const int kSlotCount = 16;
    /// <summary>Where the pointer stops when the configuration has no landing weights.</summary>
    public const int kNoWeightIndex = 8;
    public const int kHolderMin = 50;
    public const int kHolderMax = 499;
    public const float kPerMille = 0.001f;

    /// <summary>Slot positions a locked slot is moved to.</summary>
    public static ReadOnlySpan<int> coinIndex => [2, 4, 6, 10, 12, 14];

    static LuckyWheelRiskState S => GameSession.Current.LuckyWheelRisk;

    public static NumberChoose choose => S.choose;
    public static List<int> tempList1 => S.tempList1;
    public static List<int> tempList2 => S.tempList2;
    /// <summary>The slot table, refilled in place every turn; callers keep this same array.</summary>
    public static WheelRewardData[]? wheelReward { get => S.wheelReward; set => S.wheelReward = value; }
    /// <summary>Whether the last <see cref="RandomWheelIndex"/> drew a locked slot and moved the pointer off it.</summary>
    public static bool lastHitLocked { get => S.lastHitLocked; set => S.lastHitLocked = value; }

    static LuckywheelData Lucky => ConfigHelper.sConfig.luckywheel;

    public static bool IsDollarFull() => PlayerAssetData.IsDollarFull();

    /// <summary>A placeholder amount for a locked slot: 50 to 499 cents.</summary>
    public static int GetHolderToken() => GetHolderToken(GameSession.Current.Host.Random);

    static int GetHolderToken(IRandomSource pRandom) => RandomTool.Range(pRandom, kHolderMin, kHolderMax + 1);

    /// <summary>Clears and refills all 16 slots, in slot order, and returns the table.</summary>
    public static WheelRewardData[] GetWheelRewardAmount() => GetWheelRewardAmount(GameSession.Current);

    /// <summary>As <see cref="GetWheelRewardAmount()"/> on <paramref name="pSession"/> (every finished level turns
    /// the wheel, so its draws take the session once).</summary>
    internal static WheelRewardData[] GetWheelRewardAmount(GameSession pSession)
    {
        var table = EmptiedTable(pSession.LuckyWheelRisk);
        // The balance and the ceiling do not change within a turn: read at the first cash slot, once for all.
        var cash = new CashRoom(pSession);
        var lucky = pSession.Config.sConfig.luckywheel;
        var random = pSession.Host.Random;
        for (var i = 0; i < kSlotCount; i++) FillSlot(random, lucky, table[i], i, ref cash);
        return table;
    }

    /// <summary>Creates the table on first use; then empties every slot's prize (ids stay).</summary>
    public static void CheckWheelReward() => EmptiedTable(S);

    static WheelRewardData[] EmptiedTable(LuckyWheelRiskState pState)
    {
        var table = CheckTable(pState);
        foreach (var slot in table)
        {
            slot.rewardType = 0;
            slot.amount = 0;
            slot.isLock = false;
        }
        return table;
    }

    /// <summary>Fills slot <paramref name="pIndex"/>. A cash slot draws its ratio first, its placeholder only when locked.</summary>
    public static void GenWheelRewardAmount(int pIndex)
    {
        var session = GameSession.Current;
        var table = CheckTable(session.LuckyWheelRisk);
        var cash = new CashRoom(session);
        FillSlot(session.Host.Random, session.Config.sConfig.luckywheel, table[pIndex], pIndex, ref cash);
    }

    /// <summary>The gap between the risk ceiling and the balance (cents), and whether cash is full; read on first use.</summary>
    struct CashRoom(GameSession pSession)
    {
        readonly GameSession mSession = pSession;
        bool mRead;
        int mGap;
        bool mFull;

        public void Read()
        {
            if (mRead) return;
            var dollar = PlayerData.Of(mSession).mAsset.dollar;
            mGap = RiskSystem.GetRiskDollar(mSession) - dollar;
            mFull = PlayerAssetData.IsDollarFull(dollar);
            mRead = true;
        }

        public readonly int Gap => mGap;
        public readonly bool Full => mFull;
    }

    static void FillSlot(IRandomSource pRandom, LuckywheelData lucky, WheelRewardData slot, int pIndex, ref CashRoom pCash)
    {
        slot.id = lucky.id[pIndex];
        slot.rewardType = lucky.rewardType[pIndex];
        switch (slot.rewardType)
        {
            case GConst.kCoinId:
                slot.amount = lucky.rewardCount[pIndex];
                slot.isLock = false;
                break;
            case GConst.kTokenId:
                pCash.Read();
                var r = RandomTool.Range(pRandom, lucky.rewardRatio0[pIndex], lucky.rewardRatio1[pIndex] + 1);
                var amount = (int)(r * kPerMille * (float)pCash.Gap);
                if (amount < 1 || pCash.Full)
                {
                    slot.amount = GetHolderToken(pRandom);
                    slot.isLock = true;
                }
                else
                {
                    slot.amount = amount;
                    slot.isLock = false;
                }
                break;
            default:
                slot.amount = 0;
                slot.isLock = false;
                break;
        }
    }

    /// <summary>
    /// The slot the pointer stops on: a weighted draw over the positions in shuffled order, the drawn id taken
    /// back to its first position. A locked outcome moves to an unlocked replacement slot, or when every one of
    /// them is locked, to a slot that pays no cash, so a placeholder can never be the outcome.
    /// </summary>
    public static int RandomWheelIndex() => RandomWheelIndex(GameSession.Current);

    /// <summary>As <see cref="RandomWheelIndex()"/> on <paramref name="pSession"/>.</summary>
    internal static int RandomWheelIndex(GameSession pSession)
    {
        var s = pSession.LuckyWheelRisk;
        var lucky = pSession.Config.sConfig.luckywheel;
        s.lastHitLocked = false;
        var weights = lucky.weight;
        if (weights == null || weights.Count == 0)
        {
            TLogger.Warning("SpinRiskSystem: luckywheel has no landing weights, the pointer stops on slot " + kNoWeightIndex);
            return kNoWeightIndex;
        }
        var random = pSession.Host.Random;
        var id = Shuffled(s, random, weights, lucky.id, "id");
        var slot = lucky.id.IndexOf(id);
        if (slot < 0 || slot >= kSlotCount)
        {
            TLogger.Error($"SpinRiskSystem: drawn id {id} is not on the wheel's 16 slots");
            return Replacement(s, random, -1);
        }
        if (!CheckTable(s)[slot].isLock) return slot;
        s.lastHitLocked = true;
        return Replacement(s, random, slot);
    }

    /// <summary>The multiplier offered for the video; 1 without multiplier weights.</summary>
    public static int GetMutiCount() => GetMutiCount(GameSession.Current);

    /// <summary>As <see cref="GetMutiCount()"/> on <paramref name="pSession"/>.</summary>
    internal static int GetMutiCount(GameSession pSession)
    {
        var lucky = pSession.Config.sConfig.luckywheel;
        var weights = lucky.multiWeight;
        if (weights == null || weights.Count == 0) return 1;
        return Shuffled(pSession.LuckyWheelRisk, pSession.Host.Random, weights, lucky.multiCount, "multiCount");
    }

    /// <summary>First position of <paramref name="pCount"/> in <c>multiCount</c>; 0 when absent.</summary>
    public static int GetMutiIndex(int pCount)
    {
        var index = Lucky.multiCount?.IndexOf(pCount) ?? -1;
        return index < 0 ? 0 : index;
    }

    /// <summary>First position whose value is at least <paramref name="pCount"/>; 0 when none.</summary>
    public static int GetRange(int pCount, ref List<int> pCheckData)
    {
        for (var i = 0; i < pCheckData.Count; i++)
            if (pCheckData[i] >= pCount) return i;
        return 0;
    }

    /// <summary>
    /// An integer list of a configuration record by name: <paramref name="pFieldName"/>, followed by
    /// <paramref name="pTargetIndex"/> when it is not negative. Null when there is no such list.
    /// </summary>
    public static List<int>? GetWeight(object? pObj, int pTargetIndex, string pFieldName)
    {
        try
        {
            if (pObj is not ConfigSection section) return null;
            var name = pTargetIndex < 0 ? pFieldName : pFieldName + pTargetIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return section.GetList(name);
        }
        catch (Exception ex)
        {
            TLogger.LogEx(ex, "");
            return null;
        }
    }

    /// <summary>
    /// Pairs every weight with its value in a random order, then draws by weight over that order; the value of
    /// the drawn pair. All weights 0 give the first pair of the order.
    /// </summary>
    static int Shuffled(LuckyWheelRiskState s, IRandomSource pRandom, List<int> pWeights, List<int>? pValues, string pValueName)
    {
        var n = pWeights.Count;
        var choose = s.choose;
        var tempList1 = s.tempList1;
        var tempList2 = s.tempList2;
        choose.SetData(0, n - 1);
        // Both lists are sized at once and written in place.
        CollectionsMarshal.SetCount(tempList1, n);
        CollectionsMarshal.SetCount(tempList2, n);
        var weights = CollectionsMarshal.AsSpan(tempList1);
        var values = CollectionsMarshal.AsSpan(tempList2);
        for (var i = 0; i < n; i++)
        {
            var a = choose.CirclePick(pRandom);
            weights[i] = pWeights[a];
            if (pValues == null || a >= pValues.Count)
            {
                // The configuration check rejects this; the value list is shorter than the weights.
                TLogger.Error($"SpinRiskSystem: luckywheel.{pValueName} has no entry {a}");
                values[i] = pValueName == "multiCount" ? 1 : -1;
            }
            else values[i] = pValues[a];
        }
        return values[RandomTool.RandomWeight(pRandom, tempList1)];
    }

    /// <summary>An unlocked replacement slot, else a slot without cash; <paramref name="pHit"/> when there is neither.</summary>
    static int Replacement(LuckyWheelRiskState s, IRandomSource pRandom, int pHit)
    {
        var table = CheckTable(s);
        var tempList1 = s.tempList1;
        tempList1.Clear();
        foreach (var c in coinIndex)
            if (!table[c].isLock) tempList1.Add(c);
        if (tempList1.Count == 0)
        {
            for (var i = 0; i < kSlotCount; i++)
                if (table[i].rewardType != GConst.kTokenId) tempList1.Add(i);
        }
        if (tempList1.Count == 0)
        {
            // Every slot is a locked cash slot; the wheel pays nothing for a locked outcome.
            TLogger.Error("SpinRiskSystem: every lucky-wheel slot is locked cash");
            return pHit < 0 ? kNoWeightIndex : pHit;
        }
        s.choose.SetData(0, tempList1.Count - 1);
        return tempList1[s.choose.CirclePick(pRandom)];
    }

    /// <summary>The slot table, made on first use.</summary>
    static WheelRewardData[] CheckTable(LuckyWheelRiskState pState)
    {
        if (pState.wheelReward is { } table) return table;
        table = new WheelRewardData[kSlotCount];
        for (var i = 0; i < kSlotCount; i++) table[i] = new WheelRewardData();
        pState.wheelReward = table;
        return table;
    }
}
