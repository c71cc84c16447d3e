using System.Globalization;
using System.Text;

namespace Velbo.Kit;

/// <summary>
/// A map that also keeps its values in insertion order. The value list is searched by value (default
/// equality), so two keys holding equal values share the first matching position.
/// </summary>
public sealed class ListDictionary<K, V> : IDisposable where K : notnull
{
    Dictionary<K, V>? mDic;
    ExList<V>? mList;
    int mCount;

    public ListDictionary(int pCapacity = ExList<V>.kDefaultCapacity)
    {
        mDic = new Dictionary<K, V>(pCapacity);
        mList = new ExList<V>(pCapacity);
    }

    Dictionary<K, V> Dic => mDic ?? throw new ObjectDisposedException(nameof(ListDictionary<K, V>));
    ExList<V> List => mList ?? throw new ObjectDisposedException(nameof(ListDictionary<K, V>));

    public int Count => mCount;

    public bool Contains(K pKey) => Dic.ContainsKey(pKey);

    /// <summary>Adds a new key at the end of the order, or replaces an existing key's value in its place.</summary>
    public void Add(K pKey, V pValue)
    {
        var dic = Dic;
        var list = List;
        if (dic.TryGetValue(pKey, out var old))
        {
            dic[pKey] = pValue;
            var at = list.IndexOf(old);
            if (at >= 0) list[at] = pValue;
            return;
        }
        dic.Add(pKey, pValue);
        list.Add(pValue);
        mCount++;
    }

    /// <summary>Read: a missing key throws <see cref="KeyNotFoundException"/>. Write: same as <see cref="Add"/>.</summary>
    public V this[K pKey]
    {
        get => Dic[pKey];
        set => Add(pKey, value);
    }

    public void Remove(K pkey)
    {
        if (!Dic.Remove(pkey, out var old)) return;
        List.Remove(old);
        mCount--;
    }

    public V? GetByKey(K pKey) => Dic.TryGetValue(pKey, out var v) ? v : default;

    public bool TryGetValue(K pKey, out V pResult) => Dic.TryGetValue(pKey, out pResult!);

    /// <summary>Position of the key's value in the value list, or -1.</summary>
    public int GetIndexByKey(K pKey) => Dic.TryGetValue(pKey, out var v) ? List.IndexOf(v) : -1;

    public V? GetByIndex(int pIndex)
    {
        var list = List;
        return pIndex >= 0 && pIndex < list.Count ? list[pIndex] : default;
    }

    public void Clear()
    {
        Dic.Clear();
        List.Clear();
        mCount = 0;
    }

    /// <summary>Drops both containers; any later use throws <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        mDic = null;
        mList = null;
        mCount = 0;
    }

    /// <summary>The live value list, in insertion order (not a copy).</summary>
    public ExList<V> GetList() => List;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("[Dict]").Append('\n');
        foreach (var pair in Dic)
            sb.Append('[').Append(Text(pair.Key)).Append('-').Append(Text(pair.Value)).Append(']');
        sb.Append('\n').Append("[List]").Append('\n');
        foreach (var v in List) sb.Append('[').Append(Text(v)).Append(']');
        sb.Append('\n');
        return sb.ToString();
    }

    static string Text(object? o) => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "";
}
