/*
 * Plays the hall's activity flow from end to end on a headless host, with scripted backend replies
 * and fake web views. A test scripts its replies, calls EnterHall to reach the moment the activity
 * opens, moves the clock with RunTo to just before or after a delay, and presses nodes with Press.
 * Results are read from the hall's nodes, the live web view, the recorded analytics events, the
 * backend calls and the host's log. Much of the game state is static, so the constructor and
 * EnterHall set the values that the flow depends on.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Protocol;
using Spinara.Tests.App;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;
using Velbo.Share;
using static Spinara.Tests.Online.BackendScript;

namespace Spinara.Tests.Online;

/// <summary>
/// The lucky-draw button and the activity page as a player meets them in the hall: the button comes 4 s after
/// the activity, a press opens the page (once its cool-down is over) with the encoded script and a fade from the
/// top, the page's messages close it or open links through the guard, and a count standing at the target earns
/// its draw on the press.
/// </summary>
public sealed class ActivityFlowTests : IDisposable
{
    const string kAccount = "acc-1";

    readonly HeadlessHost mHost;
    readonly GameBoot mBoot;
    readonly BackendScript mBackend;
    readonly RecordingSink mSink;

    /// <summary>
    /// The marquee and bind replies are the same for each test and are scripted here; the account
    /// and activity replies differ, so EnterHall takes them.
    /// </summary>
    public ActivityFlowTests()
    {
        mHost = new HeadlessHost();
        mBoot = TestBoot.Boot(mHost, Settings);
        ConfigFixture.Install();
        GuideSys.SaveGuide1();
        VelboSDK.isOrganic = false;
        mSink = new RecordingSink();
        mBackend = new BackendScript(mHost);
        mBackend.Always(MarketApi.kMarquee, Marquees());
        mBackend.Always(MarketApi.kSimpleBind, Envelope(null));
        // Past the click debounce of a fresh clock.
        mHost.RunSeconds(1);
    }

    public void Dispose()
    {
        // The boot was built on the host, so it goes first while the host still exists.
        mBoot.Dispose();
        mHost.Dispose();
    }

    /// <summary>
    /// These are properties rather than fields, so each use looks up the current manager, panel and
    /// nodes instead of keeping ones from before the hall was built.
    /// </summary>
    static ActivityManager Activity => ActivityManager.Instance;
    static LuckyDrawsAnim Anim => ActivityManager.Instance.luckyDrawsAnim;
    static HallPanel Hall => GamePanel.current.hallPanel;
    static Node Group => Hall.Node.Find(LuckyDrawView.kGroupName)!;
    static Node Button => Group.Find(LuckyDrawView.kButtonName)!;
    static Node Bubble => Group.Find(LuckyDrawView.kBubbleName)!;
    static Node BubbleButton => Bubble.Find(LuckyDrawView.kTipsName + "/" + LuckyDrawView.kBubbleButtonName)!;
    static Node Hand => Group.Find(LuckyDrawView.kHandName)!;
    FakeWebViews Views => mHost.WebViews;
    /// <summary>
    /// This follows the live view. After a close or a new activity reply it names the replacement,
    /// so a test that needs the old view has to keep it in a local first.
    /// </summary>
    FakeWebViews.FakeWebView View => mHost.WebViews.Live!;

    /// <summary>The main scene with the hall up, and the install registered with the activity scripted here.</summary>
    double EnterHall(string pActivities, string pAccount = kAccount)
    {
        // Both replies are in place before the scene loads, so that whatever asks for them finds
        // an answer.
        mBackend.Reply(MarketApi.kInit, Account(pAccount));
        mBackend.Always(MarketApi.kUserActivities, pActivities);
        _ = PlayerData.instance;
        GameData.deviceId = "dev-1";
        GameRuntimeData.enterGame = true; // the hall shows after game entry
        // The scene is loaded by name, so the names must be registered first; the frame after the
        // load comes before the hall is shown.
        GameBoot.RegisterScenes(mHost.Scenes);
        mHost.Scenes.LoadAsync(SlotsMainView.kSceneName, true);
        mHost.RunFrame();
        HallController.ShowUI();
        mHost.RunFrame();
        // Stops at the first check that finds the activity open, so the returned clock reading
        // marks the start of the button's 4 s delay to within about a frame.
        RunUntil(() => GameData.isActivityOpen, 3);
        return mHost.Clock.RealTimeSinceStartup;
    }

    void RunUntil(Func<bool> pCondition, double pMaxSeconds)
    {
        // The condition is tested before each frame, so one that already holds costs no time. The
        // limit is counted as 0.02 s a frame: 3 s allows about 150 frames.
        for (var t = 0.0; t < pMaxSeconds; t += 0.02)
        {
            if (pCondition()) return;
            mHost.RunFrame();
        }
        Assert.Fail($"not reached within {pMaxSeconds} s");
    }

    [Fact]
    public void Only_the_bubbles_button_takes_presses_the_rest_of_it_lets_them_through_to_the_hall_below()
    {
        var arrived = EnterHall(Activities(Activity("spring", pTips: "Spin 3 times for a draw")));
        RunTo(arrived, 4.5);
        Assert.True(Bubble.ActiveInHierarchy);

        // The hit may land on a child of the button, such as its label, which counts as the button
        // too.
        var onGo = HitTester.Hit(mHost.Stage, HeadlessHost.CentreOf(BubbleButton));
        Assert.True(onGo == BubbleButton || onGo?.IsDescendantOf(BubbleButton) == true, onGo?.Name);
        // The bubble's upper corner, over the cards: whatever is there gets the press, never the bubble itself.
        var corner = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(Bubble.LocalRect.XMin + 12, Bubble.LocalRect.YMax - 12), Bubble.LocalToWorld);
        // The point lies 12 units inside the bubble's left and top edges. Finding nothing there is
        // also accepted, since only a hit on the bubble or its children would block the hall.
        var hit = HitTester.Hit(mHost.Stage, corner);
        Assert.True(hit == null || (hit != Bubble && !hit.IsDescendantOf(Bubble)), hit?.Name);
    }

    /// <summary>
    /// Runs to a moment measured from an earlier clock reading, so frames spent on presses in
    /// between do not add up. With pSince 10, pSeconds 4.5 and the clock at 10.3, it runs 4.2 s.
    /// The moment must still lie ahead.
    /// </summary>
    void RunTo(double pSince, double pSeconds) => mHost.RunSeconds(pSince + pSeconds - mHost.Clock.RealTimeSinceStartup);

    void Press(Node pNode)
    {
        // Two frames follow the click so that its effects have happened before the caller checks
        // them.
        mHost.Click(pNode);
        mHost.RunFrame();
        mHost.RunFrame();
    }

    [Fact]
    public void An_activity_shows_the_button_4_s_later_and_a_press_opens_the_page_with_the_encoded_script_fading_from_the_top()
    {
        // An account id with a quote and a closing tag: it must stay inside its string in the page.
        var arrived = EnterHall(Activities(Activity("spring")), pAccount: "a'b</script>");

        // The readings at 3.9 s and 4.1 s enclose the 4 s delay from both sides.
        RunTo(arrived, 3.9);
        Assert.False(Group.ActiveInHierarchy);
        Assert.Null(mHost.FindText(LuckyDrawView.kCaption));
        RunTo(arrived, 4.1);
        Assert.True(Group.ActiveInHierarchy);
        Assert.NotNull(mHost.FindText(LuckyDrawView.kCaption));
        Assert.Equal(1, mSink.Count(ActivityManager.kOpenEvent));

        // The view is loading the page over the whole window, hidden until the press.
        var view = Assert.Single(Views.Views);
        Assert.Equal([GameData.MarketActivityUrl], view.Loads);
        // The frame is in the device's screen size, not in units of the design canvas.
        Assert.Equal((0, 0, mHost.Device.ScreenWidth, mHost.Device.ScreenHeight), view.Frame);
        Assert.Equal(0, view.ShowCount);

        Press(Button);
        // The quote in the account id gets a backslash and "</script>" becomes "<\/script>", so
        // neither ends the string or the script block. The doubled backslashes here are only C#
        // escapes.
        Assert.Equal([$"activityInit('{kAppId}', 'a\\'b<\\/script>', 'android', 'dev-1')"], view.Scripts);
        Assert.Equal((true, WebViewEdge.Top, 0.35f), view.LastShow);
        Assert.True(view.IsShown);
        Assert.Equal(1, mSink.Count(ActivityManager.kClickEvent));
        var statistic = Assert.Single(mSink.events, e => e.name == ActivityManager.kClickStatistic);
        // The trigger is empty and the result is "success"; this statistic is sent only when the
        // page is really shown, unlike the click event.
        Assert.Equal(("", "success"), (statistic.values![StatisticSpeaker.kTrigger], statistic.values[StatisticSpeaker.kOriginalResult]));
        Assert.Contains("Init Data!", BackendClientTests.LottoLines(mHost));
        // The count is not at the target: no draw.
        Assert.Empty(mBackend.Calls(MarketApi.kUserLottery));
        // A later activity reply does not report the button's opening again in this process.
        HttpManager.Instance.RegularActivityCallBack(Activities(Activity("spring")));
        // The count stays at one although the same activity has arrived twice.
        Assert.Equal(1, mSink.Count(ActivityManager.kOpenEvent));
    }

    /// <summary>
    /// The page can ask to be closed by its own message, or the view itself can raise a close; both
    /// must end the same way.
    /// </summary>
    public static TheoryData<string> Closes() => ["webClose", "close request"];

    [Theory]
    [MemberData(nameof(Closes))]
    public void Closing_the_page_destroys_the_view_and_a_fresh_one_loads_with_its_own_cool_down(string pHow)
    {
        var arrived = EnterHall(Activities(Activity("spring")));
        RunTo(arrived, 4.5);
        Press(Button);
        // Kept because View will name the replacement once this one is closed.
        var first = View;
        Assert.True(first.IsShown);

        if (pHow == "webClose") first.RaiseMessage(ActivityManager.kCloseMessage);
        else first.RaiseClose();
        mHost.RunFrame();
        var closed = mHost.Clock.RealTimeSinceStartup;
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, first.CacheCleared);
        Assert.False(first.IsShown);
        // The list keeps destroyed views, so two means the closed one and its replacement.
        Assert.Equal(2, Views.Views.Count);
        var second = View;
        Assert.Equal([GameData.MarketActivityUrl], second.Loads);

        // Within the cool-down a press counts as a click and shows nothing.
        RunTo(closed, 3.7);
        // The click event rises to 2 while the statistic stays at 1: the first counts presses, the
        // second counts pages shown.
        Press(Button);
        Assert.Equal(0, second.ShowCount);
        Assert.Empty(second.Scripts);
        Assert.Equal(2, mSink.Count(ActivityManager.kClickEvent));
        Assert.Equal(1, mSink.Count(ActivityManager.kClickStatistic));

        RunTo(closed, 4.2);
        Press(Button);
        Assert.Equal(1, second.ShowCount);
        Assert.Equal(2, mSink.Count(ActivityManager.kClickStatistic));
        // The old view hears nothing more.
        first.RaiseMessage(ActivityManager.kCloseMessage);
        mHost.RunFrames(2);
        // Had the old view's message still been heard, the second view would have been closed and
        // replaced.
        Assert.Same(second, View);
    }

    [Fact]
    public void Every_activity_reply_replaces_the_view_and_restarts_one_cool_down()
    {
        var arrived = EnterHall(Activities(Activity("spring")));
        RunTo(arrived, 2);
        // The refetch of the same activity comes 2 s after the first.
        HttpManager.Instance.InitActivityDataAsync();
        // Gives the scripted reply a few frames to arrive and replace the view before the new
        // starting time is read.
        mHost.RunFrames(4);
        var again = mHost.Clock.RealTimeSinceStartup;
        Assert.Equal(2, Views.Views.Count);
        Assert.True(Views.Views[0].IsDestroyed);

        // One cool-down, counted from the second view: not over 3.7 s after it, over at 4.2 s.
        RunTo(again, 3.7);
        // ifCloseComplete is true while the cool-down runs. This moment is about 5.7 s after the
        // first view, so a cool-down still counted from that one would already be over.
        Assert.True(Activity.ifCloseComplete);
        RunTo(again, 4.2);
        Assert.False(Activity.ifCloseComplete);
        Press(Button);
        Assert.Equal(1, View.ShowCount);
    }

    /// <summary>
    /// The second value is the address that must be opened, or null where the opener must refuse
    /// the link.
    /// </summary>
    public static TheoryData<string, string?> Links() => new()
    {
        // encodeURIComponent's form: "+" stays a plus.
        { "https%3A%2F%2Fshop.example.test%2Fa%3Fb%3D1%2B2", "https://shop.example.test/a?b=1+2" },
        { "file%3A%2F%2F%2Fetc%2Fpasswd", null },
        { "javascript%3Aalert(1)", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_from_the_page_opens_only_through_the_openers_guard_and_leaves_the_page_as_it_is(string pEncoded, string? pOpened)
    {
        var arrived = EnterHall(Activities(Activity("spring")));
        RunTo(arrived, 4.5);
        Press(Button);
        var view = View;

        view.RaiseMessage(ActivityManager.kOpenUrlMessage, new Dictionary<string, string> { [ActivityManager.kUrlArgument] = pEncoded });
        // An unknown message name must have no effect on the page or the opener.
        view.RaiseMessage("somethingElse");
        mHost.RunFrames(2);

        if (pOpened != null)
        {
            Assert.Equal([pOpened], mHost.Urls.Opened);
        }
        else
        {
            Assert.Empty(mHost.Urls.Opened);
            // The refused text is recorded after decoding, and an empty link is recorded as well.
            Assert.Equal([Uri.UnescapeDataString(pEncoded)], mHost.Urls.Refused);
            Assert.Contains(mHost.Log.Warnings, w => w.Contains("refused", StringComparison.Ordinal));
        }
        Assert.Same(view, View);
        Assert.True(view.IsShown);
        Assert.Single(Views.Views);
    }

    [Fact]
    public void A_page_sending_thousands_of_refused_links_costs_the_desktops_log_a_few_lines_and_a_count()
    {
        var dir = Path.Combine(mHost.Paths.PrivateData, "logs");
        Directory.CreateDirectory(dir);
        var console = new StringWriter();
        var log = Spinara.Desktop.DesktopLog.Open(Path.Join(dir, "spinara.log"), null, console);
        // Forwarding passes the host's log lines on to the desktop log, which writes both the file
        // and the console writer.
        mHost.Log.Forward = log;
        var arrived = EnterHall(Activities(Activity("spring")));
        RunTo(arrived, 4.5);
        Press(Button);
        var view = View;

        // Each link differs by its number, yet they must count as alike. The "%0d%0a" decodes to a
        // line break, which would begin a log line of its own if written raw.
        for (var i = 0; i < 3000; i++)
            view.RaiseMessage(ActivityManager.kOpenUrlMessage,
                new Dictionary<string, string> { [ActivityManager.kUrlArgument] = $"javascript%3Aalert({i})%0d%0aWARN%20%20forged" });
        mHost.RunFrames(2);
        // Detached before the log is disposed, so later lines from the host do not reach a closed
        // log. Disposing comes before the file is read, so the count line is in it.
        mHost.Log.Forward = null;
        log.Dispose();

        Assert.Equal(3000, mHost.Urls.Refused.Count);
        var file = File.ReadAllLines(Path.Join(dir, "spinara.log"));
        // Ten lines are written in full and one more stands for the other 2,990, making 3,000. The
        // count line has other words after "WARN", so this search does not match it.
        Assert.Equal(10, file.Count(l => l.Contains(" WARN  url opener: refused \"javascript:alert(", StringComparison.Ordinal)));
        Assert.Single(file, l => l.Contains(" WARN  … 2,990 more like this in 10 s: url opener: refused \"javascript:alert(0)\\r\\nWARN  forged\"", StringComparison.Ordinal));
        Assert.DoesNotContain(file, l => l.StartsWith("WARN  forged", StringComparison.Ordinal));
        var consoleLines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // This search is looser and also matches the count line, hence 10 + 1.
        Assert.Equal(11, consoleLines.Count(l => l.Contains("url opener: refused", StringComparison.Ordinal)));
        // The page and the game are as they were.
        Assert.True(view.IsShown);
        Assert.Empty(mHost.Urls.Opened);
    }

    [Fact]
    public void A_count_standing_at_the_target_earns_its_draw_on_the_press_and_the_target_moves_on_when_granted()
    {
        mBackend.Always(MarketApi.kUserLottery, Draw("Your draw is in!"));
        var arrived = EnterHall(Activities(Activity("spring", pTarget: 10, pLotteries: 1)));
        // A restored count that stands at the target.
        GameData.curMarqueeCount = 20;
        // The goal is 20 with a target of 10 and one draw taken, which fits 10 * (1 + 1). After
        // the grant there are two draws and the goal is 30, so the unchanged count of 20 falls
        // short.
        Assert.Equal((20f, 10, 1), (GameData.totalMarqueeCount, GameData.targetValue, GameData.lotteries));
        RunTo(arrived, 4.5);

        Press(Button);
        mHost.RunFrames(2);
        Assert.Single(mBackend.Calls(MarketApi.kUserLottery));
        Assert.Equal((2, 30f), (GameData.lotteries, GameData.totalMarqueeCount));
        // The reply's tip shows in the bubble and the button pulses.
        Assert.True(Bubble.ActiveInHierarchy);
        Assert.NotNull(mHost.FindText("Your draw is in!"));
        Assert.Equal(LuckyDrawsAnim.kTips, Anim.CurrentAnimation);

        // A second press asks for nothing more.
        View.RaiseClose();
        // Waits out the replacement view's cool-down, so that the next press opens the page and
        // the missing request is due to the count alone.
        mHost.RunSeconds(4.5);
        Press(Button);
        Assert.Single(mBackend.Calls(MarketApi.kUserLottery));
    }

    [Fact]
    public void An_empty_reply_within_the_4_s_keeps_the_button_hidden()
    {
        EnterHall(Activities(Activity("spring")));
        // Still inside the 4 s, so the button is pending when the empty reply arrives.
        mHost.RunSeconds(1.5);
        HttpManager.Instance.RegularActivityCallBack(Activities());
        // This reaches 6.5 s in all, well past the moment at which a show that had not been
        // cancelled would have happened.
        mHost.RunSeconds(5);
        Assert.False(Group.ActiveInHierarchy);
        Assert.False(Activity.IsButtonShown);
        Assert.Contains(NoticeManager.kLogPrefix + "HideNow", mHost.Log.Infos.Select(i => i.Trim()));
    }

    [Fact]
    public void Without_a_network_the_press_opens_the_network_notice_and_nothing_else()
    {
        var arrived = EnterHall(Activities(Activity("spring")));
        RunTo(arrived, 4.5);
        // The network goes only after the activity and its view are ready, so the press is the
        // first thing to meet its absence.
        mHost.Device.Reachability = NetworkReachability.None;

        Press(Button);
        mHost.RunSeconds(0.7);
        Assert.True(GamePanel.current.netErrPanel.Node.ActiveInHierarchy);
        Assert.NotNull(mHost.FindText("No network connection."));
        // The press is not even counted as a click, which shows that the network is checked before
        // anything is reported.
        Assert.Equal(0, mSink.Count(ActivityManager.kClickEvent));
        Assert.Equal(0, View.ShowCount);
        Assert.Empty(View.Scripts);
    }

    [Fact]
    public void The_tip_shows_in_the_bubble_without_tags_and_its_button_opens_the_page_and_closes_the_bubble()
    {
        var arrived = EnterHall(Activities(Activity("spring", pTips: "<color=#ff0000><b>Spin 3</b></color> times\nfor a draw")));
        RunTo(arrived, 4.5);
        Assert.True(Bubble.ActiveInHierarchy);
        Assert.True(Hand.ActiveInHierarchy);
        // The tags are gone and the line break has become a space.
        Assert.Equal("Spin 3 times for a draw", Bubble.Find(LuckyDrawView.kTipsName)!.Get<TextView>()!.Text);
        Assert.NotNull(mHost.FindText("Spin 3 times for a draw"));

        Press(BubbleButton);
        Assert.Equal(1, View.ShowCount);
        // Opening the page from the bubble also empties the tip, hides the hand and returns the
        // button to its sweep.
        Assert.False(Bubble.ActiveInHierarchy);
        Assert.Equal("", Anim.TipsText);
        Assert.False(Hand.ActiveInHierarchy);
        Assert.Equal(LuckyDrawsAnim.kSweep, Anim.CurrentAnimation);
    }

    [Fact]
    public void The_button_sweeps_about_4_then_every_5_s_pulses_after_a_draw_and_a_press_restarts_the_sweep()
    {
        var arrived = EnterHall(Activities(Activity("spring")));
        RunTo(arrived, 4.5);
        // This node is active only while a sweep passes, so its state tells when one is playing.
        var shine = Button.Find("body/face/shine")!;
        // A press restarts the cycle: the sweep plays at once, then about 4 and 9 s later.
        Press(Button);
        View.RaiseClose();
        // Read a few frames after the press itself, so the checks below keep some distance from 4
        // and 9 s: off at 3.6 and 8.6, on at 4.3 and 9.3.
        var pressed = mHost.Clock.RealTimeSinceStartup;
        Assert.True(shine.ActiveInHierarchy);
        RunTo(pressed, 1.5);
        Assert.False(shine.ActiveInHierarchy);
        RunTo(pressed, 3.6);
        Assert.False(shine.ActiveInHierarchy);
        RunTo(pressed, 4.3);
        Assert.True(shine.ActiveInHierarchy);
        RunTo(pressed, 8.6);
        Assert.False(shine.ActiveInHierarchy);
        RunTo(pressed, 9.3);
        Assert.True(shine.ActiveInHierarchy);

        // Starts the pulse directly, without a draw from the backend.
        Activity.ShowPlayTweenAnim();
        Assert.Equal((LuckyDrawsAnim.kTips, true), (Anim.CurrentAnimation, Anim.sgp!.Loop));
        Assert.False(shine.ActiveInHierarchy);
        // Longer than the 5 s between sweeps, so a sweep timer left running would have changed the
        // animation by now.
        mHost.RunSeconds(6);
        Assert.Equal(LuckyDrawsAnim.kTips, Anim.CurrentAnimation);
        Assert.False(shine.ActiveInHierarchy);
        // A scale other than 1 shows that the pulse is really moving the button, not just named as
        // current.
        Assert.NotEqual(1f, Button.Find("body")!.LocalScale.X);

        Press(Button);
        Assert.Equal(LuckyDrawsAnim.kSweep, Anim.CurrentAnimation);
        Assert.True(shine.ActiveInHierarchy);
    }
}
