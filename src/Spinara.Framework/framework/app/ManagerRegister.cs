using Spinara.Host;
using Velbo.Kit;

namespace Velbo;

/// <summary>The registry of framework services, kept in ascending priority order.</summary>
public static class ManagerRegister
{
    sealed class State
    {
        public readonly ExList<IManager> AllManager = [];
    }

    static State S => HostRegistry.State<State>();

    public static IReadOnlyList<IManager> All => S.AllManager;

    public static void Add(IManager pManager)
    {
        foreach (var m in S.AllManager)
        {
            if (ReferenceEquals(m, pManager))
            {
                TLogger.Error(string.Format("重复添加Manager {0}", pManager));
                return;
            }
        }
        S.AllManager.Add(pManager);
        // A stable insertion keeps managers of equal priority in the order they were added.
        for (var i = S.AllManager.Count - 1; i > 0 && S.AllManager[i - 1].priority > S.AllManager[i].priority; i--)
            (S.AllManager[i - 1], S.AllManager[i]) = (S.AllManager[i], S.AllManager[i - 1]);
    }

    public static void SendClearMessage(ClearState pState)
    {
        foreach (var m in S.AllManager.ToArray()) m.ClearData(pState);
    }
}
