namespace Velbo.Kit;

public static class ArrayUtil
{
    /// <summary>32-bit sum with wrap-around.</summary>
    public static int SumList(List<int> pList)
    {
        var sum = 0;
        for (var i = 0; i < pList.Count; i++) sum = unchecked(sum + pList[i]);
        return sum;
    }

    /// <summary>32-bit sum with wrap-around.</summary>
    public static int SumArr(int[] pArr)
    {
        var sum = 0;
        for (var i = 0; i < pArr.Length; i++) sum = unchecked(sum + pArr[i]);
        return sum;
    }

    /// <summary><paramref name="pCount"/> entries of 100 / pCount (integer division); empty for 0 or less.</summary>
    public static ExList<int> GetAvgList(int pCount)
    {
        var list = new ExList<int>(Math.Max(pCount, 0));
        if (pCount <= 0) return list;
        var each = 100 / pCount;
        for (var i = 0; i < pCount; i++) list.Add(each);
        return list;
    }

    /// <summary>Empties <paramref name="pTo"/>, then appends all of <paramref name="pFrom"/>.</summary>
    public static void Copy<T>(List<T> pFrom, List<T> pTo)
    {
        // Copying a list onto itself would empty it first and lose everything.
        if (ReferenceEquals(pFrom, pTo)) return;
        pTo.Clear();
        pTo.AddRange(pFrom);
    }

    /// <summary>Element-wise into an array at least as long (a shorter one throws <see cref="ArgumentException"/>).</summary>
    public static void Copy<T>(T[] pFrom, T[] pTo) => Array.Copy(pFrom, pTo, pFrom.Length);

    /// <summary>Sets every element to the empty value, keeping the length.</summary>
    public static void ResetList<T>(List<T> list)
    {
        for (var i = 0; i < list.Count; i++) list[i] = default!;
    }
}
