using System.Text.Json.Serialization;
using Spinara.Host;

namespace Velbo;

/// <summary>One counter row: a key with today's and the total count.</summary>
public class PersistBaseData<T>
{
    public T type = default!;
    public int todayCount;
    public int totalCount;
}

/// <summary>
/// The hook through which a counter table asks the owner of the saved record to save it. The game sets it
/// (the player data store); the framework never depends on the game.
/// </summary>
public static class PersistBaseHook
{
    sealed class State
    {
        public EventCallback? SaveRequest;
    }

    public static EventCallback? sSaveRequest
    {
        get => HostRegistry.State<State>().SaveRequest;
        set => HostRegistry.State<State>().SaveRequest = value;
    }

    public static void RequestSave() => sSaveRequest?.Invoke();
}

/// <summary>
/// A table of per-key daily and total counters inside a saved record. <see cref="data"/> is saved;
/// <see cref="runtimeData"/> is the index rebuilt by <see cref="InitRuntime"/> after loading.
/// </summary>
public class PersistBase<TType, TData> where TType : notnull where TData : PersistBaseData<TType>, new()
{
    public List<TData> data = [];
    [JsonIgnore] public Dictionary<TType, TData> runtimeData = [];

    /// <summary>Indexes the saved rows. A second row with a key already seen is logged and left out of the
    /// index (the first one counts), so one bad row cannot stop a record from loading.</summary>
    public void InitRuntime()
    {
        runtimeData = [];
        foreach (var row in data)
        {
            if (row == null) continue;
            if (!runtimeData.TryAdd(row.type, row))
                TLogger.Error($"PersistBase: duplicate row for key {row.type}; the first one is kept");
        }
    }

    public virtual void OnNewDay()
    {
        foreach (var row in data)
            if (row != null) row.todayCount = 0;
    }

    public virtual void OnNewPlayer()
    {
    }

    /// <summary>The row of the key, created (with zero counts, and a save request) when there is none.</summary>
    public TData FindData(TType pType)
    {
        if (runtimeData.TryGetValue(pType, out var row)) return row;
        row = new TData { type = pType };
        runtimeData.Add(pType, row);
        data.Add(row);
        PersistBaseHook.RequestSave();
        return row;
    }

    /// <summary>Adds to both counters; a negative count lowers them, never below 0.</summary>
    public void Add(TType pType, int pCount)
    {
        var row = FindData(pType);
        row.todayCount = ClampedAdd(row.todayCount, pCount);
        row.totalCount = ClampedAdd(row.totalCount, pCount);
        PersistBaseHook.RequestSave();
    }

    public bool HasData(TType pType) => runtimeData.ContainsKey(pType);

    public int GetTodayCount(TType pType) => runtimeData.TryGetValue(pType, out var row) ? row.todayCount : 0;

    public int GetTotalCount(TType pType) => runtimeData.TryGetValue(pType, out var row) ? row.totalCount : 0;

    static int ClampedAdd(int pValue, int pCount) => (int)Math.Clamp((long)pValue + pCount, 0, int.MaxValue);
}
