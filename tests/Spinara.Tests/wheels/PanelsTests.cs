/*
 * Drives the reward, redemption, menu, rating, rules and notice panels in a headless scene and
 * checks label texts, balances, opened addresses and tips. Each test calls Start before touching
 * the scene, because Game, Open and Press all reach it through mFix. A typical test sets the
 * static state a panel depends on (PlayerData, GameRuntimeData, VelboSDK.isOrganic, the edited
 * config), opens the panel, presses a button, then runs the host for some time so that animations
 * and delayed credits finish before it asserts. Cash balances and cash thresholds are held in
 * cents, so 1250 is shown as 12.50; coins are whole numbers.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Spinara.Host;
using Spinara.Tests.App;
using Spinara.Tests.Desktop;
using Spinara.Tests.Game.Config;
using Spinara.Tests.Game.Slots;
using Velbo;
using Velbo.Game;

using static Spinara.Tests.App.RealTime;
namespace Spinara.Tests.Wheels;

/// <summary>The reward and notice panels in the real main scene on the headless host, pressed as a player would.</summary>
public sealed class PanelsTests : IDisposable
{
    /// <summary>
    /// The host names use the reserved .test domain, which is not resolvable on the public network,
    /// so a stray real request would reach nobody.
    /// </summary>
    const string kPrivacy = "https://privacy.example.test/policy.html";
    const string kStore = "https://store.example.test/details?id=spinara";
    /// <summary>
    /// Besides being configured as the market page, this is handed to MarketPayload.Decode together
    /// with the opened address to get the payload back.
    /// </summary>
    const string kMarket = "https://market.example.test/index.html#/login/";
    const string kMail = "support@example.test";

    /// <summary>
    /// Null until Start runs, so a helper used earlier fails with a null reference.
    /// </summary>
    SlotsFixture mFix = null!;
    /// <summary>
    /// Replaced by a fresh sink at the end of Start, so it counts only events recorded after the
    /// scene is built.
    /// </summary>
    RecordingSink mSink = null!;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the caller's culture, not
    /// the invariant one set just below.
    /// </summary>
    readonly CultureInfo mCulture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Expected texts such as 1,234,567 and 12.50 need a comma for thousands and a dot for
    /// decimals, whatever the machine's own culture is.
    /// </summary>
    public PanelsTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    /// <summary>
    /// The null check covers a test that fails before Start. The culture is put back because the
    /// thread may go on to run other tests.
    /// </summary>
    public void Dispose()
    {
        mFix?.Dispose();
        CultureInfo.CurrentCulture = mCulture;
    }

    /// <summary>
    /// Builds the scene, letting pEdit change the config tree first, then sets the addresses that
    /// the buttons open. Call it once per test: a second call would replace mFix, and Dispose would
    /// release only the later fixture.
    /// </summary>
    SlotsFixture Start(Action<JsonObject>? pEdit = null)
    {
        mFix = new SlotsFixture(pEdit);
        GameConstData.Configure(SettingsLoader.FromValues(new Dictionary<string, string?>
        {
            ["Game:RateUrl"] = kStore,
            ["Game:PrivacyAddress"] = kPrivacy,
            ["Game:EmailAddress"] = kMail,
        }));
        EntrySettings.Configure(SettingsLoader.FromValues(new Dictionary<string, string?>
        {
            ["Game:ConfigUrl"] = "",
            ["Game:MarketPage"] = kMarket,
        }));
        mSink = new RecordingSink();
        return mFix;
    }

    GamePanel Game => mFix.game;

    /// <summary>
    /// Waits 0.7 s, which is longer than the half second in which the big win button ignores
    /// presses, so a caller may press as soon as this returns.
    /// </summary>
    void Open(PanelBase pPanel)
    {
        PanelMgr.OpenPanel(pPanel);
        mFix.host.RunSeconds(0.7);
        Assert.True(pPanel.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Checks visibility first, so a hidden button fails by its path rather than as a puzzling
    /// later assert. Only one frame step is run after the click; a caller that expects an exit
    /// animation or a timed credit must run the host further.
    /// </summary>
    void Press(Node pButton)
    {
        Assert.True(pButton.ActiveInHierarchy, pButton.Path + " is not on screen");
        mFix.host.Click(pButton);
        mFix.host.RunFrame(SlotsFixture.kStepSeconds);
    }

    /// <summary>
    /// A panel still playing its exit counts as up, which is why tests run the host before
    /// asserting that one has closed.
    /// </summary>
    static bool Up(PanelBase pPanel) => pPanel.Node.ActiveInHierarchy;

    [Fact]
    public void A_jackpot_opens_the_big_win_panel_and_its_button_credits_once_after_the_reward_timer()
    {
        var fix = Start();
        GuideSys.SaveGuide1();
        const int level = GConst.kGKId3;
        // This amount in cents is what the panel label, the credited balance and the resource bar
        // are each compared with.
        var price = ConfigHelper.GetPrice(level);
        fix.Open(level);
        fix.Press(SlotsFixture.OutcomeDraw(SlotsRewardType.Item3), 1);
        fix.RunToStop();
        fix.host.RunFrame(SlotsFixture.kStepSeconds);
        var panel = Game.bigWinPanel;
        Assert.True(Up(panel));
        Assert.Equal(GConfig.GetDollarStr(price), panel.label.Text);
        Assert.NotNull(fix.host.FindText(GConfig.GetDollarStr(price)));

        // Within half a second of showing the button does nothing.
        Press(panel.backBtn);
        Assert.True(Up(panel));
        Assert.False(panel.Handled);

        // Moves past the half-second guard; the same press that was ignored above is now accepted
        // and sets Handled.
        fix.host.RunSeconds(0.6);
        Press(panel.backBtn);
        Assert.True(panel.Handled);
        // A second accepted press while the panel is still leaving (a slow exit, a slow frame) pays nothing more.
        panel.BackBtnClick();
        fix.host.RunSeconds(0.35);
        // The button may or may not have left the screen by now, and Press fails on a hidden
        // button, so it is tried only while active.
        if (panel.backBtn.ActiveInHierarchy) Press(panel.backBtn);
        // The accepted press has not paid yet: the credit waits for the reward timer.
        Assert.Equal(0, PlayerData.asset.dollar);

        fix.host.RunSeconds(2);
        Assert.False(Up(panel));
        // One price and no more, although the button's handler was reached more than once.
        Assert.Equal(price, PlayerData.asset.dollar);
        Assert.Equal(GConfig.GetDollarStr(price), fix.panel.resBar.dollarLabel.Text);

        // The next showing takes its press again.
        GameRuntimeData.dollarObtain = 150;
        // The panel takes its amount from dollarObtain, so no second spin is needed. Handled must
        // be false again after reopening, or the next press would be refused and the 150 cents
        // never credited.
        Open(panel);
        Assert.False(panel.Handled);
        Press(panel.backBtn);
        fix.host.RunSeconds(2);
        Assert.Equal(price + 150, PlayerData.asset.dollar);
    }

    /// <summary>
    /// A zero win must still leave a way out: the button works as usual, and the credit that
    /// follows adds nothing.
    /// </summary>
    [Fact]
    public void A_big_win_of_nothing_closes_and_credits_nothing()
    {
        Start();
        GameRuntimeData.dollarObtain = 0;
        Open(Game.bigWinPanel);
        Assert.Equal("0.00", Game.bigWinPanel.label.Text);
        Press(Game.bigWinPanel.backBtn);
        mFix.host.RunSeconds(2);
        Assert.False(Up(Game.bigWinPanel));
        Assert.Equal(0, PlayerData.asset.dollar);
    }

    /// <summary>
    /// pCents and pIn are cents, while pOut is whole dollars. The balance line drops trailing
    /// zeros: 1234 of 10000 reads 12.34/100, 500 reads 5 and a threshold of 150 reads 1.5. The
    /// payout keeps two decimals, so 20 reads $20.00.
    /// </summary>
    [Theory]
    [InlineData(1234, 10000, 100, "$100.00", "12.34/100")]
    [InlineData(500, 10000, 100, "$100.00", "5/100")]
    [InlineData(35, 2000, 20, "$20.00", "0.35/20")]
    // A threshold of cents is shown as it is, not rounded to whole dollars.
    [InlineData(35, 150, 1, "$1.00", "0.35/1.5")]
    [InlineData(120, 1999, 20, "$20.00", "1.2/19.99")]
    public void The_cash_panel_shows_the_payout_and_the_balance_drawn_green(int pCents, int pIn, int pOut, string pNumber, string pPlain)
    {
        Start(tree =>
        {
            // In both arrays the first entry belongs to coins and the second to cash, so only the
            // second one matters to this panel.
            tree["config"]!["redeemCount"] = ConfigFixture.Ints(5000000, pIn);
            tree["config"]!["redeemCash"] = ConfigFixture.Ints(50, pOut);
        });
        PlayerData.asset.dollar = pCents;
        Open(Game.dollPanel);
        var panel = Game.dollPanel;
        Assert.Equal(pNumber, panel.numberLabel.Text);
        // Cuts the expected text at the slash, because the colour tag wraps the balance alone:
        // 12.34/100 becomes a coloured 12.34 followed by a plain /100.
        var balance = pPlain[..pPlain.IndexOf('/')];
        Assert.Equal($"<color=#10FD15>{balance}</color>{pPlain[balance.Length..]}", panel.myLabel.Text);
        Assert.Equal(pPlain, panel.myLabel.PlainText);
        Assert.Equal(1, mSink.Count(DollPanel.kShowEvent));
    }

    [Fact]
    public void The_coin_panel_shows_the_payout_and_the_coins_drawn_yellow_and_its_privacy_link_closes_it()
    {
        Start(tree =>
        {
            tree["config"]!["redeemCount"] = ConfigFixture.Ints(2000000, 10000);
            tree["config"]!["redeemCash"] = ConfigFixture.Ints(25, 100);
        });
        PlayerData.asset.coin = 1234567;
        var panel = Game.tokenPanel;
        Open(panel);
        // Unlike the cash panel, the payout here has no decimals.
        Assert.Equal("$25", panel.numberLabel.Text);
        Assert.Equal("<color=#E7FF17>1,234,567</color>/2,000,000", panel.myLabel.Text);
        // The show event belongs to the cash panel; opening the coin panel must not record it.
        Assert.Equal(0, mSink.Count(DollPanel.kShowEvent));

        Press(panel.privicy);
        mFix.host.RunSeconds(0.5);
        Assert.False(Up(panel));
        Assert.Equal([kPrivacy], mFix.host.Urls.Opened);
    }

    /// <summary>
    /// A platformUrl of 1 means redemption is open and 0 that it is closed. Both panels must behave
    /// alike, and neither outcome may change the cash balance or close the panel.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(0, true)]
    public void Redeem_opens_the_redemption_page_when_open_and_otherwise_only_tips(int pOpen, bool pCoins)
    {
        Start(tree => tree["config"]!["platformUrl"] = ConfigFixture.Ints(pOpen));
        // At the thresholds: below them the button says what is missing instead.
        var cash = PlayerData.asset.dollar = ConfigHelper.GetDeemDollarIn();
        PlayerData.asset.coin = ConfigHelper.GetDeemTokenIn();
        PanelBase panel = pCoins ? Game.tokenPanel : Game.dollPanel;
        Open(panel);
        Press(pCoins ? Game.tokenPanel.deemBtn : Game.dollPanel.deemBtn);

        Assert.True(Up(panel));
        Assert.Equal(cash, PlayerData.asset.dollar);
        if (pOpen == 1)
        {
            var url = Assert.Single(mFix.host.Urls.Opened);
            using var record = Spinara.Tests.Analytics.MarketPayload.Decode(kMarket, url);
            // A request from either panel carries type 1, while the hall's button sends 0.
            Assert.Equal(1, record.RootElement.GetProperty("redeemType").GetInt32());
            // The first asset is cash even when the coin panel asked, which is why the cash
            // balance is set for both cases.
            Assert.Equal(Velbo.Share.MoneyText.Dollars(cash), record.RootElement.GetProperty("assets")[0].GetProperty("value").GetString());
            Assert.False(Game.floatTips.IsShowing);
        }
        else
        {
            Assert.Empty(mFix.host.Urls.Opened);
            Assert.True(Game.floatTips.IsShowing);
            Assert.Equal(DollPanel.kClosedTip, Game.floatTips.label.Text);
            // Drawn over the panel that asked for it.
            Assert.True(mFix.host.DrawnOver(Game.floatTips.label.Node, panel.Node));
        }
    }

    /// <summary>
    /// The tip gives threshold minus balance: 10000 - 8800 leaves 1200 cents, shown as $12.00, and
    /// 2000000 - 1234567 leaves 765,433 coins. The rows with pOpen 0 show that a shortage is
    /// reported ahead of the closed tip.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 8800, 10000, "$12.00 more to redeem")]
    [InlineData(false, 0, 9999, 10000, "$0.01 more to redeem")]
    [InlineData(false, 1, 0, 150, "$1.50 more to redeem")]
    [InlineData(true, 1, 1234567, 2000000, "765,433 coins more to redeem")]
    [InlineData(true, 0, 0, 5000, "5,000 coins more to redeem")]
    public void Redeem_below_the_threshold_says_how_much_is_missing_and_opens_nothing(bool pCoins, int pOpen, int pBalance,
        int pThreshold, string pTip)
    {
        Start(tree =>
        {
            tree["config"]!["platformUrl"] = ConfigFixture.Ints(pOpen);
            // The tested threshold goes into the slot of the chosen currency, coins first and cash
            // second; the other slot gets an ordinary value.
            tree["config"]!["redeemCount"] = pCoins ? ConfigFixture.Ints(pThreshold, 10000) : ConfigFixture.Ints(5000000, pThreshold);
        });
        if (pCoins) PlayerData.asset.coin = pBalance;
        else PlayerData.asset.dollar = pBalance;
        PanelBase panel = pCoins ? Game.tokenPanel : Game.dollPanel;
        Open(panel);
        Press(pCoins ? Game.tokenPanel.deemBtn : Game.dollPanel.deemBtn);

        Assert.True(Game.floatTips.IsShowing);
        Assert.NotNull(mFix.host.FindText(pTip));
        Assert.Empty(mFix.host.Urls.Opened);
        Assert.Null(Velbo.Share.LomiraMarket.lastParam);
        Assert.Equal(pBalance, pCoins ? PlayerData.asset.coin : PlayerData.asset.dollar);
        Assert.True(Up(panel));
    }

    /// <summary>Presses one button whose page address is a setting, on the screen it belongs to.</summary>
    void PressLink(string pButton)
    {
        // Each case first brings its button on screen. Two depend on the caller: the rules link is
        // shown only when isOrganic is false, and the hall button only when platformUrl is 1.
        // Otherwise Press fails on a hidden button.
        switch (pButton)
        {
            case "menu privacy":
                Open(Game.menuPanel);
                Press(Game.menuPanel.privicyBtn);
                break;
            case "menu contact":
                Open(Game.menuPanel);
                Press(Game.menuPanel.contactUsBtn);
                break;
            case "official rules":
                GameRuntimeData.tipsId = 1;
                Open(Game.tipsPanel);
                Press(Game.tipsPanel.ruleGo);
                break;
            case "coin privacy":
                Open(Game.tokenPanel);
                Press(Game.tokenPanel.privicy);
                break;
            case "cash redeem":
                // Exactly at the threshold, since one cent less would show the missing amount
                // instead of opening the page.
                PlayerData.asset.dollar = ConfigHelper.GetDeemDollarIn();
                Open(Game.dollPanel);
                Press(Game.dollPanel.deemBtn);
                break;
            case "coin redeem":
                PlayerData.asset.coin = ConfigHelper.GetDeemTokenIn();
                Open(Game.tokenPanel);
                Press(Game.tokenPanel.deemBtn);
                break;
            case "hall redeem":
                // The hall needs no Open. CheckAppsflyer comes after the config and install kind
                // are set, and before diGo is pressed.
                Game.hallPanel.CheckAppsflyer();
                Press(Game.hallPanel.diGo);
                break;
            case "rate":
                // CheckRate opens the panel itself, so the wait that Open would give is run by
                // hand.
                SpinaraController.CheckRate();
                mFix.host.RunSeconds(0.7);
                Press(Game.ratePanel.goBtn);
                break;
            default:
                // A mistyped name in the test data fails here instead of passing with nothing
                // pressed.
                throw new ArgumentOutOfRangeException(nameof(pButton));
        }
    }

    [Theory]
    [InlineData("menu privacy")]
    [InlineData("menu contact")]
    [InlineData("official rules")]
    [InlineData("coin privacy")]
    [InlineData("cash redeem")]
    [InlineData("coin redeem")]
    [InlineData("hall redeem")]
    [InlineData("rate")]
    public void A_button_whose_address_is_not_set_says_it_is_not_available(string pButton)
    {
        Start(tree => tree["config"]!["platformUrl"] = ConfigFixture.Ints(1));
        VelboSDK.isOrganic = false;
        // Replaces the addresses Start has just set, so it must come after it. Both holders need
        // the new settings: the market page is configured through EntrySettings and the others
        // through GameConstData.
        var empty = SettingsLoader.FromValues(new Dictionary<string, string?>
        {
            ["Game:RateUrl"] = "", ["Game:PrivacyAddress"] = "", ["Game:EmailAddress"] = "", ["Game:MarketPage"] = "",
        });
        GameConstData.Configure(empty);
        EntrySettings.Configure(empty);

        PressLink(pButton);
        Assert.True(Game.floatTips.IsShowing, pButton + " showed no tip");
        Assert.NotNull(mFix.host.FindText(SpinaraController.kNotAvailableTip));
        Assert.Empty(mFix.host.Urls.Opened);
    }

    [Theory]
    [InlineData("menu privacy")]
    [InlineData("menu contact")]
    [InlineData("official rules")]
    [InlineData("coin privacy")]
    [InlineData("cash redeem")]
    [InlineData("hall redeem")]
    [InlineData("rate")]
    public void A_page_the_browser_cannot_open_shows_a_tip_instead_of_nothing(string pButton)
    {
        Start(tree => tree["config"]!["platformUrl"] = ConfigFixture.Ints(1));
        VelboSDK.isOrganic = false;
        // Must be set before the press. The failed attempt is still listed in Opened, so the
        // single entry below proves that the button did try.
        mFix.host.Urls.FailOpening = true;

        PressLink(pButton);
        Assert.Single(mFix.host.Urls.Opened);
        // The browser's answer comes back on a later frame.
        mFix.host.RunFrames(2, SlotsFixture.kStepSeconds);
        var tip = mFix.host.FindText(SpinaraController.kOpenFailedTip);
        Assert.True(tip != null, pButton + " showed no tip:\n" + mFix.host.DumpScreen(includeInactive: false));
        // The two tips must not be confused: here an address is set, but opening it failed.
        Assert.Null(mFix.host.FindText(SpinaraController.kNotAvailableTip));
        Assert.True(mFix.host.DrawnOver(tip, Game.Node));
        // It goes as every tip does, and the next failure shows it again.
        mFix.host.RunSeconds(FloatTips.kHoldSeconds + FloatTips.kFadeSeconds + 0.1);
        Assert.Null(mFix.host.FindText(SpinaraController.kOpenFailedTip));
        Assert.False(Game.floatTips.IsShowing);
        // Wherever the tip hung while it was drawn on top, it must end up under the game panel
        // again.
        Assert.Same(Game.Node, Game.floatTips.Node.Parent);
    }

    /// <summary>
    /// Counterpart of the two failure tests: the same presses, with addresses set and a browser
    /// that answers, give one opened page and no tip.
    /// </summary>
    [Theory]
    [InlineData("menu privacy")]
    [InlineData("menu contact")]
    [InlineData("official rules")]
    [InlineData("cash redeem")]
    [InlineData("hall redeem")]
    [InlineData("rate")]
    public void A_button_whose_address_is_set_opens_it_without_a_tip(string pButton)
    {
        Start(tree => tree["config"]!["platformUrl"] = ConfigFixture.Ints(1));
        VelboSDK.isOrganic = false;
        PressLink(pButton);
        Assert.Single(mFix.host.Urls.Opened);
        Assert.False(Game.floatTips.IsShowing);
    }

    /// <summary>
    /// Cash goes out in dollars without needless decimals, so 10000 cents is 100 and 304 is 3.04,
    /// while coins always carry two decimals here. The last two rows are at and above the goals.
    /// </summary>
    [Theory]
    [InlineData(304, 12500, "3.04", "12500.00")]
    [InlineData(9999, 0, "99.99", "0.00")]
    [InlineData(10000, 5000000, "100", "5000000.00")]
    [InlineData(12345, 6000000, "123.45", "6000000.00")]
    public void The_halls_redeem_opens_the_market_page_with_the_balances_below_and_at_the_thresholds(int pCents, int pCoins,
        string pCash, string pCoinText)
    {
        Start(tree =>
        {
            tree["config"]!["platformUrl"] = ConfigFixture.Ints(1);
            tree["config"]!["redeemCount"] = ConfigFixture.Ints(5000000, 10000);
            tree["config"]!["redeemCash"] = ConfigFixture.Ints(50, 100);
        });
        VelboSDK.isOrganic = false;
        PlayerData.asset.dollar = pCents;
        PlayerData.asset.coin = pCoins;
        Game.hallPanel.CheckAppsflyer();
        Press(Game.hallPanel.diGo);

        // No threshold stands in front of the market page: it shows the balances against their goals itself.
        var url = Assert.Single(mFix.host.Urls.Opened);
        Assert.False(Game.floatTips.IsShowing);
        using var record = Spinara.Tests.Analytics.MarketPayload.Decode(kMarket, url);
        var root = record.RootElement;
        Assert.Equal(0, root.GetProperty("redeemType").GetInt32());
        var cash = root.GetProperty("assets")[0];
        var coins = root.GetProperty("assets")[1];
        // The tuple order is code, balance, reward, goal. The cash goal is sent in dollars, so the
        // configured 10000 cents appears as 100.
        Assert.Equal(("01", pCash, "100", "100"), (cash.GetProperty("code").GetString(), cash.GetProperty("value").GetString(),
            cash.GetProperty("reward").GetString(), cash.GetProperty("targetValue").GetString()));
        Assert.Equal(("02", pCoinText, "50", "5000000"), (coins.GetProperty("code").GetString(),
            coins.GetProperty("value").GetString(), coins.GetProperty("reward").GetString(),
            coins.GetProperty("targetValue").GetString()));
        // Opening the page changes no balance.
        Assert.Equal((pCents, pCoins), (PlayerData.asset.dollar, PlayerData.asset.coin));
    }

    /// <summary>
    /// Runs the whole path with a test backend and a real browser. The test method is synchronous,
    /// so Wait blocks on each asynchronous part.
    /// </summary>
    [ChromiumFact]
    public void The_halls_redeem_opens_a_page_that_says_what_is_missing_and_at_the_threshold_takes_the_request()
    {
        var backend = Wait(() => Spinara.Tests.Backend.TestBackend.StartAsync());
        try
        {
            Start(tree =>
            {
                tree["config"]!["platformUrl"] = ConfigFixture.Ints(1);
                tree["config"]!["redeemCount"] = ConfigFixture.Ints(5000000, 10000);
                tree["config"]!["redeemCash"] = ConfigFixture.Ints(50, 100);
            });
            // The page address is known only once the backend runs, and Start has already set
            // another one, so it is configured again here.
            EntrySettings.Configure(SettingsLoader.FromValues(new Dictionary<string, string?>
            {
                ["Game:ConfigUrl"] = "", ["Game:MarketPage"] = backend.Server.MarketPageUrl,
            }));
            VelboSDK.isOrganic = false;
            PlayerData.asset.dollar = 304;
            PlayerData.asset.coin = 12500;
            Game.hallPanel.CheckAppsflyer();
            Press(Game.hallPanel.diGo);
            // Back from the browser a while later, at the threshold.
            mFix.host.RunSeconds(2);
            PlayerData.asset.dollar = 10000;
            Press(Game.hallPanel.diGo);
            // Each address carries the balance at the time of its press: the first was made with
            // 304 cents, the second with 10000.
            var opened = mFix.host.Urls.Opened.ToList();
            Assert.Equal(2, opened.Count);

            Wait(async () =>
            {
                await using var browser = await Spinara.Tests.Backend.PageBrowser.StartAsync();
                var below = await browser.OpenAsync(opened[0]);
                await Spinara.Tests.Backend.PageBrowser.UntilTextAsync(below, "status", "Reach a goal to redeem it.");
                // 10000 - 304 leaves 9696 cents, and the redeem button stays hidden below the
                // goal.
                Assert.Equal("$96.96 more to redeem $100.00", await Spinara.Tests.Backend.PageBrowser.TextAsync(below, "cashNote"));
                Assert.False(await Spinara.Tests.Backend.PageBrowser.ShownAsync(below, "cashRedeem"));

                var at = await browser.OpenAsync(opened[1]);
                await Spinara.Tests.Backend.PageBrowser.UntilTextAsync(at, "status", "Congratulations! You can redeem now.");
                await at.ClickAsync("#cashRedeem");
                // Waiting for this note makes sure the backend has answered before the browser is
                // closed and the store is read.
                await Spinara.Tests.Backend.PageBrowser.UntilTextAsync(at, "cashNote", "Keep the reference for any question to support.");
            });
            var request = Assert.Single(Wait(() => backend.Server.Store.ListRedemptionsAsync()));
            Assert.Equal(("01", "100", "100", "100"), (request.Code, request.Balance, request.Threshold, request.Reward));
            Assert.Equal(Velbo.Share.MarketData.GetData().sentDeviceId, request.DeviceId);
            // A request is only a request: the balance stays.
            Assert.Equal(10000, PlayerData.asset.dollar);
        }
        finally
        {
            // In finally, so the backend is stopped even when an assert or the browser fails.
            Wait(async () => await backend.DisposeAsync());
        }
    }

    [Fact]
    public void The_halls_redeem_is_not_on_screen_while_redemption_is_closed()
    {
        Start(tree => tree["config"]!["platformUrl"] = ConfigFixture.Ints(0));
        VelboSDK.isOrganic = false;
        // With the balance at the threshold, only the closed state can be what hides the button.
        PlayerData.asset.dollar = ConfigHelper.GetDeemDollarIn();
        Game.hallPanel.CheckAppsflyer();
        Assert.False(Game.hallPanel.diGo.ActiveInHierarchy);
        Assert.Empty(mFix.host.Urls.Opened);
    }

    /// <summary>
    /// An organic install loses just the two redemption buttons; the balances, the privacy link and
    /// the mail work for both kinds.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_shows_the_balances_and_opens_redemption_privacy_and_mail(bool pOrganic)
    {
        Start();
        VelboSDK.isOrganic = pOrganic;
        PlayerData.asset.dollar = 1250;
        PlayerData.asset.coin = 7500;
        var menu = Game.menuPanel;
        Open(menu);
        Assert.Equal("12.50", menu.dollarLabel.Text);
        Assert.Equal("7,500", menu.tokenLabel.Text);
        Assert.Equal(!pOrganic, menu.dollarBtn.ActiveInHierarchy);
        Assert.Equal(!pOrganic, menu.tokenBtn.ActiveInHierarchy);

        Press(menu.privicyBtn);
        Press(menu.contactUsBtn);
        var udid = VelboPlugin.current.GetUDID();
        // The list also fixes the order of the presses. The mail body is escaped: %3A%20 stands
        // for a colon and a space.
        Assert.Equal([kPrivacy, $"mailto:{kMail}?body=useId%3A%20{udid}"], mFix.host.Urls.Opened);

        if (pOrganic) return;
        Press(menu.dollarBtn);
        mFix.host.RunSeconds(0.7);
        Assert.True(Up(Game.dollPanel));
        Assert.True(Game.dollPanel.Node.SiblingIndex > menu.Node.SiblingIndex);
        // The cash panel lies above the menu, so it is taken away before the coin button beneath
        // it is clicked.
        PanelMgr.HidePanel(Game.dollPanel, false);
        Press(menu.tokenBtn);
        mFix.host.RunSeconds(0.7);
        Assert.True(Up(Game.tokenPanel));
    }

    /// <summary>
    /// The third address contains an @ but also a question mark, which would start extra fields in
    /// a mailto link, so it must be turned down like plain nonsense.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("not an address", false)]
    [InlineData("a?attach=x@example.test", false)]
    [InlineData(kMail, true)]
    public void The_contact_mail_goes_only_to_one_plain_support_address(string pAddress, bool pSent)
    {
        Start();
        GameConstData.Configure(SettingsLoader.FromValues(new Dictionary<string, string?> { ["Game:EmailAddress"] = pAddress }));
        MenuPanel.ContactUs();
        Assert.Equal(pSent ? 1 : 0, mFix.host.Urls.Opened.Count);
        // A bad address is stopped before it reaches the host, so it appears neither as opened nor
        // as refused; only a warning is left.
        Assert.Empty(mFix.host.Urls.Refused);
        if (!pSent) Assert.Contains(mFix.host.Log.Warnings, w => w.Contains("SendEmail"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rating_request_opens_until_answered_either_way(bool pGo)
    {
        Start();
        SpinaraController.CheckRate();
        mFix.host.RunSeconds(0.7);
        var panel = Game.ratePanel;
        Assert.True(Up(panel));

        Press(pGo ? panel.goBtn : panel.backBtn);
        mFix.host.RunSeconds(0.5);
        Assert.False(Up(panel));
        // Either answer stores 1, and that is what keeps the later CheckRate from asking again.
        Assert.Equal(1, mFix.host.Prefs.GetInt(GConst.kRateName));
        Assert.Equal(pGo ? [kStore] : [], mFix.host.Urls.Opened);

        SpinaraController.CheckRate();
        // Runs as long as a real opening would take, so a panel that wrongly came back would be
        // seen.
        mFix.host.RunSeconds(0.7);
        Assert.False(Up(panel));
    }

    /// <summary>
    /// The install kind chooses the texts and the id chooses the layout: 1 shows the main rules, 2
    /// the box rules. The privacy link needs both id 1 and a paid install.
    /// </summary>
    [Theory]
    [InlineData(true, 1, TipsPanel.kOrganic1, TipsPanel.kOrganic2)]
    [InlineData(false, 1, TipsPanel.kPaid1, TipsPanel.kPaid2)]
    [InlineData(false, 2, TipsPanel.kPaid1, TipsPanel.kPaid2)]
    public void The_rules_follow_the_install_and_the_rules_id(bool pOrganic, int pTipsId, string pContent1, string pContent2)
    {
        Start();
        VelboSDK.isOrganic = pOrganic;
        GameRuntimeData.tipsId = pTipsId;
        var panel = Game.tipsPanel;
        Open(panel);
        Assert.Equal(pContent1, panel.content1.Text);
        Assert.Equal(pContent2, panel.content2.Text);
        Assert.Equal(pTipsId == 1, panel.mainRuleGo.ActiveInHierarchy);
        Assert.Equal(pTipsId == 2, panel.boxRuleGo.ActiveInHierarchy);
        Assert.Equal(pTipsId == 1 && !pOrganic, panel.ruleGo.ActiveInHierarchy);

        if (panel.ruleGo.ActiveInHierarchy)
        {
            Press(panel.ruleGo);
            Assert.Equal([kPrivacy], mFix.host.Urls.Opened);
        }
        // Each layout has its own closing button, and only that of the shown layout can be
        // pressed.
        Press(pTipsId == 1 ? panel.playBtn : panel.boxPlayGo);
        mFix.host.RunSeconds(0.5);
        Assert.False(Up(panel));
    }

    [Fact]
    public void Rules_with_an_unknown_id_show_the_main_rules_so_the_panel_can_be_closed()
    {
        Start();
        // An id of 0 matches neither layout; without the fallback there would be no button on
        // screen to leave by.
        GameRuntimeData.tipsId = 0;
        Open(Game.tipsPanel);
        Assert.True(Game.tipsPanel.playBtn.ActiveInHierarchy);
        Assert.Contains(mFix.host.Log.Warnings, w => w.Contains("unknown rules id 0"));
    }

    [Fact]
    public void The_network_error_closes_on_ok()
    {
        Start();
        Open(Game.netErrPanel);
        Press(Game.netErrPanel.okBtn);
        mFix.host.RunSeconds(0.5);
        Assert.False(Up(Game.netErrPanel));
    }

    [Fact]
    public void Floating_tips_show_one_at_a_time_sized_to_the_text_and_the_next_after_the_fade()
    {
        Start();
        var tips = Game.floatTips;
        FloatTips.Show(DollPanel.kClosedTip);
        // This call comes while the first tip is up and is dropped, not queued: once the first has
        // faded nothing shows until Show is called again.
        FloatTips.Show("Not Enough Coins");
        mFix.host.RunFrames(2);
        Assert.Equal(DollPanel.kClosedTip, tips.label.Text);
        Assert.Equal(0.8f, tips.group.Alpha, 3);
        // The label takes exactly its preferred size, and the background adds kPadding to both
        // width and height.
        var text = tips.label.PreferredSize;
        Assert.True(text.Y > tips.label.FontSize * 1.5f, "two lines");
        Assert.Equal(text, tips.label.Node.SizeDelta);
        Assert.Equal(text + new System.Numerics.Vector2(FloatTips.kPadding, FloatTips.kPadding), tips.img!.Node.SizeDelta);

        // Shown for 1.5 s, then a 0.2 s fade.
        mFix.host.RunSeconds(1.4);
        Assert.True(tips.IsShowing);
        // 1.4 s is still within the hold, and 1.8 s in total is past the 1.7 s of hold and fade.
        mFix.host.RunSeconds(0.4);
        Assert.False(tips.IsShowing);
        Assert.False(tips.Node.ActiveSelf);

        FloatTips.Show("Not Enough Coins");
        mFix.host.RunFrames(2);
        Assert.Equal("Not Enough Coins", tips.label.Text);
        // The fade has taken the group's alpha down, so the next tip must set it back to 0.8 to be
        // visible.
        Assert.Equal(0.8f, tips.group.Alpha, 3);
    }
}
