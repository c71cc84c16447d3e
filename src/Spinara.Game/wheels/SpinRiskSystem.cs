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
/// Main thread only: the picker and the scratch lists are shared.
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
    public static readonly int[] coinIndex = [2, 4, 6, 10, 12, 14];

    public static NumberChoose choose = new();
    public static readonly List<int> tempList1 = new(kSlotCount);
    public static readonly List<int> tempList2 = new(kSlotCount);
    /// <summary>The slot table, refilled in place every turn; callers keep this same array.</summary>
    public static WheelRewardData[]? wheelReward;
    /// <summary>Whether the last <see cref="RandomWheelIndex"/> drew a locked slot and moved the pointer off it.</summary>
    public static bool lastHitLocked;

    static SpinRiskSystem() => StaticReset.Register(static () =>
    {
        choose.SetData(0, -1);
        tempList1.Clear();
        tempList2.Clear();
        // The table is made anew on first use; the old one's objects are kept to be made anew from.
        sSpareTable = wheelReward ?? sSpareTable;
        wheelReward = null;
        lastHitLocked = false;
    });

    static LuckywheelData Lucky => ConfigHelper.sConfig.luckywheel;

    public static bool IsDollarFull() => PlayerAssetData.IsDollarFull();

    /// <summary>A placeholder amount for a locked slot: 50 to 499 cents.</summary>
    public static int GetHolderToken() => RandomTool.Range(kHolderMin, kHolderMax + 1);

    /// <summary>Clears and refills all 16 slots, in slot order, and returns the table.</summary>
    public static WheelRewardData[] GetWheelRewardAmount()
    {
        CheckWheelReward();
        // The balance and the ceiling do not change within a turn: read at the first cash slot, once for all.
        var cash = default(CashRoom);
        for (var i = 0; i < kSlotCount; i++) FillSlot(i, ref cash);
        return wheelReward!;
    }

    /// <summary>Creates the table on first use; then empties every slot's prize (ids stay).</summary>
    public static void CheckWheelReward()
    {
        CheckTable();
        foreach (var slot in wheelReward!)
        {
            slot.rewardType = 0;
            slot.amount = 0;
            slot.isLock = false;
        }
    }

    /// <summary>Fills slot <paramref name="pIndex"/>. A cash slot draws its ratio first, its placeholder only when locked.</summary>
    public static void GenWheelRewardAmount(int pIndex)
    {
        CheckTable();
        var cash = default(CashRoom);
        FillSlot(pIndex, ref cash);
    }

    /// <summary>The gap between the risk ceiling and the balance (cents), and whether cash is full; read on first use.</summary>
    struct CashRoom
    {
        bool mRead;
        int mGap;
        bool mFull;

        public void Read()
        {
            if (mRead) return;
            mGap = RiskSystem.GetRiskDollar() - PlayerAssetData.GetDollar();
            mFull = IsDollarFull();
            mRead = true;
        }

        public readonly int Gap => mGap;
        public readonly bool Full => mFull;
    }

    static void FillSlot(int pIndex, ref CashRoom pCash)
    {
        var lucky = Lucky;
        var slot = wheelReward![pIndex];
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
                var r = RandomTool.Range(lucky.rewardRatio0[pIndex], lucky.rewardRatio1[pIndex] + 1);
                var amount = (int)(r * kPerMille * (float)pCash.Gap);
                if (amount < 1 || pCash.Full)
                {
                    slot.amount = GetHolderToken();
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
    public static int RandomWheelIndex()
    {
        var lucky = Lucky;
        lastHitLocked = false;
        var weights = lucky.weight;
        if (weights == null || weights.Count == 0)
        {
            TLogger.Warning("SpinRiskSystem: luckywheel has no landing weights, the pointer stops on slot " + kNoWeightIndex);
            return kNoWeightIndex;
        }
        var id = Shuffled(weights, lucky.id, "id");
        var slot = lucky.id.IndexOf(id);
        if (slot < 0 || slot >= kSlotCount)
        {
            TLogger.Error($"SpinRiskSystem: drawn id {id} is not on the wheel's 16 slots");
            return Replacement(-1);
        }
        CheckTable();
        if (!wheelReward![slot].isLock) return slot;
        lastHitLocked = true;
        return Replacement(slot);
    }

    /// <summary>The multiplier offered for the video; 1 without multiplier weights.</summary>
    public static int GetMutiCount()
    {
        var lucky = Lucky;
        var weights = lucky.multiWeight;
        if (weights == null || weights.Count == 0) return 1;
        return Shuffled(weights, lucky.multiCount, "multiCount");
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
    static int Shuffled(List<int> pWeights, List<int>? pValues, string pValueName)
    {
        var n = pWeights.Count;
        choose.SetData(0, n - 1);
        // Both lists are sized at once and written in place.
        CollectionsMarshal.SetCount(tempList1, n);
        CollectionsMarshal.SetCount(tempList2, n);
        var weights = CollectionsMarshal.AsSpan(tempList1);
        var values = CollectionsMarshal.AsSpan(tempList2);
        for (var i = 0; i < n; i++)
        {
            var a = choose.CirclePick();
            weights[i] = pWeights[a];
            if (pValues == null || a >= pValues.Count)
            {
                // The configuration check rejects this; the value list is shorter than the weights.
                TLogger.Error($"SpinRiskSystem: luckywheel.{pValueName} has no entry {a}");
                values[i] = pValueName == "multiCount" ? 1 : -1;
            }
            else values[i] = pValues[a];
        }
        return values[RandomTool.RandomWeight(tempList1)];
    }

    /// <summary>An unlocked replacement slot, else a slot without cash; <paramref name="pHit"/> when there is neither.</summary>
    static int Replacement(int pHit)
    {
        CheckTable();
        var table = wheelReward!;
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
        choose.SetData(0, tempList1.Count - 1);
        return tempList1[choose.CirclePick()];
    }

    static void CheckTable()
    {
        if (wheelReward != null) return;
        var table = sSpareTable;
        sSpareTable = null;
        if (table == null)
        {
            table = new WheelRewardData[kSlotCount];
            for (var i = 0; i < kSlotCount; i++) table[i] = new WheelRewardData();
        }
        else
        {
            foreach (var slot in table)
            {
                slot.id = 0;
                slot.rewardType = 0;
                slot.amount = 0;
                slot.isLock = false;
            }
        }
        wheelReward = table;
    }

    static WheelRewardData[]? sSpareTable;
}
