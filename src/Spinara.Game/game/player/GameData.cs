/// <summary>Values of the online services during one run; never saved.</summary>
public static class GameData
{
    public static string deviceId = "";
    public static string accountId = "";
    /// <summary>
    /// Raised by one in `PlayerGameData.AddSlots`, which also stores it under `kMarqueeCountKey`
    /// before dispatching `kSlotCounted`, so listeners already see the new count.
    /// </summary>
    public static float curMarqueeCount;
    /// <summary>The spin count at which the next draw is due.</summary>
    public static float totalMarqueeCount;
    public static string lotteryActivityId = kDefaultLotteryActivity;
    public static List<string> marquees = [];
    public static List<string> placeholdersName = [];
    public static List<string> placeholdersValue = [];
    public static List<string> placeholdersContent = [];
    public static bool isActivityOpen;
    public static bool isSendOpen;
    public static string MarketActivityUrl = "";
    public static int targetValue;
    public static int targetRepeatTimes;
    public static int lotteries;
    public static long endTimeDis;

    public const string kDefaultLotteryActivity = "001";

    /// <summary>
    /// Registered on first use of the class, after the field initializers have run. The callback
    /// repeats those starting values by hand, so a field added above needs a line here too, or its
    /// value outlives a reset.
    /// </summary>
    static GameData() => Spinara.Host.StaticReset.Register(static () =>
    {
        deviceId = accountId = MarketActivityUrl = "";
        curMarqueeCount = totalMarqueeCount = 0;
        lotteryActivityId = kDefaultLotteryActivity;
        // New lists are assigned instead of clearing the old ones, so code still holding an
        // earlier list keeps its contents unchanged.
        marquees = [];
        placeholdersName = [];
        placeholdersValue = [];
        placeholdersContent = [];
        isActivityOpen = isSendOpen = false;
        targetValue = targetRepeatTimes = lotteries = 0;
        endTimeDis = 0;
    });
}
