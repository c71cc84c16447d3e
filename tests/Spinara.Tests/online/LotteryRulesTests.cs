/*
 * Runs the lottery manager on a headless host against a scripted backend and checks requests, wait
 * times, counters and stored preferences. Tests of draws follow one path: script the replies, load
 * an activity with FetchActivity, set GameData.curMarqueeCount to the target, call
 * UpdateProgressData, then run frames or seconds so that replies and retries happen. Replies
 * queued with Reply or Fail are used up before the standing one set with Always, so the order of
 * failures is fixed. Progress lives in the static GameData, and refused draws live in the host's
 * preferences, which Restart carries over to a new host. The last tests call the script and tip
 * text helpers directly.
 */
using Spinara.Host.Headless;
using Spinara.Protocol;
using Velbo;
using Velbo.Game;
using static Spinara.Tests.Online.BackendScript;

namespace Spinara.Tests.Online;

/// <summary>
/// The lottery's rules without a scene: an earned draw survives failures until the backend grants it, a draw the
/// backend refuses ends and is never asked for again, the activity is fetched again by a real-clock deadline, the
/// attribution id is bound only when there is one, and the script's arguments and the bubble's text are made safe.
/// </summary>
public sealed class LotteryRulesTests : IDisposable
{
    /// <summary>
    /// These three are not readonly because Restart swaps them for a new set in the middle of a
    /// test.
    /// </summary>
    HeadlessHost mHost;
    GameBoot mBoot;
    BackendScript mBackend;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts on its own host
    /// and script.
    /// </summary>
    public LotteryRulesTests() => (mHost, mBoot, mBackend) = Bare();

    /// <summary>
    /// Disposes whichever pair is current; after a Restart that is the new one, as the old pair was
    /// disposed there.
    /// </summary>
    public void Dispose()
    {
        mBoot.Dispose();
        mHost.Dispose();
    }

    /// <summary>
    /// Looked up at each use, so no test holds on to an instance across a Restart.
    /// </summary>
    static LottoManager Lotto => LottoManager.Instance;

    /// <summary>
    /// The fetch is started without being awaited; it finishes only as the host runs, so the three
    /// frames must pass before GameData is read.
    /// </summary>
    void FetchActivity(string pReply)
    {
        mBackend.Reply(MarketApi.kUserActivities, pReply);
        HttpManager.Instance.InitActivityDataAsync();
        mHost.RunFrames(3);
    }

    [Fact]
    public void A_draw_that_fails_stays_pending_and_is_retried_with_growing_waits_until_granted()
    {
        FetchActivity(Activities(Activity("spring", pTarget: 3)));
        // No answer, no answer, a code that is not 200, an unreadable body; then the draw is granted.
        mBackend.Fail(MarketApi.kUserLottery).Fail(MarketApi.kUserLottery)
            .Reply(MarketApi.kUserLottery, Envelope(null, 500)).Reply(MarketApi.kUserLottery, "<html>busy</html>");
        mBackend.Always(MarketApi.kUserLottery, Draw("A draw for you"));

        // A count of 3 meets the target of 3, which makes the first draw due.
        GameData.curMarqueeCount = 3;
        Lotto.UpdateProgressData();
        mHost.RunFrames(2);
        Assert.True(Lotto.DrawPending);
        // The target has not moved, and another spin at the same count asks for nothing more.
        Assert.Equal((0, 3f), (GameData.lotteries, GameData.totalMarqueeCount));
        // The first request has already failed and its retry is waiting, so neither call may send
        // another: the count of calls stays at one.
        Lotto.UpdateProgressData();
        Lotto.RequestDrawIfDue();
        mHost.RunFrames(2);
        Assert.Single(mBackend.Calls(MarketApi.kUserLottery));

        // The waits add up to 3 + 8 + 15 + 30 = 56 s, so the four retries fit into this run.
        mHost.RunSeconds(60);
        var times = mBackend.Times(MarketApi.kUserLottery);
        Assert.Equal(5, times.Count);
        // Waits of 3, 8, 15 and 30 s between the attempts.
        double[] gaps = [.. times.Zip(times.Skip(1), (a, b) => b - a)];
        Assert.Equal(4, gaps.Length);
        // Each gap may be up to about a second longer than its wait, but hardly shorter.
        Assert.All(gaps.Zip(new double[] { 3, 8, 15, 30 }), g => Assert.InRange(g.First, g.Second - 0.05, g.Second + 1.05));
        Assert.False(Lotto.DrawPending);
        // The grant counts one draw and moves the target on by one step, from 3 to 6.
        Assert.Equal((1, 6f), (GameData.lotteries, GameData.totalMarqueeCount));
        // The log gives the tip's length and not its text: "A draw for you" has 14 characters.
        Assert.Contains("ShowTips (14 characters)", BackendClientTests.LottoLines(mHost));

        // Longer than the longest wait of 30 s, so a retry left over after the grant would show up
        // as a sixth call.
        mHost.RunSeconds(70);
        Assert.Equal(5, mBackend.Calls(MarketApi.kUserLottery).Count);
    }

    /// <summary>A new process on the preferences this one leaves, with the same account.</summary>
    void Restart()
    {
        // The preferences are copied out before the old host is disposed, and into the new one
        // after Bare has made it. Scripted replies do not carry over, so a test must script the
        // new mBackend again.
        var prefs = new InMemoryPreferenceStore();
        mHost.Prefs.CopyTo(prefs);
        mBoot.Dispose();
        mHost.Dispose();
        (mHost, mBoot, mBackend) = Bare();
        prefs.CopyTo(mHost.Prefs);
    }

    /// <summary>Every draw of the activity made (3 of 3, the target at 40): the spin that reaches it asks once more.</summary>
    void ReachTheTargetAfterTheLastDraw()
    {
        // With a step of 10 and 3 draws made, the next target is 10 * (3 + 1) = 40, and the draw
        // that becomes due there is the fourth.
        FetchActivity(Activities(Activity("spring", pTarget: 10, pLotteries: 3)));
        Assert.Equal(40f, GameData.totalMarqueeCount);
        GameData.curMarqueeCount = 40;
        Lotto.UpdateProgressData();
        mHost.RunFrames(2);
    }

    /// <summary>
    /// These codes count as a final answer: the draw is neither pending nor retried. Codes 408,
    /// 429, 500 and 503 are retried instead, as other tests here show.
    /// </summary>
    [Theory]
    [InlineData(409)]
    [InlineData(404)]
    [InlineData(410)]
    [InlineData(403)]
    [InlineData(400)]
    public void A_draw_the_backend_refuses_ends_in_one_line_and_is_not_asked_again_even_after_a_restart(int pCode)
    {
        mBackend.Always(MarketApi.kUserLottery, Envelope(null, pCode));
        ReachTheTargetAfterTheLastDraw();
        Assert.Single(mBackend.Calls(MarketApi.kUserLottery));
        Assert.False(Lotto.DrawPending);

        // Minutes later, and the same draw due again (a press of the button, a count brought back to the target).
        mHost.RunSeconds(400);
        Lotto.RequestDrawIfDue();
        mHost.RunSeconds(70);
        Assert.Single(mBackend.Calls(MarketApi.kUserLottery));
        Assert.Equal((3, 40f), (GameData.lotteries, GameData.totalMarqueeCount));
        // Comparing the whole filtered list proves that the later request for the same draw added
        // no second line.
        Assert.Equal([$"draw refused (code {pCode}); it is not asked for again"],
            BackendClientTests.LottoLines(mHost).Where(l => l.StartsWith("draw ", StringComparison.Ordinal)));
        Assert.Empty(mHost.Log.Warnings);
        // The refusal is kept under the activity's name, as the account and the number of the
        // refused draw: 3 made, so the fourth gives "acc-1/4".
        Assert.Equal("acc-1/4", mHost.Prefs.GetString(LottoManager.kRefusedDrawKeyPrefix + "spring", ""));

        Restart();
        mBackend.Always(MarketApi.kUserLottery, Envelope(null, pCode));
        ReachTheTargetAfterTheLastDraw();
        Lotto.RequestDrawIfDue();
        mHost.RunSeconds(70);
        // The new script has seen no draw request at all, so the stored refusal is checked before
        // sending, not after a second reply.
        Assert.Empty(mBackend.Calls(MarketApi.kUserLottery));
        Assert.False(Lotto.DrawPending);
    }

    /// <summary>
    /// The stored refusal matches on both account and draw number, so changing either one makes a
    /// draw due again.
    /// </summary>
    [Fact]
    public void A_refusal_holds_for_that_draw_of_that_account_only()
    {
        mBackend.Always(MarketApi.kUserLottery, Envelope(null, 409));
        ReachTheTargetAfterTheLastDraw();
        Assert.Single(mBackend.Calls(MarketApi.kUserLottery));

        // The backend allows a fourth draw after all: the next target asks for it.
        mBackend.Always(MarketApi.kUserLottery, Draw(""));
        // Four draws made put the target at 10 * 5 = 50. The fifth draw does not match the stored
        // "acc-1/4", so it is sent.
        FetchActivity(Activities(Activity("spring", pTarget: 10, pLotteries: 4)));
        GameData.curMarqueeCount = 50;
        Lotto.UpdateProgressData();
        mHost.RunFrames(2);
        Assert.Equal(2, mBackend.Calls(MarketApi.kUserLottery).Count);
        Assert.Equal(5, GameData.lotteries);

        // Another account (the backend's database started over) asks for its draw.
        Restart();
        // The draw number is again 4, as in the stored refusal, so only the account differs. It
        // must be set before the target is reached, when the request is decided.
        GameData.accountId = "acc-2";
        mBackend.Always(MarketApi.kUserLottery, Draw(""));
        ReachTheTargetAfterTheLastDraw();
        Assert.Single(mBackend.Calls(MarketApi.kUserLottery));
        Assert.Equal(4, GameData.lotteries);
    }

    /// <summary>
    /// Cases that leave the draw's fate open. A null reply stands for a failed connection and is
    /// scripted with Fail instead of Reply.
    /// </summary>
    public static TheoryData<string, string?> NoAnswers() => new()
    {
        { "no connection", null },
        { "a server fault", Envelope(null, 503) },
        { "a time-out", Envelope(null, 408) },
        { "too many requests", Envelope(null, 429) },
        { "an envelope without a code", "{}" },
    };

    [Theory]
    [MemberData(nameof(NoAnswers))]
    public void A_draw_that_gets_no_answer_is_retried_on_its_schedule(string pCase, string? pReply)
    {
        for (var i = 0; i < 3; i++)
            if (pReply == null) mBackend.Fail(MarketApi.kUserLottery);
            else mBackend.Reply(MarketApi.kUserLottery, pReply);
        mBackend.Always(MarketApi.kUserLottery, Draw(""));
        FetchActivity(Activities(Activity("spring", pTarget: 3)));
        GameData.curMarqueeCount = 3;
        Lotto.UpdateProgressData();
        // Three failures wait 3 + 8 + 15 = 26 s in all, so the fourth request, which is granted,
        // falls within these 30 s.
        mHost.RunSeconds(30);
        var times = mBackend.Times(MarketApi.kUserLottery);
        // Assert.True takes a message, so a failure names the case.
        Assert.True(times.Count == 4, pCase);
        double[] gaps = [.. times.Zip(times.Skip(1), (a, b) => b - a)];
        Assert.All(gaps.Zip(new double[] { 3, 8, 15 }), g => Assert.InRange(g.First, g.Second - 0.05, g.Second + 1.05));
        Assert.Equal(1, GameData.lotteries);
        // A refusal stored here would block the draw for good, so a passing fault must leave the
        // preference unset.
        Assert.Equal("", mHost.Prefs.GetString(LottoManager.kRefusedDrawKeyPrefix + "spring", ""));
    }

    [Fact]
    public void A_retry_waits_while_the_app_is_paused()
    {
        FetchActivity(Activities(Activity("spring", pTarget: 3)));
        mBackend.Fail(MarketApi.kUserLottery);
        mBackend.Always(MarketApi.kUserLottery, Draw(""));
        GameData.curMarqueeCount = 3;
        Lotto.UpdateProgressData();
        mHost.RunFrames(2);
        // The first failure has been handled by now, so the 3 s wait is already under way when the
        // pause begins.
        mHost.Pause();
        mHost.RunSeconds(10);
        Assert.Single(mBackend.Calls(MarketApi.kUserLottery));
        mHost.Resume();
        // Just over the full first wait of 3 s, so the retry is due whether or not the frames
        // before the pause counted towards it.
        mHost.RunSeconds(3.2);
        Assert.Equal(2, mBackend.Calls(MarketApi.kUserLottery).Count);
        Assert.Equal(1, GameData.lotteries);
    }

    [Fact]
    public void A_draw_still_owed_when_the_scene_goes_is_asked_for_when_the_next_one_starts()
    {
        FetchActivity(Activities(Activity("spring", pTarget: 3)));
        Lotto.StartDriving();
        mBackend.Fail(MarketApi.kUserLottery);
        mBackend.Always(MarketApi.kUserLottery, Draw(""));
        GameData.curMarqueeCount = 3;
        Lotto.UpdateProgressData();
        mHost.RunFrames(2);
        Lotto.StopDriving();
        // With driving stopped, even a wait longer than any on the schedule sends nothing, yet the
        // draw stays owed.
        mHost.RunSeconds(70);
        Assert.Single(mBackend.Calls(MarketApi.kUserLottery));
        Assert.True(Lotto.DrawPending);

        // Starting again sends the owed draw within two frames, without a new spin or a call to
        // RequestDrawIfDue.
        Lotto.StartDriving();
        mHost.RunFrames(2);
        Assert.Equal(2, mBackend.Calls(MarketApi.kUserLottery).Count);
        Assert.Equal((1, 6f), (GameData.lotteries, GameData.totalMarqueeCount));
    }

    [Fact]
    public void The_activity_is_fetched_again_by_its_deadline_when_the_app_was_suspended_past_it()
    {
        // 50 s left plus the margin: due 60 s after the reply.
        FetchActivity(Activities(Activity("spring", pLeftMs: 50_000)));
        Lotto.StartDriving();
        Assert.Equal(60L, GameData.endTimeDis);
        mHost.RunSeconds(10.5);
        Assert.InRange(GameData.endTimeDis, 49L, 50L);

        // Suspended for two minutes: no frames meanwhile, then one long one.
        mHost.Pause();
        // One frame of 120 s passes the deadline, which had about 49 s left. A countdown that
        // dropped by one per tick would still be far from zero here, so the time left has to come
        // from the clock.
        mHost.RunFrame(120);
        mHost.Resume();
        mHost.RunSeconds(1.1);
        Assert.Equal(2, mBackend.Calls(MarketApi.kUserActivities).Count);
        Assert.Equal(0L, GameData.endTimeDis);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("af-7", 1)]
    public void The_attribution_id_is_bound_only_when_there_is_one(string pAttributionId, int pBinds)
    {
        mBackend.Always(MarketApi.kSimpleBind, Envelope(null));
        VelboSDK.appsflyerId = pAttributionId;
        Lotto.SendAppFlyerPlayerId();
        mHost.RunFrame();
        var binds = mBackend.Calls(MarketApi.kSimpleBind);
        Assert.Equal(pBinds, binds.Count);
        // With an empty id nothing was sent, so there is no first call to look into.
        if (pBinds > 0) Assert.Contains("\"userId\":\"af-7\"", Body(binds[0]));
    }

    [Theory]
    [InlineData("acc-1_A.b", "'acc-1_A.b'")]
    [InlineData("", "''")]
    [InlineData("a'b", @"'a\'b'")]
    [InlineData("a\"b", "'a\\\"b'")]
    [InlineData(@"a\b", @"'a\\b'")]
    [InlineData("a\r\nb", @"'a\r\nb'")]
    [InlineData("a\u2028b\u2029c", @"'a\u2028b\u2029c'")]
    [InlineData("</script><script>x()</script>", @"'<\/script><script>x()<\/script>'")]
    [InlineData("a<b", "'a<b'")]
    [InlineData(@"\'", @"'\\\''")]
    public void Script_arguments_are_javascript_string_literals(string pValue, string pLiteral) =>
        Assert.Equal(pLiteral, ActivityManager.JsString(pValue));

    /// <summary>
    /// The caller passes three values and the platform is filled in by InitScript. The quotes in
    /// the account are escaped, so the text after them stays inside the second argument.
    /// </summary>
    [Fact]
    public void The_script_call_names_the_app_the_account_the_platform_and_the_device() =>
        Assert.Equal(@"activityInit('1', 'a\'); evil(); (\'', 'android', 'd')", ActivityManager.InitScript("1", "a'); evil(); ('", "d"));

    /// <summary>
    /// Tags go, runs of white space become one space and the ends are trimmed. A &lt; followed by a
    /// space does not open a tag, so "a &lt; b and c &gt; d" comes through whole.
    /// </summary>
    [Theory]
    [InlineData("Spin <b>3</b> times", "Spin 3 times")]
    [InlineData("<color=#ff0000><size=400>Huge</size></color>", "Huge")]
    [InlineData("  two\n\tlines  ", "two lines")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("", "")]
    public void Tips_show_as_plain_text(string pTips, string pShown) => Assert.Equal(pShown, LuckyDrawsAnim.PlainTips(pTips));

    /// <summary>
    /// The ellipsis counts towards the limit, so the result is exactly kMaxTipsLength long and not
    /// one character more.
    /// </summary>
    [Fact]
    public void A_long_tip_is_cut_with_an_ellipsis()
    {
        var shown = LuckyDrawsAnim.PlainTips(new string('x', 200));
        Assert.Equal(LuckyDrawsAnim.kMaxTipsLength, shown.Length);
        Assert.EndsWith("…", shown);
    }
}
