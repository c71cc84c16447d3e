using System.Numerics;
using Spinara.Host;
using System.Runtime.Intrinsics.X86;

namespace Velbo.Kit;

/// <summary>
/// A bag that hands out its items in random order, each once per cycle (duplicates as often as they occur),
/// and refills itself from the full set when empty.
/// </summary>
public sealed class RandomChoose<T>
{
    readonly ExList<T> mOriginData;
    ExList<T>? mPickedData;

    /// <summary>Keeps the list by reference: later changes to it show at the next refill.</summary>
    public RandomChoose(ExList<T> pData)
    {
        mOriginData = pData;
        ResetPickedData();
    }

    /// <summary>Copies the items.</summary>
    public RandomChoose(IEnumerable<T> pData)
    {
        mOriginData = new ExList<T>(pData);
        ResetPickedData();
    }

    public void ResetPickedData()
    {
        mPickedData ??= new ExList<T>(mOriginData.Count);
        mPickedData.Clear();
        mPickedData.AddRange(mOriginData);
    }

    /// <summary>Takes a random item out of this cycle; the empty value when the full set is empty.</summary>
    public T? CirclePick()
    {
        var picked = Refilled();
        if (picked.Count == 0) return default;
        var i = RandomTool.Range(0, picked.Count);
        var item = picked[i];
        picked.RemoveAt(i);
        return item;
    }

    /// <summary>A random item of this cycle, left in the bag.</summary>
    public T? PickOnce()
    {
        var picked = Refilled();
        if (picked.Count == 0) return default;
        return picked[RandomTool.Range(0, picked.Count)];
    }

    public int LeftCount() => mPickedData?.Count ?? 0;

    ExList<T> Refilled()
    {
        if (mPickedData == null || mPickedData.Count == 0) ResetPickedData();
        return mPickedData!;
    }
}

/// <summary>A bag of the integers of a range, handed out like <see cref="RandomChoose{T}"/>; empty gives -1.</summary>
/// <remarks>A range of up to 64 integers is kept as a bit mask: the pick takes the j-th integer still in the bag
/// (the same j and the same integer as removing it from an ordered list), without shifting elements. Larger
/// ranges use the list.</remarks>
public sealed class NumberChoose
{
    const int kMaskLimit = 64;

    int mStart;
    int mCount;
    // Ranges of up to kMaskLimit: bit k is set while mStart + k is still in this cycle.
    ulong mLeft;
    int mLeftCount;
    // Larger ranges, in order.
    ExList<int>? mOriginData;
    ExList<int>? mPickedData;

    /// <summary>The integers pStart .. pEnd (none when pStart &gt; pEnd), then a fresh cycle.</summary>
    public void SetData(int pStart, int pEnd)
    {
        mStart = pStart;
        var count = pStart > pEnd ? 0L : (long)pEnd - pStart + 1;
        if (count <= kMaskLimit)
        {
            mCount = (int)count;
            mOriginData = null;
            mPickedData = null;
        }
        else
        {
            mCount = -1;
            mOriginData ??= [];
            mPickedData ??= [];
            mOriginData.Clear();
            for (long n = pStart; n <= pEnd; n++) mOriginData.Add((int)n);
        }
        ResetPickedData();
    }

    public void ResetPickedData()
    {
        if (mOriginData != null)
        {
            mPickedData!.Clear();
            mPickedData.AddRange(mOriginData);
            return;
        }
        mLeft = mCount == kMaskLimit ? ulong.MaxValue : (1UL << mCount) - 1;
        mLeftCount = mCount;
    }

    public int CirclePick() => CirclePick(HostRegistry.Current.Random);

    /// <summary>As <see cref="CirclePick()"/>, drawing from <paramref name="pSource"/>.</summary>
    public int CirclePick(IRandomSource pSource)
    {
        if (mOriginData != null) return ListPick(pSource, mPickedData!);
        if (mLeftCount == 0) ResetPickedData();
        if (mLeftCount == 0) return -1;
        var bit = SelectBit(mLeft, RandomTool.Range(pSource, 0, mLeftCount));
        mLeft &= ~(1UL << bit);
        mLeftCount--;
        return mStart + bit;
    }

    /// <summary>The position of the <paramref name="pRank"/>-th (from 0) set bit of <paramref name="pMask"/>.</summary>
    internal static int SelectBit(ulong pMask, int pRank)
    {
        // Deposit a single bit at the rank's place among the set bits: one instruction instead of a loop whose
        // exit is mispredicted at every pick.
        if (Bmi2.X64.IsSupported) return BitOperations.TrailingZeroCount(Bmi2.X64.ParallelBitDeposit(1UL << pRank, pMask));
        return SelectBitByClearing(pMask, pRank);
    }

    /// <summary><see cref="SelectBit"/> without the instruction: the lowest set bits cleared one by one.</summary>
    internal static int SelectBitByClearing(ulong pMask, int pRank)
    {
        for (; pRank > 0; pRank--) pMask &= pMask - 1;
        return BitOperations.TrailingZeroCount(pMask);
    }

    int ListPick(IRandomSource pSource, ExList<int> pPicked)
    {
        if (pPicked.Count == 0) ResetPickedData();
        if (pPicked.Count == 0) return -1;
        var i = RandomTool.Range(pSource, 0, pPicked.Count);
        var n = pPicked[i];
        pPicked.RemoveAt(i);
        return n;
    }
}
