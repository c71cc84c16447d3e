/*
 * Checks the backend client by scripting its HTTP replies and reading back what the game kept.
 * xUnit builds a new instance for each test case, so the constructor boots a fresh host and
 * Dispose takes it down again. A test queues replies in mBackend, calls a method of
 * HttpManager.Instance without awaiting it, and then runs host frames, which carry the request,
 * the reply and its handler forward. Results are read from the static GameData, the host's prefs
 * and the log. As GameData is static, tests set the fields they compare before the request goes
 * out.
 */
using Spinara.Host.Headless;
using Spinara.Protocol;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Online;

/// <summary>
/// The backend client's rules on a booted host without a scene: what it sends, how each reply changes the
/// game's state, and what a bad reply or a dead network does.
/// </summary>
public sealed class BackendClientTests : IDisposable
{
    readonly HeadlessHost mHost;
    readonly GameBoot mBoot;
    readonly BackendScript mBackend;

    /// <summary>
    /// Bare leaves the account as acc-1 and the device as dev-1, which the expected page address
    /// relies on, and clears the log after booting, so the boot's own lines do not count in a test.
    /// </summary>
    public BackendClientTests() => (mHost, mBoot, mBackend) = BackendScript.Bare();

    public void Dispose()
    {
        // The boot runs on the host, so it goes first, in the reverse order of their making.
        mBoot.Dispose();
        mHost.Dispose();
    }

    /// <summary>What the stand-ins of the button, the page and the bar were told, in order.</summary>
    public static List<string> LottoLines(HeadlessHost pHost) =>
    [
        .. pHost.Log.Infos.Where(i => i.StartsWith(TLogger.kLottoPrefix, StringComparison.Ordinal))
            .Select(i => i[TLogger.kLottoPrefix.Length..]),
    ];

    /// <summary>
    /// Filters the whole log anew at each read, so the list grows through a test; a check after a
    /// second request still sees the lines of the first.
    /// </summary>
    List<string> Lotto => LottoLines(mHost);

    /// <summary>
    /// The log line gives a tip's length and not its text, so tests tell tips apart by using texts
    /// of different lengths: "hi" is Tip(2), "hello" would be Tip(5).
    /// </summary>
    static string Tip(int pLength) => $"ShowTips ({pLength} characters)";

    /// <summary>Fetches the activity and runs the frames its handler waits.</summary>
    void FetchActivity(string pReply)
    {
        // The reply must be queued before the request runs, or the script answers as if offline.
        // Three frames are enough because the activity handler runs a frame later than the reply
        // arrives.
        mBackend.Reply(MarketApi.kUserActivities, pReply);
        HttpManager.Instance.InitActivityDataAsync();
        mHost.RunFrames(3);
    }

    // ---- requests ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(true, "acc-1", "dev-1", "true", "?appId=1000000000000000001&accountId=acc-1&platform=android&deviceId=dev-1&nonOrganic=True")]
    [InlineData(false, "a&b#c", "d e/f?g=h", "false", "?appId=1000000000000000001&accountId=a%26b%23c&platform=android&deviceId=d%20e%2Ff%3Fg%3Dh&nonOrganic=False")]
    public void Requests_carry_the_ids_in_the_backends_order_the_organic_flag_unchanged_and_escaped_query_values(
        bool pOrganic, string pAccount, string pDevice, string pFlagJson, string pQuery)
    {
        // The flag goes out as nonOrganic without being inverted: true becomes "True" in the
        // query, the way .NET prints a bool, and true in the JSON body.
        VelboSDK.isOrganic = pOrganic;
        VelboSDK.appsflyerId = "af-9";
        GameData.accountId = pAccount;
        GameData.deviceId = pDevice;
        GameData.lotteryActivityId = "act-3";

        // No reply is scripted for these five calls, so they end as transport failures. That does
        // not matter here: the script records a request before it looks for a reply.
        HttpManager.Instance.InitDataAsync();
        HttpManager.Instance.InitActivityDataAsync();
        HttpManager.Instance.InitMarqueeDataAsync();
        HttpManager.Instance.InitLotteryDataAsync();
        HttpManager.Instance.InitSimpleBind("OneSignal", "push-app", "player-1");
        mHost.RunFrame();

        // Writing the ids as JSON adds the quotes and escapes, which is why the expected bodies
        // below put no quotes around these two holes.
        var device = ProtocolJson.Write(pDevice);
        var account = ProtocolJson.Write(pAccount);
        var init = Assert.Single(mBackend.Calls(MarketApi.kInit));
        Assert.Equal(("POST", "application/json"), (init.Method, init.ContentType));
        // The body is compared as text, so the order of the keys and the absence of spaces are
        // checked along with the values.
        Assert.Equal($$"""{"appId":"1000000000000000001","platform":"android","deviceId":{{device}},"appsflyerId":"af-9","nonOrganic":{{pFlagJson}}}""",
            BackendScript.Body(init));
        var activities = Assert.Single(mBackend.Calls(MarketApi.kUserActivities));
        var marquee = Assert.Single(mBackend.Calls(MarketApi.kMarquee));
        Assert.Equal(("GET", "GET"), (activities.Method, marquee.Method));
        Assert.Equal(BackendScript.kBase + "userActivities" + pQuery, activities.Url);
        Assert.Equal(BackendScript.kBase + "marquee" + pQuery, marquee.Url);
        Assert.Equal($$"""{"appId":"1000000000000000001","accountId":{{account}},"platform":"android","deviceId":{{device}},"lotteryActivityId":"act-3","obtainingMethod":"slotsSpin"}""",
            BackendScript.Body(Assert.Single(mBackend.Calls(MarketApi.kUserLottery))));
        Assert.Equal($$"""{"accountId":{{account}},"type":"OneSignal","appId":"push-app","userId":"player-1","boundDevice":"android"}""",
            BackendScript.Body(Assert.Single(mBackend.Calls(MarketApi.kSimpleBind))));
        // The escaped values read back as they were.
        var query = System.Web.HttpUtility.ParseQueryString(pQuery);
        // An unescaped & in "a&b#c" would end the value at "a" and start a further key. Reading
        // back the full value and exactly five keys shows that the separators survived as data.
        Assert.Equal((pAccount, pDevice, 5), (query["accountId"], query["deviceId"], query.Count));
    }

    [Fact]
    public void Without_a_backend_address_nothing_is_sent_and_one_line_says_why()
    {
        // Replaces the settings Bare booted with by the plain test settings, which is what takes
        // the backend address away.
        GameConstData.Configure(App.TestBoot.Settings());
        HttpManager.Instance.InitDataAsync();
        HttpManager.Instance.InitMarqueeDataAsync();
        // At 0.02 s a frame this is 4 s, longer than the first retry step of 3 s, so a retry
        // wrongly planned for the missing address would show up.
        mHost.RunFrames(200);
        Assert.Empty(mHost.Http.Requests);
        Assert.False(HttpManager.Instance.InitRetryPending);
        // Two different requests were refused above, yet one line is expected: the reason is told
        // once, not per call.
        Assert.Single(Lotto, l => l.Contains("setting Game:MarketActivity", StringComparison.Ordinal));
    }

    // ---- the activity reply -----------------------------------------------------------------------

    public static TheoryData<string, float, object, long, float, float, string> ActivityCases => new()
    {
        // A new id resets the count before the target check; the same id keeps it and lowers it to 3 below.
        { "old", 25, BackendScript.Activity("A", pTarget: 10, pLotteries: 1), 3610, 0, 20, "https://page.example.test/act" },
        { "A", 25, BackendScript.Activity("A", pTarget: 10, pLotteries: 1), 3610, 17, 20, "https://page.example.test/act" },
        { "A", 5, BackendScript.Activity("A", pTarget: 10, pLotteries: 1), 3610, 5, 20, "https://page.example.test/act" },
        // A target below 3 takes the count below zero, as the rule is written.
        { "A", 5, BackendScript.Activity("A", pTarget: 1), 3610, -2, 1, "https://page.example.test/act" },
        // 90 s to go: 90 + 10; whole seconds, cut toward zero.
        { "A", 0, BackendScript.Activity("A", pLeftMs: 90_000), 100, 0, 10, "https://page.example.test/act" },
        { "A", 0, BackendScript.Activity("A", pLeftMs: 1_999), 11, 0, 10, "https://page.example.test/act" },
        // Trailing slashes of the page address go before the page path is added.
        { "A", 0, BackendScript.Activity("A", pUrl: "https://page.example.test/act//"), 3610, 0, 10, "https://page.example.test/act" },
    };

    /// <summary>
    /// The countdown is the end minus the backend's own current time, in whole seconds, plus 10:
    /// 3,600,000 ms gives 3600 + 10 = 3610. With one lottery the total rises from 10 to 20, so a
    /// kept count of 25 has passed it and becomes 20 - 3 = 17, while 5 stays 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(ActivityCases))]
    public void An_activity_reply_sets_the_target_the_count_the_countdown_and_the_page(string pSavedId, float pSavedCount,
        object pActivity, long pEndTimeDis, float pCount, float pTotal, string pPage)
    {
        mHost.Prefs.SetString(HttpManager.kActivityIdKey, pSavedId);
        // The count is set both in the prefs and in the live field, so the two agree before the
        // reply is handled.
        PersistHelper.SetFloat(PlayerGameData.kMarqueeCountKey, pSavedCount);
        GameData.curMarqueeCount = pSavedCount;

        FetchActivity(BackendScript.Activities(pActivity));

        Assert.True(GameData.isActivityOpen);
        Assert.Equal((pEndTimeDis, pCount, pTotal), (GameData.endTimeDis, GameData.curMarqueeCount, GameData.totalMarqueeCount));
        // The adjusted count has to be saved too, or a restart would bring back the old one.
        Assert.Equal(pCount, PersistHelper.GetFloat(PlayerGameData.kMarqueeCountKey));
        Assert.Equal(("A", "A"), (GameData.lotteryActivityId, mHost.Prefs.GetString(HttpManager.kActivityIdKey)));
        // The page address ends in the account, app id, platform and device, in that order, so it
        // depends on the ids being known when the reply is handled.
        Assert.Equal(pPage + "/#/rewards/list/acc-1/1000000000000000001/android/dev-1", GameData.MarketActivityUrl);
        // These activities have an empty tip text, so no ShowTips line follows.
        Assert.Equal(["SetActivityState(True)", "ListenWebToAppEvent"], Lotto);
    }

    /// <summary>
    /// Zero milliseconds left already counts as ended. The ended activities carry the tip "hello"
    /// so that handling one by mistake would leave a line of 5 characters in the log.
    /// </summary>
    public static TheoryData<object[], string> NoRunningActivity => new()
    {
        { [], "" },
        { [BackendScript.Activity("over", pLeftMs: 0, pTips: "hello")], "" },
        { [BackendScript.Activity("over", pLeftMs: -5_000, pTips: "hello")], "" },
        // The first one still running is the current one.
        { [BackendScript.Activity("over", pLeftMs: -5_000, pTips: "hello"), BackendScript.Activity("next", pTips: "hi")], "next" },
    };

    [Theory]
    [MemberData(nameof(NoRunningActivity))]
    public void An_activity_that_has_ended_by_the_backends_clock_is_no_activity(object[] pActivities, string pCurrent)
    {
        // Starts from an open activity, so that the closed state checked below can only come from
        // the reply.
        GameData.isActivityOpen = true;
        GameData.endTimeDis = 40;

        FetchActivity(BackendScript.Activities(pActivities));

        if (pCurrent.Length == 0)
        {
            Assert.False(GameData.isActivityOpen);
            Assert.Equal(["SetActivityState(False)"], Lotto);
            // The countdown keeps its 40: closing an activity resets the id and the page address
            // but does not touch the time left.
            Assert.Equal((40L, GameData.kDefaultLotteryActivity, ""), (GameData.endTimeDis, GameData.lotteryActivityId, GameData.MarketActivityUrl));
        }
        else
        {
            Assert.True(GameData.isActivityOpen);
            Assert.Equal(pCurrent, GameData.lotteryActivityId);
            Assert.Equal(["SetActivityState(True)", "ListenWebToAppEvent", Tip(2)], Lotto);
        }
    }

    [Fact]
    public void Each_activity_reply_is_handled_once_with_its_own_body_on_the_second_frame_after_it()
    {
        // Holding the replies makes both arrive in the same frame, with both handlers waiting at
        // once. A handler that read a shared "latest reply" would then handle B twice.
        mHost.Http.HoldReplies = true;
        mBackend.Reply(MarketApi.kUserActivities, BackendScript.Activities(BackendScript.Activity("A", pTarget: 4, pTips: "first tip")));
        mBackend.Reply(MarketApi.kUserActivities, BackendScript.Activities(BackendScript.Activity("B", pTarget: 7, pTips: "the second tip")));
        HttpManager.Instance.InitActivityDataAsync();
        HttpManager.Instance.InitActivityDataAsync();
        mHost.RunFrame();
        mHost.Http.ReleaseHeld();

        mHost.RunFrame(); // both replies arrive; their handlers wait
        Assert.Equal(2, mBackend.calls.Count);
        Assert.False(GameData.isActivityOpen);
        Assert.Empty(Lotto);

        mHost.RunFrame();
        // "first tip" has 9 characters and "the second tip" 14, so the lengths prove that each
        // handler used its own body, and in the order of the requests.
        Assert.Equal(
            ["SetActivityState(True)", "ListenWebToAppEvent", Tip(9), "SetActivityState(True)", "ListenWebToAppEvent", Tip(14)],
            Lotto);
        Assert.Equal(("B", 7f), (GameData.lotteryActivityId, GameData.totalMarqueeCount));
        // Further frames must add nothing to the six lines, three per reply; a handler left
        // registered would run again here.
        mHost.RunFrames(5);
        Assert.Equal(6, Lotto.Count);
    }

    /// <summary>
    /// Entries are written "key=value"; the columns are the id, the prefs before, whether the tip
    /// shows, and the prefs after. For the id "activityId", saving the current id leaves
    /// activityId=activityId, which looks just like an old bare marker, yet the tip must show and
    /// that entry must stay.
    /// </summary>
    public static TheoryData<string, string[], bool, string[]> TipMarkers => new()
    {
        // Never shown: shown, and marked under the prefixed key.
        { "A1", [], true, ["activityTip_A1=A1"] },
        // Shown before this version marked it under the bare id: honoured, carried over, the old marker gone.
        { "A1", ["A1=A1"], false, ["activityTip_A1=A1"] },
        { "A1", ["activityTip_A1=A1"], false, ["activityTip_A1=A1"] },
        // A bare key holding something else is no marker.
        { "A1", ["A1=other"], true, ["activityTip_A1=A1", "A1=other"] },
        // An id that names one of the game's own keys neither hides the tip nor overwrites the key.
        { "curMarqueeCount", [], true, ["activityTip_curMarqueeCount=curMarqueeCount", "curMarqueeCount=0"] },
        { "activityId", [], true, ["activityTip_activityId=activityId", "activityId=activityId"] },
    };

    [Theory]
    [MemberData(nameof(TipMarkers))]
    public void An_activitys_tip_is_shown_once_per_install_under_a_key_of_its_own(string pId, string[] pBefore, bool pShown,
        string[] pAfter)
    {
        foreach (var pair in pBefore) mHost.Prefs.SetString(pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
        // A saved count of 4 makes the bare key "curMarqueeCount" exist before the reply. It does
        // not hold the id, so it is no marker; the new activity then resets it, hence the expected
        // 0.
        PersistHelper.SetFloat(PlayerGameData.kMarqueeCountKey, 4);

        FetchActivity(BackendScript.Activities(BackendScript.Activity(pId, pTips: "Spin to win")));
        Assert.Equal(pShown ? 1 : 0, Lotto.Count(l => l == Tip(11)));
        foreach (var pair in pAfter)
        {
            var key = pair[..pair.IndexOf('=')];
            Assert.Equal(pair, key + "=" + mHost.Prefs.GetString(key, "(none)"));
        }
        // An entry that was there before and is not expected afterwards must be gone, not merely
        // changed: this covers the bare marker A1=A1 once it has been carried over.
        foreach (var pair in pBefore)
        {
            var key = pair[..pair.IndexOf('=')];
            if (!pAfter.Any(a => a.StartsWith(key + "=", StringComparison.Ordinal))) Assert.False(mHost.Prefs.HasKey(key), key);
        }

        // The same activity again: no second tip.
        FetchActivity(BackendScript.Activities(BackendScript.Activity(pId, pTips: "Spin to win")));
        // The log still holds the first fetch, so the count stays at 1 where the tip was shown,
        // and at 0 where an older marker had hidden it.
        Assert.Equal(pShown ? 1 : 0, Lotto.Count(l => l == Tip(11)));
    }

    // ---- the draw and marquee replies --------------------------------------------------------------

    [Theory]
    [InlineData("You won a draw!", new[] { "ShowPlayTweenAnim", "ShowTips (15 characters)" })]
    [InlineData("", new[] { "ShowPlayTweenAnim" })]
    public void A_draw_reply_plays_the_buttons_tip_and_shows_its_text(string pTips, string[] pLines)
    {
        mBackend.Reply(MarketApi.kUserLottery, BackendScript.Draw(pTips));
        HttpManager.Instance.InitLotteryDataAsync();
        // One frame is enough here, as the draw handler does not wait a further frame the way the
        // activity handler does.
        mHost.RunFrame();
        Assert.Equal(pLines, Lotto);
    }

    [Fact]
    public void A_marquee_reply_replaces_the_lists_an_empty_one_keeps_them_and_both_ask_for_the_next()
    {
        GameData.marquees = ["old"];
        // The first notice has two pictures and only "ann" is kept. Notices with an empty picture
        // list or without the key give empty strings, so the name, value and content lists stay
        // the same length and one index serves them all.
        mBackend.Reply(MarketApi.kMarquee, BackendScript.Marquees(
            ("<b>Ann</b> won $5", [("ann", "https://img.example.test/ann.png"), ("x", "https://img.example.test/x.png")]),
            ("no pictures", []),
            ("no picture key", null)));
        HttpManager.Instance.InitMarqueeDataAsync();
        mHost.RunFrame();

        string[] contents = ["<b>Ann</b> won $5", "no pictures", "no picture key"];
        Assert.Equal(contents, GameData.marquees);
        Assert.Equal(["ann", "", ""], GameData.placeholdersName);
        Assert.Equal(["https://img.example.test/ann.png", "", ""], GameData.placeholdersValue);
        Assert.Equal(contents, GameData.placeholdersContent);
        Assert.True(LottoManager.Instance.needRequestNotice);
        // The items on screen stay until the bar's next pass rebuilds them.
        Assert.Empty(Lotto);
        // A missing picture key is a normal notice, not a bad reply, so it must not cause a
        // warning.
        Assert.Empty(mHost.Log.Warnings);

        // Cleared by hand, so that finding it set again below is the work of the empty reply.
        LottoManager.Instance.needRequestNotice = false;
        mBackend.Reply(MarketApi.kMarquee, BackendScript.Marquees());
        HttpManager.Instance.InitMarqueeDataAsync();
        mHost.RunFrame();
        Assert.Equal(contents, GameData.marquees);
        Assert.Equal(["ann", "", ""], GameData.placeholdersName);
        Assert.True(LottoManager.Instance.needRequestNotice);
    }

    // ---- failures ---------------------------------------------------------------------------------

    const string kSecret = "secret-id-77";

    public static IEnumerable<object[]> BadReplies()
    {
        // Well-formed JSON with a code of 200, but its data is 40 nested arrays; it has to be
        // refused like the broken bodies.
        var deep = "{\"code\":200,\"message\":\"" + kSecret + "\",\"data\":" + new string('[', 40) + new string(']', 40) + "}";
        string[] bodies =
        [
            "<html><body>502 Bad Gateway " + kSecret + "</body></html>",
            "{\"code\":\"200\",\"data\":{\"accountId\":\"" + kSecret + "\"}}",
            BackendScript.Envelope(new { accountId = kSecret, tips = kSecret }, 500),
            "{\"code\":200,\"message\":\"" + kSecret + "\"}",
            deep,
            "",
        ];
        // Pairs the four paths with the six bodies, 24 cases in all. The bodies cover HTML, a code
        // sent as text, a code of 500, missing data, deep nesting and an empty reply.
        foreach (var path in new[] { MarketApi.kInit, MarketApi.kUserActivities, MarketApi.kUserLottery, MarketApi.kMarquee })
            foreach (var body in bodies)
                yield return [path, body];
    }

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_reply_that_is_not_a_readable_200_envelope_changes_nothing_and_is_told_in_one_line_without_the_body(string pPath,
        string pBody)
    {
        // Bare has set an account, so it is blanked to make a wrongly accepted id visible.
        GameData.accountId = "";
        mBackend.Reply(pPath, pBody);
        mHost.Log.Clear();
        _ = pPath switch
        {
            MarketApi.kInit => HttpManager.Instance.InitDataAsync(),
            MarketApi.kUserActivities => HttpManager.Instance.InitActivityDataAsync(),
            MarketApi.kUserLottery => HttpManager.Instance.InitLotteryDataAsync(),
            _ => HttpManager.Instance.InitMarqueeDataAsync(),
        };
        // Enough frames for the activity's delayed handler, and far short of the 3 s after which
        // init asks again, so a single recorded call holds for init as well.
        mHost.RunFrames(3);

        Assert.Single(mBackend.calls);
        Assert.Single(mHost.Log.Warnings);
        Assert.Contains(pPath, mHost.Log.Warnings[0], StringComparison.Ordinal);
        Assert.Empty(mHost.Log.Errors);
        Assert.DoesNotContain(mHost.Log.Infos.Concat(mHost.Log.Warnings), l => l.Contains(kSecret, StringComparison.Ordinal));
        Assert.Equal("", GameData.accountId);
        Assert.False(GameData.isActivityOpen);
        Assert.Empty(GameData.marquees);
        Assert.False(LottoManager.Instance.needRequestNotice);
        Assert.Empty(Lotto);
        // Only the account is worth asking for again.
        Assert.Equal(pPath == MarketApi.kInit, HttpManager.Instance.InitRetryPending);
    }

    /// <summary>Runs until <paramref name="pCount"/> init requests have been answered, at most <paramref name="pSeconds"/>.</summary>
    void RunUntilInits(int pCount, double pSeconds)
    {
        // Stops as soon as the script has recorded enough init requests, counting 0.02 s per
        // frame. Running out of time raises no failure here, so callers check the number of
        // requests themselves.
        for (var t = 0.0; t < pSeconds && mBackend.Times(MarketApi.kInit).Count < pCount; t += 0.02) mHost.RunFrame();
    }

    /// <summary>
    /// Rounding to whole seconds absorbs the frame or so by which a retry comes late: 3.02 s reads
    /// as 3. Eight times give seven gaps.
    /// </summary>
    static List<int> Gaps(List<double> pTimes) =>
        [.. pTimes.Zip(pTimes.Skip(1), (a, b) => (int)Math.Round(b - a, MidpointRounding.AwayFromZero))];

    [Fact]
    public void Init_is_retried_after_3_8_15_30_60_then_every_60_seconds_until_a_200_arrives_and_then_no_more()
    {
        // Seven failures of different kinds, then a good reply. A lost connection, a code of 500,
        // HTML and a code sent as text all move the wait on by one step alike.
        mBackend.Fail(MarketApi.kInit)
            .Reply(MarketApi.kInit, BackendScript.Envelope(new { accountId = "x" }, 500))
            .Reply(MarketApi.kInit, "<html>busy</html>")
            .Reply(MarketApi.kInit, "{\"code\":\"200\",\"data\":{\"accountId\":\"x\"}}")
            .Fail(MarketApi.kInit)
            .Fail(MarketApi.kInit)
            .Fail(MarketApi.kInit)
            .Reply(MarketApi.kInit, BackendScript.Account("acc-7"));
        // Would answer a ninth request, so an account of acc-7 together with a count of 8 shows
        // that the retries ended with the first good reply.
        mBackend.Always(MarketApi.kInit, BackendScript.Account("acc-8"));
        GameData.accountId = "";

        HttpManager.Instance.InitDataAsync();
        // The waits add up to 3 + 8 + 15 + 30 + 60 + 60 + 60 = 236 s, which fits in the 300
        // allowed.
        RunUntilInits(8, 300);

        Assert.Equal([3, 8, 15, 30, 60, 60, 60], Gaps(mBackend.Times(MarketApi.kInit)));
        Assert.Equal("acc-7", GameData.accountId);
        Assert.Equal(0, HttpManager.Instance.InitFailures);
        mHost.RunSeconds(200);
        Assert.Equal(8, mBackend.Times(MarketApi.kInit).Count);
        Assert.False(HttpManager.Instance.InitRetryPending);
        // With the account, the activity is fetched.
        Assert.Single(mBackend.Calls(MarketApi.kUserActivities));
    }

    [Fact]
    public void A_pause_holds_the_init_retries_and_a_resume_waits_the_step_again_from_then()
    {
        for (var i = 0; i < 3; i++) mBackend.Fail(MarketApi.kInit);
        mBackend.Always(MarketApi.kInit, BackendScript.Account("acc-7"));
        HttpManager.Instance.InitDataAsync();
        RunUntilInits(2, 10); // the second attempt fails; the third waits 8 s

        // Uses up 2 of the 8 s, so that a resume which went on with the remaining 6 s could be
        // told from one that starts the step again.
        mHost.RunSeconds(2);
        mHost.Pause();
        mHost.RunSeconds(100);
        Assert.Equal(2, mBackend.Times(MarketApi.kInit).Count);

        var resumed = mHost.Clock.RealTimeSinceStartup;
        mHost.Resume();
        RunUntilInits(3, 20);
        var times = mBackend.Times(MarketApi.kInit);
        Assert.Equal(3, times.Count);
        // Measured from the resume, the wait is the full 8 s; neither the 2 s before the pause nor
        // the 100 s during it count.
        Assert.Equal(8, (int)Math.Round(times[2] - resumed));
        RunUntilInits(4, 20); // the third failed: 15 s later the fourth gets the account
        // The pause does not reset the steps: after 3 and 8 comes 15. The assignment also
        // refreshes times, which the count at the end of the test reads.
        Assert.Equal(15, Gaps(times = mBackend.Times(MarketApi.kInit))[^1]);
        mHost.RunFrame();
        Assert.Equal("acc-7", GameData.accountId);
        Assert.Equal(4, times.Count);
    }

    [Fact]
    public void A_failure_arriving_while_paused_waits_for_the_resume()
    {
        mBackend.Fail(MarketApi.kInit);
        mBackend.Always(MarketApi.kInit, BackendScript.Account("acc-7"));
        HttpManager.Instance.InitDataAsync();
        // No frame has run since the request was made, so its failure comes in while the host is
        // already paused.
        mHost.Pause();
        mHost.RunSeconds(30);
        Assert.Single(mBackend.Times(MarketApi.kInit));
        // The retry is kept as pending through the pause, so the failure is not lost although
        // nothing is sent.
        Assert.True(HttpManager.Instance.InitRetryPending);

        mHost.Resume();
        // The first step of 3 s, with a margin for the frames in which the request goes out and
        // its reply is handled.
        mHost.RunSeconds(3.1);
        Assert.Equal(2, mBackend.Times(MarketApi.kInit).Count);
        Assert.Equal("acc-7", GameData.accountId);
    }
}
