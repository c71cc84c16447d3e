using System.Globalization;
using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// The game's named events, and milestone events from the player's counters: slot spins, spin-wheel wins,
/// puzzle pieces and whole dollars of cash. Each milestone is reported at most once per install: the
/// milestones already reported are remembered in the preferences ("dollar_event_{d}" for cash,
/// "event_once_{name}" for the others), so a counter handed over again with the same value, or a counter
/// lost with a damaged save, never reports a milestone twice. Each check also writes a debug line with its
/// counters, so the wallet's hand-over can be followed in the log.
/// </summary>
public static class EventReporter
{
    public const string kDollarEventKey = "dollar_event_{0}";
    public const string kOnceKeyPrefix = "event_once_";

    public static readonly int[] spinCord = [1, 2, 3, 4, 5, 6, 10, 11, 21, 31, 41, 51, 60, 61, 75, 76, 90, 91, 100, 200, 270];
    public static readonly int[] newSpinCord = [1, 5, 6, 10, 11, 15, 16, 20];
    public static readonly int[] luckySpinCord = [1, 2, 3, 4, 5, 10, 15, 20, 50, 54, 60];
    public static readonly int[] bangleCord = [1, 3, 5, 7, 9, 11, 13, 14, 15];
    public static readonly int[] bagCord = [1, 3, 5, 7, 9, 11, 13, 15, 17, 19, 20];
    public static readonly int[] iPhoneCord = [10, 11, 12, 13, 14, 15];
    public static readonly int[] lipsCord = [1, 3, 5, 7, 9, 10];
    public static readonly int[] shoesCord = [1, 3, 5, 7, 9, 11, 13, 15, 17, 19, 20];
    public static readonly int[] watchCord = [1, 3, 5, 7, 9, 11, 13, 14, 15];
    public static readonly int[] newIphoneCord = [10, 11];
    public static readonly int[] dollarCord = [15, 20, 25, 30, 35, 40, 45, 50, 60, 70, 80, 90, 100, 110];

    public static readonly IReadOnlyDictionary<int, int[]> spinCon = new Dictionary<int, int[]>
    {
        [2001] = bangleCord,
        [2002] = bagCord,
        [2003] = iPhoneCord,
        [2004] = lipsCord,
        [2005] = shoesCord,
        [2006] = watchCord,
    };

    // The preference key and event name of each milestone, made once: a counter passing one reports without
    // building a string.
    static readonly string[] sDollarKeys = Array.ConvertAll(dollarCord,
        static d => string.Format(CultureInfo.InvariantCulture, kDollarEventKey, d));
    static readonly string[] sDollarNames = Array.ConvertAll(dollarCord, static d => "dollar_collect_" + Num(d * 100));
    static readonly Milestones sSpins = new("spin_count_", spinCord);
    static readonly Milestones sNewSpins = new("new_spin_count_", newSpinCord);
    static readonly Milestones sLuckySpins = new("lucky_spin_count_", luckySpinCord);
    static readonly Milestones sNewIphone = new("new_iphone_count_", newIphoneCord);
    static readonly Dictionary<int, Milestones> sPieces = spinCon.ToDictionary(static p => p.Key,
        static p => new Milestones(GetName(p.Key) + "_", p.Value));

    /// <summary>A counter's milestone values with their once-only event names and preference keys.</summary>
    sealed class Milestones
    {
        readonly int[] mValues;
        readonly string[] mNames;
        readonly string[] mKeys;
        // A counter past the last milestone (the slot spins, after the first few hundred) looks no further.
        readonly int mMax;

        public Milestones(string pPrefix, int[] pValues)
        {
            mValues = pValues;
            mMax = pValues.Length == 0 ? int.MinValue : pValues.Max();
            mNames = Array.ConvertAll(pValues, v => pPrefix + Num(v));
            mKeys = Array.ConvertAll(mNames, static n => kOnceKeyPrefix + n);
        }

        /// <summary>Reports the milestone <paramref name="pValue"/> once per install, when it is one.</summary>
        public void Check(int pValue)
        {
            if (pValue > mMax) return;
            var i = Array.IndexOf(mValues, pValue);
            if (i >= 0) LogOnce(mKeys[i], mNames[i]);
        }
    }

    static IPreferenceStore Prefs => GameSession.Current.Host.Prefs;

    /// <summary>Sends a named event without parameters; an empty name is dropped by the sink.</summary>
    public static void LogEvent(string pName) => VelboSDK.TrackEvent(pName, (IReadOnlyDictionary<string, string>?)null);

    /// <summary>Cash milestones from one change of the balance (cents): every whole dollar from the old to the
    /// new value, both included, unless the dollars went down.</summary>
    public static void CheckDollarEvent(int pOld, int pNew)
    {
        TLogger.Debug($"EventReporter.CheckDollarEvent({pOld}, {pNew})");
        var from = pOld / 100;
        var to = pNew / 100;
        if (to < from) return;
        for (var i = 0; i < dollarCord.Length; i++)
        {
            var d = dollarCord[i];
            if (d < from || d > to) continue;
            var key = sDollarKeys[i];
            if (Prefs.GetInt(key) != 0) continue;
            Prefs.SetInt(key, 1);
            LogEvent(sDollarNames[i]);
        }
    }

    /// <summary>Pieces of a puzzle prize (2001 to 2006) owned after a win.</summary>
    public static void CheckSpinId(int pId, int pTotalCount)
    {
        TLogger.Debug($"EventReporter.CheckSpinId({pId}, {pTotalCount})");
        if (!sPieces.TryGetValue(pId, out var pieces))
        {
            TLogger.Warning($"EventReporter.CheckSpinId: {pId} is not a puzzle prize");
            return;
        }
        pieces.Check(pTotalCount);
        if (pId == 2003) sNewIphone.Check(pTotalCount);
    }

    /// <summary>Spin-wheel single-piece wins so far.</summary>
    public static void CheckLuckSpinCount(int pTotalCount)
    {
        TLogger.Debug($"EventReporter.CheckLuckSpinCount({pTotalCount})");
        sLuckySpins.Check(pTotalCount);
    }

    /// <summary>Slot spins made so far.</summary>
    public static void CheckSpinCount(int pTotalCount)
    {
        TLogger.Debug($"EventReporter.CheckSpinCount({pTotalCount})");
        sSpins.Check(pTotalCount);
        sNewSpins.Check(pTotalCount);
    }

    public static string GetName(int pId) => pId switch
    {
        2001 => "bangle_count",
        2002 => "bag_count",
        2003 => "iphone_count",
        2004 => "lipstick_count",
        2005 => "shoes_count",
        2006 => "iwatch_count",
        _ => "none_" + Num(pId),
    };

    /// <summary>Logs a milestone unless it was reported before on this install; the mark is stored first.</summary>
    static void LogOnce(string pKey, string pName)
    {
        if (Prefs.GetInt(pKey) != 0) return;
        Prefs.SetInt(pKey, 1);
        LogEvent(pName);
    }

    static string Num(int pValue) => pValue.ToString(CultureInfo.InvariantCulture);
}
