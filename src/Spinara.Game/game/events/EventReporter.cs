namespace Velbo.Game;

/// <summary>
/// Game milestone events. The counters are handed over here; until the event lists and the analytics sinks
/// arrive each check writes one log line with its counter, so the calls can be followed.
/// </summary>
public static class EventReporter
{
    public static void CheckDollarEvent(int pOld, int pNew) => TLogger.Debug($"EventReporter.CheckDollarEvent({pOld}, {pNew})");

    public static void CheckSpinId(int pId, int pTotalCount) => TLogger.Debug($"EventReporter.CheckSpinId({pId}, {pTotalCount})");

    public static void CheckLuckSpinCount(int pTotalCount) => TLogger.Debug($"EventReporter.CheckLuckSpinCount({pTotalCount})");

    public static void CheckSpinCount(int pTotalCount) => TLogger.Debug($"EventReporter.CheckSpinCount({pTotalCount})");
}
