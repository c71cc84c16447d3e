using Spinara.Host;

namespace Velbo;

/// <summary>
/// Named once-only guards. <see cref="Enter"/> answers whether the name was already held, so the guard reads
/// <c>if (BoolLock.Enter(name)) return;</c>. Main thread only.
/// </summary>
public static class BoolLock
{
    sealed class State
    {
        public readonly Dictionary<string, bool> LockDic = new(StringComparer.Ordinal);
    }

    static Dictionary<string, bool> Locks => HostRegistry.State<State>().LockDic;

    /// <summary>True when the name is held (the caller must not go on); otherwise holds it and returns false.</summary>
    public static bool Enter(string pName)
    {
        var locks = Locks;
        if (locks.TryGetValue(pName, out var held) && held) return true;
        locks[pName] = true;
        return false;
    }

    /// <summary>Releases a known name; an unknown name stays unknown.</summary>
    public static void Exit(string pName)
    {
        var locks = Locks;
        if (locks.ContainsKey(pName)) locks[pName] = false;
    }

    public static bool Contains(string pName) => Locks.TryGetValue(pName, out var held) && held;
}
