using System.Runtime.CompilerServices;

namespace Velbo;

/// <summary>
/// Event id → callback chain, open addressing with linear probing and backward-shift removal. Dispatch looks
/// an id up on every call; this costs a multiply, a shift and usually one probe, well under a general
/// dictionary look-up.
/// </summary>
internal sealed class IntChainMap
{
    struct Slot
    {
        public int Key;
        public bool Used;
        public Delegate? Chain;
    }

    const int kMinBits = 4;

    Slot[] mSlots = new Slot[1 << kMinBits];
    int mBits = kMinBits;
    int mCount;

    public int Count => mCount;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Home(int pKey) => (int)(((uint)pKey * 2654435769u) >> (32 - mBits));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(int pKey, out Delegate? pChain)
    {
        var slots = mSlots;
        var mask = slots.Length - 1;
        for (var i = Home(pKey); ; i = (i + 1) & mask)
        {
            ref var slot = ref slots[i];
            if (!slot.Used) break;
            if (slot.Key == pKey)
            {
                pChain = slot.Chain;
                return true;
            }
        }
        pChain = null;
        return false;
    }

    public bool ContainsKey(int pKey) => TryGetValue(pKey, out _);

    /// <summary>The chain stored under the key, or a null reference when there is no entry.</summary>
    public ref Delegate? GetRefOrNullRef(int pKey)
    {
        var index = Find(pKey);
        if (index < 0) return ref Unsafe.NullRef<Delegate?>();
        return ref mSlots[index].Chain;
    }

    /// <summary>The chain stored under the key, creating an entry with an empty chain when there is none.
    /// The reference is valid until the next change of the map.</summary>
    public ref Delegate? GetRefOrAdd(int pKey)
    {
        var index = Find(pKey);
        if (index >= 0) return ref mSlots[index].Chain;
        if ((mCount + 1) * 4 > mSlots.Length * 3) Grow();
        var mask = mSlots.Length - 1;
        var i = Home(pKey);
        while (mSlots[i].Used) i = (i + 1) & mask;
        mSlots[i].Used = true;
        mSlots[i].Key = pKey;
        mSlots[i].Chain = null;
        mCount++;
        return ref mSlots[i].Chain;
    }

    public bool Remove(int pKey)
    {
        var i = Find(pKey);
        if (i < 0) return false;
        var slots = mSlots;
        var mask = slots.Length - 1;
        // Backward shift: pull later members of the probe run into the hole so look-ups never stop early.
        var j = i;
        while (true)
        {
            j = (j + 1) & mask;
            if (!slots[j].Used) break;
            var home = Home(slots[j].Key);
            var movable = i <= j ? home <= i || home > j : home <= i && home > j;
            if (!movable) continue;
            slots[i] = slots[j];
            i = j;
        }
        slots[i] = default;
        mCount--;
        return true;
    }

    public void Clear()
    {
        Array.Clear(mSlots);
        mCount = 0;
    }

    int Find(int pKey)
    {
        var mask = mSlots.Length - 1;
        for (var i = Home(pKey); ; i = (i + 1) & mask)
        {
            ref var slot = ref mSlots[i];
            if (!slot.Used) return -1;
            if (slot.Key == pKey) return i;
        }
    }

    void Grow()
    {
        var old = mSlots;
        mBits++;
        mSlots = new Slot[1 << mBits];
        mCount = 0;
        foreach (var slot in old)
            if (slot.Used) GetRefOrAdd(slot.Key) = slot.Chain;
    }
}
