/*
 * Forwards static reads and writes to the state object of the current game session, so callers
 * need no session reference while each session keeps separate values. Nothing is stored here:
 * every property goes through one accessor that looks the session up again. Setters neither check
 * a value, nor raise an event, nor ask for a save.
 */
using Velbo.Game;

/// <summary>Values of the online services during one run; never saved. Kept on the game's session
/// (<see cref="GameSession.Data"/>), so each host's game has its own.</summary>
public static class GameData
{
    /// <summary>
    /// Resolved on every access, not cached, so a change of current session takes effect at the
    /// next read; an increment such as lotteries++ resolves it twice, once to read and once to
    /// write.
    /// </summary>
    static GameDataState S => GameSession.Current.Data;

    public static string deviceId { get => S.deviceId; set => S.deviceId = value; }
    public static string accountId { get => S.accountId; set => S.accountId = value; }
    public static float curMarqueeCount { get => S.curMarqueeCount; set => S.curMarqueeCount = value; }
    /// <summary>The spin count at which the next draw is due.</summary>
    public static float totalMarqueeCount { get => S.totalMarqueeCount; set => S.totalMarqueeCount = value; }
    /// <summary>
    /// The getter applies no fallback to kDefaultLotteryActivity itself.
    /// </summary>
    public static string lotteryActivityId { get => S.lotteryActivityId; set => S.lotteryActivityId = value; }
    public static List<string> marquees { get => S.marquees; set => S.marquees = value; }
    public static List<string> placeholdersName { get => S.placeholdersName; set => S.placeholdersName = value; }
    public static List<string> placeholdersValue { get => S.placeholdersValue; set => S.placeholdersValue = value; }
    public static List<string> placeholdersContent { get => S.placeholdersContent; set => S.placeholdersContent = value; }
    public static bool isActivityOpen { get => S.isActivityOpen; set => S.isActivityOpen = value; }
    public static bool isSendOpen { get => S.isSendOpen; set => S.isSendOpen = value; }
    public static string MarketActivityUrl { get => S.MarketActivityUrl; set => S.MarketActivityUrl = value; }
    public static int targetValue { get => S.targetValue; set => S.targetValue = value; }
    public static int targetRepeatTimes { get => S.targetRepeatTimes; set => S.targetRepeatTimes = value; }
    public static int lotteries { get => S.lotteries; set => S.lotteries = value; }
    public static long endTimeDis { get => S.endTimeDis; set => S.endTimeDis = value; }

    /// <summary>
    /// Text, not a number: parsed to an integer it would become 1 and lose its leading zeros.
    /// </summary>
    public const string kDefaultLotteryActivity = "001";
}
