using System.Runtime.CompilerServices;

namespace Spinara.Host;

/// <summary>
/// The state objects of one host, one per type: the framework keeps its tables, settings and single instances
/// here, so they are made on first use, live as long as the host and never leak into another host. A look-up
/// is a field read and an array index (each type gets a small slot number once per process).
/// </summary>
public sealed class HostState
{
    object?[] mSlots = new object?[StateSlots.Count + 8];
    readonly Lock mLock = new();

    internal HostState(IHost host) => Host = host;

    /// <summary>The host this state belongs to.</summary>
    public IHost Host { get; }

    /// <summary>The state object of type <typeparamref name="T"/>, made on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>() where T : class, new()
    {
        var id = StateSlot<T>.Id;
        var slots = mSlots;
        if ((uint)id < (uint)slots.Length)
        {
            var s = slots[id];
            if (s != null) return Unsafe.As<T>(s);
        }
        return Make<T>(id);
    }

    // First use, from any thread: under the store's lock, so two threads never make two objects of one type.
    [MethodImpl(MethodImplOptions.NoInlining)]
    T Make<T>(int id) where T : class, new()
    {
        lock (mLock)
        {
            if (id < mSlots.Length && mSlots[id] is { } found) return (T)found;
            var made = new T();
            (made as IHostBound)?.Bind(Host);
            // A constructor may itself have reached this type's state; keep whichever object landed first.
            var slots = mSlots;
            if (id < slots.Length && slots[id] is { } early) return (T)early;
            if (id >= slots.Length)
            {
                var grown = new object?[Math.Max(id + 1, slots.Length * 2)];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            slots[id] = made;
            Volatile.Write(ref mSlots, slots);
            return made;
        }
    }

    /// <summary>Drops every state object, so the next use starts as on a fresh host (a simulator's next player).
    /// A state object that holds on to the host (a pass in its loop) lets go of it when it is disposable.</summary>
    public void Clear()
    {
        object?[] old;
        lock (mLock)
        {
            old = mSlots;
            mSlots = new object?[old.Length];
        }
        foreach (var s in old) (s as IDisposable)?.Dispose();
    }
}

/// <summary>A state object that needs its host is told which one when the store makes it.</summary>
public interface IHostBound
{
    void Bind(IHost host);
}

/// <summary>Hands out slot numbers, one per state type; numbers are only ever added, never reused.</summary>
static class StateSlots
{
    static int sCount;

    internal static int Count => Volatile.Read(ref sCount);

    internal static int Next() => Interlocked.Increment(ref sCount) - 1;
}

static class StateSlot<T> where T : class
{
    internal static readonly int Id = StateSlots.Next();
}
