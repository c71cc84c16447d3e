namespace Velbo.Internal;

/// <summary>The push service wrapper. No push service runs on this build, so the tags are logged, one line
/// per tag, where an operator can read what would have been sent.</summary>
public static class TLOneSignal
{
    public static void SetTag(IReadOnlyDictionary<string, string> pData)
    {
        foreach (var (key, value) in pData) TLogger.Debug("TT__OneSingal SetTag " + key + " | " + value);
    }
}
