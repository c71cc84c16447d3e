using Velbo.Share;

namespace Velbo.Game;

public sealed partial class GameSession
{
    /// <summary>The analytics and partner clients: statistics reports, the redemption page, the ad-worth partner.</summary>
    public readonly AnalyticsState Analytics = new();
}

/// <summary>What the analytics and partner clients keep for one game.</summary>
public sealed class AnalyticsState
{
    public readonly WdApiState Wd = new();
    public readonly MarketState Market = new();
    public readonly StatisticState Statistic = new();
    public readonly MopubState Mopub = new();
}

/// <summary><see cref="WdApi"/>'s addresses, keys, device values and the configuration callers waiting.</summary>
public sealed class WdApiState
{
    public string kLogin = "";
    public string kAd = "";
    public string kConf = "";
    public string sUrl = "";
    public string sAppKey = "";
    public string sSecretKey = "";
    public string allChar = WdApi.kPlainAlphabet;
    public float lastTime;
    public int lastType;
    public string sBundleId = "";
    public string sTimeZone = "";
    public string sVersionCode = "";
    public string sIdfa = "";
    public string sAppflyerId = "";
    public List<EventCallback<string>>? sConfCallback;
    public string sSetHost = "";
    public string sSetAppKey = "";
    public string sSetSecretKey = "";
}

/// <summary><see cref="LomiraMarket"/>'s last open and <see cref="MarketData"/>'s shared record.</summary>
public sealed class MarketState
{
    public MarketParam? sLastParam;
    public MarketData? sInstance;
}

/// <summary><see cref="StatisticSpeaker"/>'s shared result map and the parameter map sent after entry.</summary>
public sealed class StatisticState
{
    public readonly OrderedDictionary<string, string> jsonDic = new(StringComparer.Ordinal);
    public OrderedDictionary<string, string>? sAppsflyerEvents;
}

/// <summary><see cref="MopubEvent"/>'s start flag.</summary>
public sealed class MopubState
{
    public bool sHasInit;
}
