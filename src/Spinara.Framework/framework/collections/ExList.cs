namespace Velbo.Kit;

/// <summary>
/// The framework's list: an ordinary growable list (default capacity 10) with accessors that give the empty
/// value of <typeparamref name="T"/> instead of failing on an empty list.
/// </summary>
public class ExList<T> : List<T>
{
    public const int kDefaultCapacity = 10;

    public ExList() : base(kDefaultCapacity) { }

    public ExList(int pCapacity) : base(pCapacity) { }

    public ExList(IEnumerable<T> pItems) : base(pItems) { }

    /// <summary>Appends the item unless an equal item is already in the list; true when appended.</summary>
    public bool AddNoMul(T pObj)
    {
        if (Contains(pObj)) return false;
        Add(pObj);
        return true;
    }

    /// <summary>The item at the index; an index outside the list throws.</summary>
    public T Get(int index) => this[index];

    public T? PopLast()
    {
        if (Count == 0) return default;
        var last = Count - 1;
        var item = this[last];
        RemoveAt(last);
        return item;
    }

    public T? PopFirst()
    {
        if (Count == 0) return default;
        var item = this[0];
        RemoveAt(0);
        return item;
    }

    public T? GetLast() => Count == 0 ? default : this[Count - 1];

    public T? GetFirst() => Count == 0 ? default : this[0];
}
