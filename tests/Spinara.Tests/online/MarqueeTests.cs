using System.Numerics;
using Microsoft.Extensions.Configuration;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Protocol;
using Velbo.Game;
using static Spinara.Tests.Online.BackendScript;

namespace Spinara.Tests.Online;

/// <summary>
/// The marquee bar over several passes against the scripted backend: the hall's bar (built on the stage as the
/// hall builds it) shows once an activity runs, each pass is built from the lists current at its start, and the
/// one scheduler keeps a single request in flight whatever the pass ends and replies do.
/// </summary>
public sealed class MarqueeTests : IDisposable
{
    const double kStep = 0.02;

    readonly HeadlessHost mHost;
    readonly GameBoot mBoot;
    readonly BackendScript mBackend;
    readonly Node mHall;

    public MarqueeTests()
    {
        (mHost, mBoot, mBackend) = Bare();
        mHall = mHost.Stage.CreateChild("hall");
        mHall.Stretch();
        NoticeManager.Build(mHall);
        mBackend.Always(MarketApi.kInit, Account("acc-1"));
        mBackend.Always(MarketApi.kUserActivities, Activities(Activity("spring")));
        mBackend.Always(MarketApi.kSimpleBind, Envelope(null));
    }

    public void Dispose()
    {
        mBoot.Dispose();
        mHost.Dispose();
    }

    static NoticeManager Bar => NoticeManager.Instance;
    static MarqueeScheduler Scheduler => LottoManager.Instance.marquee;
    // Counted as sent (a held reply has not reached the script yet).
    int MarqueeCalls => mHost.Http.Requests.Count(r => r.Url.StartsWith(kBase + MarketApi.kMarquee + "?", StringComparison.Ordinal));
    static string[] Shown => [.. Bar.prefabList.Where(i => !i.IsDestroyed).Select(i => i.PlainText)];
    float StripNodeX => Bar.Bar!.Find("view/noticeItemParent")!.AnchoredPosition.X;

    void RunUntil(Func<bool> pDone, double pMaxSeconds, Action? pEachFrame = null)
    {
        for (var t = 0.0; t < pMaxSeconds; t += kStep)
        {
            if (pDone()) return;
            mHost.RunFrame(kStep);
            pEachFrame?.Invoke();
        }
        Assert.Fail($"not reached within {pMaxSeconds} s");
    }

    /// <summary>The first requests (init and the first marquee), the activity, and the bar showing its first pass.</summary>
    void StartWith(string pFirstNotices)
    {
        mBackend.Reply(MarketApi.kMarquee, pFirstNotices);
        LottoManager.Instance.InitData();
        RunUntil(() => Bar.IsShown, 2);
    }

    [Fact]
    public void Passes_are_built_from_the_lists_at_their_start_while_a_slow_reply_keeps_the_one_request_in_flight()
    {
        StartWith(Marquees(("<b>Ann</b> won", null), ("Bob won", null)));
        // The first request goes with "init"; the activity shows the bar, which builds from the lists it has.
        Assert.Equal([MarketApi.kInit, MarketApi.kMarquee], mBackend.calls.Select(c => c.path).Take(2));
        Assert.Equal(["Ann won", "Bob won"], Shown);
        Assert.True(Bar.Bar!.ActiveInHierarchy);
        Assert.NotNull(mHost.FindText("Ann"));
        Assert.True(Scheduler.WaitPending);

        // The backend turns slow: the 5-s wait sends the next request, whose reply is held past the pass end.
        mHost.Http.HoldReplies = true;
        mBackend.Reply(MarketApi.kMarquee, Marquees(("Cid won", null)));
        RunUntil(() => Scheduler.InFlight, 5.2);
        Assert.Equal(2, MarqueeCalls);
        RunUntil(() => Bar.ifMove, 20);
        // The pass ended with a request in flight: it asks for nothing more.
        Assert.Equal(2, MarqueeCalls);
        Assert.False(Bar.Bar.Find("bg")!.ActiveSelf);

        // The reply replaces the lists; the strip on screen stays until the next pass starts from them.
        mHost.Http.HoldReplies = false;
        mHost.Http.ReleaseHeld();
        mHost.RunFrames(2);
        Assert.Equal(["Cid won"], GameData.marquees);
        Assert.Equal(["Ann won", "Bob won"], Shown);
        RunUntil(() => !Bar.ifMove, NoticeManager.kPassGapSeconds + 0.1);
        Assert.Equal(["Cid won"], Shown);
        Assert.Null(mHost.FindText("Ann"));
        Assert.True(Bar.Bar.Find("bg")!.ActiveSelf);
    }

    [Fact]
    public void However_long_it_runs_with_every_reply_slow_there_is_never_more_than_one_marquee_request_waiting()
    {
        StartWith(Marquees(("a", null)));
        mHost.Http.HoldReplies = true;
        mBackend.Always(MarketApi.kMarquee, Marquees(("a", null)));
        var passes = 0;
        var wasMoving = true;
        // Short passes (one letter) end many times while each request waits 7 s for its reply.
        for (var t = 0.0; t < 60; t += kStep)
        {
            mHost.RunFrame(kStep);
            Assert.InRange(mHost.Http.HeldCount, 0, 1);
            if (mHost.Http.HeldCount == 1 && t % 7 < kStep)
            {
                mHost.Http.ReleaseHeld();
            }
            if (Bar.ifMove && wasMoving) passes++;
            wasMoving = !Bar.ifMove;
        }
        Assert.True(passes >= 6, $"{passes} passes");
        Assert.InRange(MarqueeCalls, 2, 1 + 60 / 5);
    }

    [Fact]
    public void After_a_failed_request_the_repetition_stops_until_a_pass_end_asks_again()
    {
        StartWith(Marquees(("Ann won", null)));
        mBackend.Fail(MarketApi.kMarquee);
        RunUntil(() => MarqueeCalls == 2, 5.2);
        mHost.RunFrames(2);
        Assert.False(Scheduler.InFlight);
        Assert.False(Scheduler.WaitPending);
        mBackend.Always(MarketApi.kMarquee, Marquees(("Dee won", null)));
        // The pass that follows the failure ends and asks again.
        RunUntil(() => !Bar.ifMove, 20);
        Assert.Equal(2, MarqueeCalls);
        RunUntil(() => Bar.ifMove, 20);
        Assert.Equal(3, MarqueeCalls);
        RunUntil(() => !Bar.ifMove, NoticeManager.kPassGapSeconds + 0.1);
        Assert.Equal(["Dee won"], Shown);
    }

    [Fact]
    public void A_hidden_bar_stands_still_and_shows_again_where_it_stopped()
    {
        StartWith(Marquees(("A notice long enough to take a while", null)));
        mHost.RunSeconds(1);
        var x = Bar.StripX;
        Assert.InRange(x, Bar.constWidth - Bar.StripWidth - 200, Bar.constWidth - Bar.StripWidth - 160);

        Bar.HideNow();
        mHost.RunSeconds(3);
        Assert.False(Bar.Bar!.ActiveInHierarchy);
        Assert.Equal(x, Bar.StripX);
        Assert.Equal(x, StripNodeX);

        Bar.ShowNow();
        mHost.RunFrame(0.5);
        Assert.Equal(x - 0.5f * MarqueeSettings.kDefaultSpeed, Bar.StripX, 0.01f);
        Assert.Equal(Bar.StripX, StripNodeX);
        Assert.Equal(["A notice long enough to take a while"], Shown);
        Assert.Contains(mHost.Log.Infos, l => l.EndsWith(NoticeManager.kLogPrefix + "HideNow", StringComparison.Ordinal));
    }

    [Fact]
    public void A_notice_without_a_placeholder_shows_its_text_alone_and_the_strip_is_as_wide_as_its_items()
    {
        StartWith(Marquees(("<b>Ann</b> won", [("ann", kPictureBase + "ann.png")]), ("Bob", null)));
        var (withPicture, without) = (Bar.prefabList[0], Bar.prefabList[1]);
        Assert.NotNull(withPicture.Node!.Find("mask/loadingHead"));
        Assert.Null(without.Node!.Find("mask"));
        // Monospace metrics: 13 px a character at size 26; bold adds its outline on both sides.
        Assert.Equal(NoticeText.kPictureSize + NoticeText.kPictureGap + 3 * 13 + 2 + 4 * 13, withPicture.Width, 0.01f);
        Assert.Equal(3 * 13, without.Width, 0.01f);
        Assert.Equal(withPicture.Width + NoticeManager.kItemSpacing + without.Width, Bar.StripWidth, 0.01f);
        mHost.RunFrames(3);
        Assert.Equal(new Vector2(2, 2), new Vector2(withPicture.Picture!.Width, withPicture.Picture.Height));
    }

    public static TheoryData<string?, float, bool> Speeds() => new()
    {
        { null, MarqueeSettings.kDefaultSpeed, false },
        { "90", 90, false },
        { "12.5", 12.5f, false },
        { "fast", MarqueeSettings.kDefaultSpeed, true },
        { "0", MarqueeSettings.kDefaultSpeed, true },
        { "99999", MarqueeSettings.kDefaultSpeed, true },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_speed_setting_is_pixels_per_second_and_a_bad_value_is_one_warning_and_the_default(string? pValue,
        float pSpeed, bool pWarned)
    {
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Marquee:Speed"] = pValue }).Build();
        mHost.Services.Set(MarqueeSettings.From(settings, mHost.Log));
        Assert.Equal(pWarned ? 1 : 0, mHost.Log.Warnings.Count(w => w.Contains("Marquee:Speed", StringComparison.Ordinal)));
        StartWith(Marquees(("A notice long enough to take a while", null)));
        var x = Bar.StripX;
        mHost.RunFrame(1);
        Assert.Equal(x - pSpeed, Bar.StripX, 0.01f);
    }
}
