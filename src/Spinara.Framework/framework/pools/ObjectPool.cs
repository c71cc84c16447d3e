using Spinara.Host;

namespace Velbo.Kit;

/// <summary>
/// A stack of spare objects with reset steps on get and on release. Main thread only.
/// An object released while it is already spare is ignored and logged, so no object is ever handed to two
/// owners at once.
/// </summary>
public sealed class ObjectPool<T> where T : class, new()
{
    readonly Stack<T> mStack = new();
    // Reference identity: an object with value equality must not be mistaken for another spare.
    readonly HashSet<T> mInPool = new(ReferenceEqualityComparer.Instance);
    readonly Action<T>? mActionOnGet;
    readonly Action<T>? mActionOnRelease;
    readonly int mLimits = -1;

    public ObjectPool(Action<T>? pActionOnGet = null, Action<T>? pActionOnRelease = null)
    {
        mActionOnGet = pActionOnGet;
        mActionOnRelease = pActionOnRelease;
    }

    /// <summary>Objects created by the pool since the last <see cref="Clear"/>.</summary>
    public int countAll { get; private set; }
    public int countInactive => mStack.Count;
    public int countActive => countAll - countInactive;

    public T Get()
    {
        T element;
        if (mStack.Count > 0)
        {
            element = mStack.Pop();
            mInPool.Remove(element);
        }
        else
        {
            element = new T();
            countAll++;
        }
        mActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (element is null)
        {
            TLogger.Error($"ObjectPool<{typeof(T).Name}>.Release: null element ignored");
            return;
        }
        // Checked before the limit, so a spare object is never reset behind its pool's back.
        if (mInPool.Contains(element))
        {
            TLogger.Error($"ObjectPool<{typeof(T).Name}>.Release: object is already in the pool, ignored");
            return;
        }
        if (mLimits > 0 && mStack.Count > mLimits)
        {
            mActionOnRelease?.Invoke(element);
            return;
        }
        mActionOnRelease?.Invoke(element);
        mStack.Push(element);
        mInPool.Add(element);
    }

    /// <summary>Drops every spare object and restarts the creation count (objects still out are not tracked).</summary>
    public void Clear()
    {
        mStack.Clear();
        mInPool.Clear();
        countAll = 0;
    }
}

/// <summary>A shared pool of temporary lists; a released list is emptied and kept.</summary>
public static class ListPool<T>
{
    sealed class State
    {
        public readonly ObjectPool<ExList<T>> ListPool = new(null, static l => l.Clear());
    }

    /// <summary>An empty list.</summary>
    public static ExList<T> Get() => Pool.Get();

    public static void Release(ExList<T> pToRelease) => Pool.Release(pToRelease);

    internal static ObjectPool<ExList<T>> Pool => HostRegistry.State<State>().ListPool;
}
