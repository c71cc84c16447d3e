using Spinara.Host;
using Velbo;

/// <summary>
/// The lottery progress. Only the entry point the slot spin counter calls exists so far; it records the
/// progress it was told about, and draws are requested once the lottery arrives.
/// </summary>
public class LottoManager
{
    static LottoManager? sInstance;

    static LottoManager() => StaticReset.Register(static () => sInstance = null);

    public static LottoManager Instance => sInstance ??= new LottoManager();

    /// <summary>Called after each counted slot spin.</summary>
    public void UpdateProgressData() => TLogger.Lotto($"progress {GameData.curMarqueeCount}");
}
