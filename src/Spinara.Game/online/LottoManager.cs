using Spinara.Host;
using Velbo;
using Velbo.Game;

/// <summary>
/// The lottery progress. Only the entry point the slot spin counter reaches exists so far; it records the
/// progress it was told about, and draws are requested once the lottery arrives.
/// </summary>
public class LottoManager
{
    static LottoManager? sInstance;

    static LottoManager() => StaticReset.Register(static () => sInstance = null);

    public static LottoManager Instance => sInstance ??= new LottoManager();

    /// <summary>
    /// Follows the slot spin counter (<see cref="GEventId.kSlotCounted"/>) with <see cref="UpdateProgressData"/>.
    /// A new host empties the event center, so the boot runs this after the host is installed;
    /// running it again leaves one subscription.
    /// </summary>
    public static void Subscribe()
    {
        var events = EventCenter.Get(GameElement.Default);
        events.Remove(GEventId.kSlotCounted, OnSlotCounted);
        events.Add(GEventId.kSlotCounted, OnSlotCounted);
    }

    // Looked up at each spin: the instance is made on first use and dropped with the host.
    static void OnSlotCounted() => Instance.UpdateProgressData();

    /// <summary>Called after each counted slot spin.</summary>
    public void UpdateProgressData() => TLogger.Lotto($"progress {GameData.curMarqueeCount}");
}
