namespace Velbo.Game;

/// <summary>Game constants. The store page, privacy page and support address are settings
/// (<see cref="GameConstData"/>).</summary>
public static class GConst
{
    public const int kGKId1 = 1001;
    public const int kGKId2 = 1002;
    public const int kGKId3 = 1003;
    public const int kGKId4 = 1004;
    public const int kGKId5 = 1005;
    public const int kGKId6 = 1006;
    public const int kGKId7 = 1007;
    public const int kGKId8 = 1008;
    public const int kGKId9 = 1009;
    public const int kGKId10 = 1010;
    public const int kGKId11 = 1011;
    public const int kGKId12 = 1012;

    /// <summary>Spins of a fresh or refreshed level.</summary>
    public const int kTotalCount = 5;
    /// <summary>Number of levels.</summary>
    public const int kTotalTheme = 12;
    public const float kEachGridDollar = 0.01f;
    /// <summary>Lucky-wheel prize type: cash.</summary>
    public const int kTokenId = 3001;
    /// <summary>Lucky-wheel prize type: coins.</summary>
    public const int kCoinId = 3002;
    /// <summary>Id of the level-refresh local notification.</summary>
    public const int kPushId = 115286152;
    public const string kAppName = "spinara";
    public const string kRateName = "rate_5_star";

    /// <summary>The app's store page (setting Game:RateUrl).</summary>
    public static string kRateUrl => GameConstData.RateUrl;
    /// <summary>The privacy-policy page (setting Game:PrivacyAddress).</summary>
    public static string kPrivacyAddress => GameConstData.PrivacyAddress;
    /// <summary>The support e-mail address (setting Game:EmailAddress).</summary>
    public static string kEmailAddress => GameConstData.EmailAddress;
}

/// <summary>Game event ids, dispatched on the Default channel.</summary>
public static class GEventId
{
    public const int kRefreshCurrency = 10001;
    public const int kRefreshBall = 10002;
    public const int kRefreshFruit = 10003;
    public const int kRefreshGameData = 10004;
    public const int kRefreshEnergy = 10005;
    /// <summary>The wallet asks for the rating prompt: a cash change from 1800 cents while the prompt is
    /// unanswered. Raised before the balance changes; no arguments.</summary>
    public const int kAskRate = 10006;
    /// <summary>One slot spin was counted and the marquee count stored; the lottery progress follows. No
    /// arguments.</summary>
    public const int kSlotCounted = 10007;
}
