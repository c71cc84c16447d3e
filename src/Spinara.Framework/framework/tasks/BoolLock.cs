using Spinara.Host;

namespace Velbo;

/// <summary>
/// Named once-only guards. <see cref="Enter"/> answers whether the name was already held, so the guard reads
/// <c>if (BoolLock.Enter(name)) return;</c>. Main thread only.
/// </summary>
public static class BoolLock
{
    static readonly Dictionary<string, bool> sLockDic = new(StringComparer.Ordinal);

    static BoolLock() => StaticReset.Register(static () => sLockDic.Clear());

    /// <summary>True when the name is held (the caller must not go on); otherwise holds it and returns false.</summary>
    public static bool Enter(string pName)
    {
        if (sLockDic.TryGetValue(pName, out var held) && held) return true;
        sLockDic[pName] = true;
        return false;
    }

    /// <summary>Releases a known name; an unknown name stays unknown.</summary>
    public static void Exit(string pName)
    {
        if (sLockDic.ContainsKey(pName)) sLockDic[pName] = false;
    }

    public static bool Contains(string pName) => sLockDic.TryGetValue(pName, out var held) && held;
}
