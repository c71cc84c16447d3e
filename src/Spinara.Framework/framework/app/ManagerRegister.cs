using Velbo.Kit;

namespace Velbo;

/// <summary>The registry of framework services, kept in ascending priority order.</summary>
public static class ManagerRegister
{
    static readonly ExList<IManager> sAllManager = [];

    static ManagerRegister() => Spinara.Host.StaticReset.Register(static () => sAllManager.Clear());

    public static IReadOnlyList<IManager> All => sAllManager;

    public static void Add(IManager pManager)
    {
        foreach (var m in sAllManager)
        {
            if (ReferenceEquals(m, pManager))
            {
                TLogger.Error(string.Format("重复添加Manager {0}", pManager));
                return;
            }
        }
        sAllManager.Add(pManager);
        // A stable insertion keeps managers of equal priority in the order they were added.
        for (var i = sAllManager.Count - 1; i > 0 && sAllManager[i - 1].priority > sAllManager[i].priority; i--)
            (sAllManager[i - 1], sAllManager[i]) = (sAllManager[i], sAllManager[i - 1]);
    }

    public static void SendClearMessage(ClearState pState)
    {
        foreach (var m in sAllManager.ToArray()) m.ClearData(pState);
    }
}
