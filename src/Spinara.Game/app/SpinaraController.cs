using Spinara.Host;
using Velbo.Internal;
using Velbo.Kit;
using Velbo.Share;

namespace Velbo.Game;

/// <summary>
/// The game controller: game entry (configuration, player record, ads, statistics, the first screen), the
/// full-screen ad policy when a level is entered, the rating prompt and the privacy and redemption pages.
/// </summary>
public static partial class SpinaraController
{
    public const string kOrganicKey = "AppsFlyerOrganicKey";
    public const string kFirstRedeemKey = "firstRedeemClick";
    public const string kUseConfigServer = "use_config_server";
    public const string kUseConfigLocal = "use_config_local";
    public const string kNewAfPurchase = "new_af_purchase";
    /// <summary>Below this cash balance (cents) no full-screen ad is considered.</summary>
    public const int kFullMinDollar = 1400;
    public const string kFullBackLog = "TT__Full Back ";

    /// <summary>
    /// Game entry, once per process. When no configuration can be read at all, the error screen is shown and
    /// entry stops there; <see cref="GameRuntimeData.enterGame"/> then stays false.
    /// </summary>
    public static void EnterGame()
    {
        VelboSDK.isOrganic = false;
        MarkNoneOrganic();
        PushNotifacation.CancelAll(GConst.kPushId);
        if (!LoadGameConfig())
        {
            EntryErrorView.Show();
            return;
        }
        _ = PlayerData.account;
        InitAd();
        MopubEvent.Init();
        VelboAd.onAdShown += OnAdShown;
        StatisticSpeaker.Report(StatisticEventName.kGameStart, "normal", "", null);
        LoadComplete();
        var events = EventCenter.Get(GameElement.Default);
        events.Add(EventId.kClearData, ClearData);
        events.Add(EventId.kAppPause, OnAppPause);
        events.Add(EventId.kAppResume, OnAppResume);
        CheckDeviceId();
        GameRuntimeData.enterGame = true;
    }

    /// <summary>Every install counts as non-organic from its first entry on.</summary>
    public static void MarkNoneOrganic()
    {
        VelboSDK.isOrganic = false;
        PersistHelper.SetInt(kOrganicKey, 1);
    }

    /// <summary>
    /// Maps the remote text when there is one and it passes the checks, else the built-in copy, and reports
    /// which was used. A remote text that does not map (an error page answered with 200, a cut-off file) is
    /// logged and replaced by the built-in copy. False, with nothing stored, when neither can be used.
    /// </summary>
    public static bool LoadGameConfig()
    {
        var remote = GameRuntimeData.serverConfigData;
        if (!string.IsNullOrWhiteSpace(remote))
        {
            var data = ConfigLoader.Map(remote.Trim(), "remote");
            if (data != null)
            {
                EventReporter.LogEvent(kUseConfigServer);
                ConfigHelper.SetData(data);
                return true;
            }
            TLogger.Error("the remote configuration cannot be used; taking the built-in copy");
        }
        var builtIn = ConfigLoader.LoadBuiltIn();
        if (builtIn == null)
        {
            TLogger.Error("the built-in configuration cannot be used either; the game cannot start");
            return false;
        }
        EventReporter.LogEvent(kUseConfigLocal);
        ConfigHelper.SetData(builtIn);
        return true;
    }

    /// <summary>The two ad units, rewarded first, on the mediation runtime with automatic loading.</summary>
    public static void InitAd()
    {
        var units = new List<AdUnit>
        {
            new(AdType.Reward, EntrySettings.current.RewardUnitId),
            new(AdType.Full, EntrySettings.current.FullUnitId),
        };
        VelboAd.Init(AdRuntime.Max, units, true);
    }

    /// <summary>
    /// Opens the hall and, while the first guide is pending, the first level over it
    /// (<see cref="GuideSys.FirstGuideLevel"/>). What the last run drew and never credited (a big win waiting for
    /// its button, a reward still flying to the bar) is paid as they open, before their first frame: their bars
    /// count up from the saved balances to it.
    /// </summary>
    public static void LoadComplete()
    {
        HallController.ShowUI();
        var level = GuideSys.FirstGuideLevel();
        if (level != 0)
        {
            GameRuntimeData.curGKId = level;
            SlotsController.ShowUI();
        }
        PlayerAssetData.CreditAllPending();
        StatisticSpeaker.Report(StatisticEventName.kRewardedVideoStart, "init", "", null);
    }

    /// <summary>Asks for the advertising id once per launch and sends the device tags to the push service.</summary>
    public static void CheckDeviceId()
    {
        if (!string.IsNullOrEmpty(GameData.deviceId)) return;
        VelboSDK.RequestAdvertisingIdentifier(OnAdvertisingId);
    }

    static void OnAdvertisingId(string pId, bool pTrackingEnabled, string pError)
    {
        GameData.deviceId = string.IsNullOrEmpty(pId) ? GameSession.Current.Host.Device.UniqueId : pId;
        var tags = new Dictionary<string, string>(StringComparer.Ordinal) { ["deviceId"] = GameData.deviceId };
        if (PersistHelper.GetInt(kFirstRedeemKey) != 1)
        {
            tags["lotteryActivity"] = "no";
            PersistHelper.SetInt(kFirstRedeemKey, 1);
        }
        TLOneSignal.SetTag(tags);
    }

    /// <summary>Every impression of an ad that earns revenue.</summary>
    public static void OnAdShown(AdImpressionData pData) => EventReporter.LogEvent(kNewAfPurchase);

    /// <summary>
    /// The full-screen ad policy: <paramref name="pType"/> 1 when a level is entered, 2 never plays, any other
    /// value when a level is left. True when the chance draw was reached, whether or not an ad plays.
    /// </summary>
    public static bool PlayFull(int pType)
    {
        if (pType == 2) return false;
        var entering = pType == 1;
        if (!VelboAd.HasFull())
        {
            EventReporter.LogEvent(entering ? "enter_not_loaded" : "out_not_loaded");
            return false;
        }
        if (PlayerAssetData.GetDollar() < kFullMinDollar) return false;
        var config = ConfigHelper.all.config;
        var band = ConfigHelper.FirstFitBand(PlayerData.game.dayFinishGk, config.inadLevelCount);
        var rates = entering ? config.inadIntoLevelRate : config.inadOutLevelRate;
        var rate = band < rates.Count ? rates[band] : 0;
        if (RandomTool.RateWeight(rate, 100))
        {
            EventReporter.LogEvent(entering ? "enter_play" : "out_play");
            VelboAd.ShowFull(FullVideoCallback);
        }
        else
        {
            EventReporter.LogEvent(entering ? "enter_not_play" : "out_not_play");
        }
        return true;
    }

    public static void FullVideoCallback(AdErrorCode pCode) => TLogger.Debug(kFullBackLog);

    /// <summary>
    /// Answers the wallet's rating request (<see cref="GEventId.kAskRate"/>) with <see cref="CheckRate"/>. A new
    /// host empties the event center, so the boot runs this after the host is installed; running it
    /// again leaves one subscription.
    /// </summary>
    public static void Subscribe()
    {
        var events = EventCenter.Get(GameElement.Default);
        events.Remove(GEventId.kAskRate, CheckRate);
        events.Add(GEventId.kAskRate, CheckRate);
    }

    /// <summary>Asks for the rating panel while the player has not rated yet.</summary>
    public static void CheckRate()
    {
        if (GameSession.Current.Host.Prefs.GetInt(GConst.kRateName) == 1) return;
        var panels = GamePanel.current;
        if (panels == null)
        {
            TLogger.Warning("SpinaraController.CheckRate: no game screen for the rating panel");
            return;
        }
        PanelMgr.OpenPanel(panels.ratePanel);
    }

    /// <summary>The floating tip of a button whose page or address is not configured (or cannot be opened).</summary>
    public const string kNotAvailableTip = "Not available yet";

    /// <summary>The floating tip when the browser could not open a page a button handed to it.</summary>
    public const string kOpenFailedTip = "Could not open the page";

    /// <summary>The host's opener could not open an address it accepted (the browser did not start, or gave up at
    /// once): the player is told, rather than left with a button that did nothing.</summary>
    public static void OnOpenFailed(string pUrl) => FloatTips.Show(kOpenFailedTip);

    /// <summary>
    /// Tells the player, in a floating tip, that the page behind the button just pressed is not available, when
    /// <paramref name="pOpened"/> is false; a button never silently does nothing.
    /// </summary>
    public static void TipUnlessOpened(bool pOpened)
    {
        if (!pOpened) FloatTips.Show(kNotAvailableTip);
    }

    /// <summary>The privacy-policy page (setting Game:PrivacyAddress) in the system browser; without one, the
    /// "not available" tip.</summary>
    public static void OpenPrivacy()
    {
        var url = GConst.kPrivacyAddress;
        if (string.IsNullOrEmpty(url))
        {
            TLogger.Warning("SpinaraController.OpenPrivacy: no privacy page address (setting Game:PrivacyAddress)");
            TipUnlessOpened(false);
            return;
        }
        TipUnlessOpened(GameSession.Current.Host.Urls.Open(url));
    }

    /// <summary>The redemption page for cash; without its address, the "not available" tip.</summary>
    public static void OpenDeem() => TipUnlessOpened(LomiraMarket.OpenMarket(BuildMarketParam(1)));

    /// <summary>The redemption page from the hall's market button; without its address, the "not available" tip.</summary>
    public static void OpenMarket() => TipUnlessOpened(LomiraMarket.OpenMarket(BuildMarketParam(0)));

    /// <summary>The balances against the redemption thresholds: cash in dollars (made from the cents, so no float
    /// artefacts reach the page), then coins.</summary>
    public static MarketParam BuildMarketParam(int pRedeemType) => new()
    {
        appName = GConst.kAppName,
        redeemType = pRedeemType,
        assets =
        [
            PlayerAsset.Cash(PlayerAssetData.GetDollar(), ConfigHelper.GetDeemDollarOut(), ConfigHelper.GetDeemDollarIn()),
            new PlayerAsset(PlayerAssetCode.Coin, PlayerAssetData.GetCoin(), ConfigHelper.GetDeemTokenOut(),
                ConfigHelper.GetDeemTokenIn()),
        ],
    };

    static void ClearData() { }

    static void OnAppPause() { }

    static void OnAppResume() { }
}
