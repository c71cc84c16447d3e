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
public sealed class NumberChoose
{
    readonly ExList<int> mOriginData = [];
    readonly ExList<int> mPickedData = [];

    /// <summary>The integers pStart .. pEnd (none when pStart &gt; pEnd), then a fresh cycle.</summary>
    public void SetData(int pStart, int pEnd)
    {
        mOriginData.Clear();
        for (long n = pStart; n <= pEnd; n++) mOriginData.Add((int)n);
        ResetPickedData();
    }

    public void ResetPickedData()
    {
        mPickedData.Clear();
        mPickedData.AddRange(mOriginData);
    }

    public int CirclePick()
    {
        if (mPickedData.Count == 0) ResetPickedData();
        if (mPickedData.Count == 0) return -1;
        var i = RandomTool.Range(0, mPickedData.Count);
        var n = mPickedData[i];
        mPickedData.RemoveAt(i);
        return n;
    }
}
