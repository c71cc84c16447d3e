using Spinara.Host;

namespace Velbo.Kit;

/// <summary>
/// Pools of scene objects by name, built from <see cref="Template"/>s. Each pool's element 0 is an inactive copy
/// of its template that is never handed out; <see cref="Get"/> builds a fresh copy while only that one is left.
/// Lives on the persistent object "[PoolGo]", the parent of every pooled object. Main thread only.
/// </summary>
public sealed class GamePoolMgr : Component, IManager
{
    public const string kGoName = "[PoolGo]";
    public const string kNoPoolError = "Pool Check Error , Please Create Pool First";

    sealed class State
    {
        public GamePoolMgr? Instance;
        public Node? RootTransform;
    }

    static State S => HostRegistry.State<State>();

    readonly Dictionary<string, List<Node>> mObjectPools = new(StringComparer.Ordinal);
    readonly Dictionary<string, Template> mTemplates = new(StringComparer.Ordinal);

    /// <summary>The live instance; built with a new "[PoolGo]" object when there is none.</summary>
    public static GamePoolMgr current
    {
        get
        {
            var s = S;
            if (s.Instance is { IsDestroyed: false } live) return live;
            var host = HostRegistry.Current;
            var go = new Node(kGoName) { PersistAcrossScenes = true };
            go.SetParent(host.Stage);
            s.RootTransform = go;
            s.Instance = go.Add<GamePoolMgr>();
            return s.Instance;
        }
    }

    /// <summary>Registers the instance with the manager registry, so that it takes part in data clearing.</summary>
    public static void InitRegister() => ManagerRegister.Add(current);

    /// <summary>The "[PoolGo]" object, or null before <see cref="current"/> built it.</summary>
    public static Node? rootTransform => S.RootTransform;

    public int priority => 10;

    /// <summary>Objects waiting in the pool, its template copy included (0 when there is no such pool).</summary>
    public int Count(string pName) => mObjectPools.TryGetValue(pName, out var pool) ? pool.Count : 0;

    public bool HasPool(string pName) => mObjectPools.ContainsKey(pName);

    /// <summary>Creates the pool, or empties an existing one, and puts an inactive template copy in as element 0.</summary>
    public void CreatePool(string pName, Template pGo)
    {
        ArgumentNullException.ThrowIfNull(pName);
        ArgumentNullException.ThrowIfNull(pGo);
        if (mObjectPools.TryGetValue(pName, out var pool))
        {
            DestroyAll(pool);
        }
        else
        {
            pool = [];
            mObjectPools[pName] = pool;
        }
        mTemplates[pName] = pGo;
        pool.Add(pGo.Instantiate(Root, active: false));
    }

    /// <summary>An object from the pool, active, under <paramref name="pParent"/>; null when there is no such pool.</summary>
    public Node? Get(string pName, Node pParent)
    {
        ArgumentNullException.ThrowIfNull(pParent);
        if (!mObjectPools.TryGetValue(pName, out var pool))
        {
            TLogger.Error(kNoPoolError);
            return null;
        }
        // Objects destroyed by someone else while they waited are gone; they are not handed out.
        while (pool.Count > 1 && pool[^1].IsDestroyed) pool.RemoveAt(pool.Count - 1);
        Node node;
        if (pool.Count <= 1)
        {
            node = mTemplates[pName].Instantiate(pParent);
        }
        else
        {
            node = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            node.SetParent(pParent);
        }
        node.SetActive(true);
        return node;
    }

    /// <summary>Returns an object to its pool: inactive, under the root.</summary>
    public void Remove(string pName, Node? pGo)
    {
        if (pGo == null) return;
        if (!mObjectPools.TryGetValue(pName, out var pool))
        {
            TLogger.Error(kNoPoolError);
            return;
        }
        // Taking the same object in twice would hand it to two owners later.
        if (pool.Contains(pGo))
        {
            TLogger.Warning($"GamePoolMgr: '{pGo.Name}' is already in pool '{pName}'; ignored");
            return;
        }
        if (pGo.IsDestroyed)
        {
            TLogger.Warning($"GamePoolMgr: '{pGo.Name}' is destroyed and cannot go back to pool '{pName}'");
            return;
        }
        pool.Add(pGo);
        pGo.SetActive(false);
        pGo.SetParent(Root);
    }

    /// <summary>Destroys every object waiting in the pool and forgets the pool.</summary>
    public void ReleasePool(string pName)
    {
        if (!mObjectPools.Remove(pName, out var pool)) return;
        mTemplates.Remove(pName);
        DestroyAll(pool);
    }

    /// <summary>With any pool present: forgets all pools and destroys the root with everything under it.</summary>
    public void ClearData(ClearState pState)
    {
        if (mObjectPools.Count == 0) return;
        mObjectPools.Clear();
        mTemplates.Clear();
        var s = S;
        var root = s.RootTransform;
        s.RootTransform = null;
        if (s.Instance == this) s.Instance = null;
        root?.Destroy();
    }

    // The component lives on the root object itself.
    Node Root => Node;

    static void DestroyAll(List<Node> pool)
    {
        for (var i = pool.Count - 1; i >= 0; i--) pool[i].Destroy();
        pool.Clear();
    }
}
