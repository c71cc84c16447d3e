using System.Text;

namespace Velbo.Kit;

/// <summary>One cached text builder per thread, so worker threads never share one with the main thread.</summary>
public static class StringBuilderPool
{
    public const int kMaxCachedCapacity = 512;

    // No initialisers: a [ThreadStatic] initialiser would run for the first thread only.
    [ThreadStatic] static StringBuilder? sCache;
    [ThreadStatic] static bool sCacheMade;

    /// <summary>An empty builder: the cached one when its capacity is strictly above the request.</summary>
    public static StringBuilder Aquire(int pCapacity)
    {
        var cached = Cache();
        if (cached != null && cached.Capacity > pCapacity)
        {
            sCache = null;
            cached.Clear();
            return cached;
        }
        return new StringBuilder(pCapacity);
    }

    /// <summary>Takes the text, empties the builder and hands it back.</summary>
    public static string GetString(StringBuilder pSb)
    {
        var text = pSb.ToString();
        pSb.Clear();
        Release(pSb);
        return text;
    }

    /// <summary>Builders up to <see cref="kMaxCachedCapacity"/> become this thread's cached one; larger ones are dropped.</summary>
    public static void Release(StringBuilder pSb)
    {
        Cache();
        if (pSb.Capacity <= kMaxCachedCapacity) sCache = pSb;
    }

    // Each thread starts with one empty builder of the default capacity.
    static StringBuilder? Cache()
    {
        if (!sCacheMade)
        {
            sCacheMade = true;
            sCache = new StringBuilder();
        }
        return sCache;
    }
}
