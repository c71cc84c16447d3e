using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Velbo;

/// <summary>
/// The live timers of one kind in order of addition, each with a key: the earliest pass that has anything to
/// do for it. For frame kinds the key is a pass number, for seconds kinds a clock reading. A pass visits, in
/// order, only the timers whose key it has reached, found with vector compares over the key array; every
/// other timer would do nothing observable in that pass. <see cref="kNow"/> marks a finished timer (taken out
/// on the next pass) and only such a one, <see cref="kNever"/> a paused timer or a free slot. A frame kind's
/// walk reads only the table's arrays, never the records.
/// </summary>
/// <remarks>
/// Slots keep order of addition; a timer taken out leaves a free slot until the table is compacted, which
/// moves the later timers down and keeps their order. A pass holds slot numbers from its walk to its end (its
/// scratch lists are slots, so filling them costs no write barriers), so the table is not compacted while a
/// pass of its kind runs: a slot then stays that timer's, and a free one stays free, until the pass ends.
/// </remarks>
internal sealed class TimerTable(TimerType pType)
{
    public const double kNow = double.NegativeInfinity;
    public const double kNever = double.PositiveInfinity;

    public readonly TimerType type = pType;
    public readonly bool isFrameKind = pType is TimerType.GameFrame or TimerType.LateFrame;

    /// <summary>Frame kinds: the passes run so far; keys are counted in these.</summary>
    public double passes;

    TimerData?[] mRecords = new TimerData?[16];
    double[] mKeys = new double[16];
    // Per slot, constant while the timer is live: for frame kinds the passes from one call to the next.
    double[] mPeriods = new double[16];
    int mLength;
    int mFree;

    /// <summary>Slots in use, free ones included.</summary>
    public int Length => mLength;

    /// <summary>Timers in the table.</summary>
    public int Count => mLength - mFree;

    public int FreeSlots => mFree;

    /// <summary>Set while a pass of this kind runs; the table does not move its timers then.</summary>
    public bool inPass;

    public TimerData? RecordAtOrNull(int pSlot) => mRecords[pSlot];

    public double KeyOf(TimerData pData) => mKeys[pData.slot];

    public void SetKey(TimerData pData, double pKey) => mKeys[pData.slot] = pKey;

    public void Append(TimerData pData, double pKey, double pPeriod)
    {
        if (mLength == mRecords.Length)
        {
            if (mFree > 0 && !inPass) Compact();
            else
            {
                Array.Resize(ref mRecords, mLength * 2);
                Array.Resize(ref mKeys, mLength * 2);
                Array.Resize(ref mPeriods, mLength * 2);
            }
        }
        pData.table = this;
        pData.slot = mLength;
        mRecords[mLength] = pData;
        mKeys[mLength] = pKey;
        mPeriods[mLength] = pPeriod;
        mLength++;
    }

    /// <summary>Frees the record's slot; the scan never stops at a free slot.</summary>
    public void Vacate(TimerData pData)
    {
        mRecords[pData.slot] = null;
        mKeys[pData.slot] = kNever;
        pData.table = null;
        mFree++;
    }

    /// <summary>Moves the timers down over the free slots, keeping their order.</summary>
    public void Compact()
    {
        var write = 0;
        for (var read = 0; read < mLength; read++)
        {
            var data = mRecords[read];
            if (data == null) continue;
            if (write != read)
            {
                mRecords[write] = data;
                mKeys[write] = mKeys[read];
                mPeriods[write] = mPeriods[read];
                data.slot = write;
            }
            write++;
        }
        Array.Clear(mRecords, write, mLength - write);
        mLength = write;
        mFree = 0;
    }

    /// <summary>
    /// The walk of a pass: in slot order, every timer whose key <paramref name="pReached"/> has reached is
    /// stepped and, when due, put in <paramref name="pCalls"/>; a finished one goes to
    /// <paramref name="pFinished"/>. No callback runs here, so the table cannot change under the walk.
    /// </summary>
    /// <param name="pReached">The pass number (frame kinds) or the clock reading (seconds kinds).</param>
    /// <param name="pNow">Seconds kinds: the clock reading as a float.</param>
    public void Walk(double pReached, float pNow, SlotList pCalls, SlotList pFinished)
    {
        var length = mLength;
        var keys = mKeys;
        var periods = mPeriods;
        // Room for every slot up front, and the counts kept in locals: the walk's stores then carry no
        // dependency from one visit to the next.
        var calls = pCalls.Reserve(length);
        var finished = pFinished.Reserve(length);
        var callCount = pCalls.Count;
        var finishedCount = pFinished.Count;
        ref var first = ref MemoryMarshal.GetArrayDataReference(keys);
        var reached = Vector256.Create(pReached);
        var i = 0;
        // Four keys per compare; most blocks of a seconds kind have nothing due and cost one compare.
        for (; i + 4 <= length; i += 4)
        {
            var due = Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref first, (nuint)i), reached).ExtractMostSignificantBits();
            while (due != 0)
            {
                var slot = i + BitOperations.TrailingZeroCount(due);
                due &= due - 1;
                Visit(slot, keys, periods, pReached, pNow, calls, ref callCount, finished, ref finishedCount);
            }
        }
        for (; i < length; i++)
        {
            if (keys[i] <= pReached)
                Visit(i, keys, periods, pReached, pNow, calls, ref callCount, finished, ref finishedCount);
        }
        pCalls.Count = callCount;
        pFinished.Count = finishedCount;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Visit(int pSlot, double[] pKeys, double[] pPeriods, double pReached, float pNow,
        int[] pCalls, ref int pCallCount, int[] pFinished, ref int pFinishedCount)
    {
        var key = pKeys[pSlot];
        if (key == kNow)
        {
            // Also paused timers: a finished timer leaves whether it is paused or not.
            pFinished[pFinishedCount++] = pSlot;
            return;
        }
        if (isFrameKind)
        {
            pKeys[pSlot] = pReached + pPeriods[pSlot];
            pCalls[pCallCount++] = pSlot;
            return;
        }
        var due = mRecords[pSlot]!.OnFixUpdate(pNow, out key);
        pKeys[pSlot] = key;
        if (due) pCalls[pCallCount++] = pSlot;
    }

    /// <summary>Drops every timer (their handles stop matching).</summary>
    public void DropAll()
    {
        for (var i = 0; i < mLength; i++) mRecords[i]?.Dispose();
        Array.Clear(mRecords, 0, mLength);
        mLength = 0;
        mFree = 0;
    }
}

/// <summary>A growable list of slot numbers, the scratch lists of a pass.</summary>
internal sealed class SlotList
{
    int[] mItems = new int[64];

    public int Count;

    public int this[int pIndex] => mItems[pIndex];

    /// <summary>Makes room for <paramref name="pMore"/> more slots and returns the store to write them to.</summary>
    public int[] Reserve(int pMore)
    {
        if (Count + pMore > mItems.Length) Array.Resize(ref mItems, Math.Max(mItems.Length * 2, Count + pMore));
        return mItems;
    }

    public void Clear() => Count = 0;
}
