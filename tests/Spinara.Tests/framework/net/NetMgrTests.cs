/*
 * Drives NetMgr through whole requests: queueing, starting, failure, retry, time-out, clearing and
 * signed headers. Handler on the host's FakeHttp scripts the answers, and NetMgr.GetText and its
 * siblings only queue, so each test queues first, then steps the host by frames or seconds, and
 * then reads Http.Requests and what its callbacks collected. A failed attempt rests in a failure
 * list, goes back to the wait list and is sent again until its attempts are used up; then the
 * callback gets an empty result. The frame numbers in the assertions depend on this order of
 * steps.
 */
using System.Text;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Protocol;
using Velbo;
using Velbo.Internal;

namespace Spinara.Tests.Framework.Net;

/// <summary>
/// The network manager frame by frame on the scripted HTTP of the headless host: a request started in frame n is
/// answered at the start of frame n + 1 and collected by that frame's step.
/// </summary>
public sealed class NetMgrTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    FakeHttp Http => mHost.Http;

    /// <summary>
    /// The outcome follows from the status: 200 to 299 is Ok and the rest is HttpError, so a 503
    /// counts as a failed attempt although it has a body.
    /// </summary>
    static HttpResponse Reply(string text, int status = 200) =>
        new(status is >= 200 and < 300 ? HttpOutcome.Ok : HttpOutcome.HttpError, status, Encoding.UTF8.GetBytes(text), null);

    /// <summary>Runs frames one at a time and notes the frame in which each request was sent.</summary>
    List<int> RunAndNoteStarts(int frames)
    {
        var starts = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            // The entries past the old count were sent in the frame just run, whose number
            // FrameCount still holds. A frame that sent two requests would be noted twice.
            var before = Http.Requests.Count;
            mHost.RunFrame();
            for (var k = before; k < Http.Requests.Count; k++) starts.Add(mHost.Clock.FrameCount);
        }
        return starts;
    }

    [Fact]
    public void Two_requests_queued_in_one_frame_start_in_consecutive_frames_in_queue_order_and_each_gets_its_reply()
    {
        Http.Handler = r => Reply("re " + r.Url);
        var got = new List<string>();
        NetMgr.GetText("http://api.test/a", t => got.Add($"{t}@{mHost.Clock.FrameCount}"));
        NetMgr.GetText("http://api.test/b", t => got.Add($"{t}@{mHost.Clock.FrameCount}"));

        var starts = RunAndNoteStarts(4);

        Assert.Equal([1, 2], starts);
        Assert.Equal(["http://api.test/a", "http://api.test/b"], Http.Requests.Select(r => r.Url));
        Assert.Equal(["re http://api.test/a@2", "re http://api.test/b@3"], got);
        Assert.Same(NetMgr.instance, Assert.Single(ManagerRegister.All, m => m is NetMgr));
        Assert.Equal(2, NetMgr.instance.priority);
    }

    public static TheoryData<string> FailingServers => ["http 500", "http 404", "offline"];

    [Theory]
    [MemberData(nameof(FailingServers))]
    public void A_server_that_always_fails_is_tried_three_times_then_the_callbacks_get_empty_once(string server)
    {
        Http.Handler = _ => server switch
        {
            "http 500" => Reply("oops", 500),
            "http 404" => Reply("missing", 404),
            _ => FakeHttp.Offline(),
        };
        var texts = new List<(string text, int frame)>();
        var datas = new List<byte[]?>();
        NetMgr.GetText("http://api.test/cfg?token=s3cret", t => texts.Add((t, mHost.Clock.FrameCount)));
        NetMgr.GetData("http://api.test/icon.png", d => datas.Add(d));

        var starts = RunAndNoteStarts(40);

        // Each attempt: answered a frame later, five frames in the failure list, then its turn in the wait list.
        Assert.Equal([1, 2, 7, 8, 13, 14], starts);
        // The first failure, in frame 2, counts five frames in the failure list, 2 to 6, and
        // starts again in 7. The third attempt starts in 13, fails in 14 and counts 14 to 18 in
        // the same way, but the callback is called as it leaves the list, in 18, with no wait for
        // another start.
        Assert.Equal([("", 18)], texts);
        Assert.Equal([null], datas);
        Assert.Equal(0, NetMgr.instance.waitCount + NetMgr.instance.requestCount + NetMgr.instance.failCount);
        // One line per request, the address without its query, never the reply.
        var warnings = mHost.Log.Warnings.Where(w => w.Contains("NetMgr")).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.DoesNotContain(warnings, w => w.Contains("s3cret") || w.Contains("oops") || w.Contains("missing"));
        Assert.Contains("http://api.test/cfg", warnings[0]);
    }

    [Fact]
    public void A_reply_that_fails_once_is_retried_and_then_delivered()
    {
        // Two answers are queued, so a third request would make Dequeue throw. The retry starts in
        // frame 7 and is answered in 8, within the 12 frames run.
        var answers = new Queue<HttpResponse>([Reply("busy", 503), Reply("fine")]);
        Http.Handler = _ => answers.Dequeue();
        var got = new List<string>();
        NetMgr.GetText("http://api.test/a", got.Add);

        mHost.RunFrames(12);

        Assert.Equal(["fine"], got);
        Assert.Equal(2, Http.Requests.Count);
    }

    public static TheoryData<string?, bool, string, string?> Kinds => new()
    {
        { null, false, "GET", null },
        { "", false, "POST", "" },
        { "{\"a\":1}", false, "POST", "{\"a\":1}" },
        { null, true, "POST", null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_form_is_a_form_post_any_body_text_even_empty_is_a_raw_post_and_no_body_is_a_get(
        string? body, bool form, string method, string? sentBody)
    {
        Http.Handler = _ => Reply("ok");
        var fields = new KeyValuePair<string, string>[] { new("app_key", "k") };
        if (form) NetMgr.GetText2("http://api.test/login", fields, null);
        else NetMgr.GetText("http://api.test/x", null, null, body);

        mHost.RunFrames(3);

        var sent = Assert.Single(Http.Requests);
        Assert.Equal(method, sent.Method);
        // A null body and an empty one are kept apart: null means that there is no raw body, while
        // an empty text goes out as a POST of zero bytes.
        Assert.Equal(sentBody, sent.Body == null ? null : Encoding.UTF8.GetString(sent.Body));
        // A raw body carries no content type of its own.
        Assert.Null(sent.ContentType);
        Assert.Equal(form ? fields : null, sent.Form);
    }

    [Fact]
    public void Success_gives_the_text_and_the_bytes()
    {
        // 0x89 cannot start a UTF-8 character, so the bytes would come back changed if GetData
        // passed them through text on the way.
        var bytes = new byte[] { 0x89, 0x50, 0x4E, 0x47 };
        Http.Handler = r => r.Url.EndsWith(".png") ? new HttpResponse(HttpOutcome.Ok, 200, bytes, null) : Reply("héllo");
        string? text = null;
        byte[]? data = null;
        NetMgr.GetText("http://api.test/t", t => text = t);
        NetMgr.GetData("http://api.test/i.png", d => data = d);

        mHost.RunFrames(4);

        Assert.Equal("héllo", text);
        Assert.Equal(bytes, data);
    }

    [Fact]
    public void A_long_time_out_set_by_one_caller_does_not_stick_to_the_pooled_object()
    {
        Http.Handler = _ => Reply("video");
        // PrepareNet hands out the request without queueing it, so its limits can be changed
        // before Send. The three frames run below are enough for it to be answered and go back to
        // the pool.
        var first = NetMgr.PrepareNet("http://cdn.test/ad.mp4", null);
        first.timeOut = 120;
        first.totalCount = 1;
        first.gap = 1;
        NetMgr.Send(first);
        mHost.RunFrames(3);

        // The next request gets the same object back from the pool, on the defaults, and times out at 3 s.
        Http.HoldReplies = true;
        var texts = new List<string>();
        var second = NetMgr.PrepareNet("http://api.test/cfg", texts.Add);
        Assert.Same(first, second);
        Assert.Equal((3, 3, 5, 0), (second.timeOut, second.totalCount, second.gap, second.runFrame));
        NetMgr.Send(second);
        // With timeOut at 3 the second request is given up after three seconds and sent again
        // within the 3.5. Had the 120 stuck, it would still be waiting and Requests would hold two
        // entries.
        mHost.RunSeconds(3.5);
        // The first request, then the second and its retry.
        Assert.Equal(3, Http.Requests.Count);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.25)]
    public void An_attempt_times_out_after_three_seconds_of_the_hosts_unscaled_clock(float timeScale)
    {
        // At a scale of 0.25, three scaled seconds would last twelve unscaled ones, so the same
        // frame counts hold for both cases only if the time-out reads the unscaled clock.
        mHost.ManualClock.TimeScale = timeScale;
        Http.HoldReplies = true;
        var texts = new List<string>();
        NetMgr.GetText("http://api.test/slow", texts.Add);

        mHost.RunFrames(1 + 147);
        Assert.Single(Http.Requests);

        // Past 3 s: aborted, five frames in the failure list, started again.
        mHost.RunFrames(20);
        Assert.Equal(2, Http.Requests.Count);
        // Eight seconds hold the time-outs of the second and the third attempt, three seconds
        // each, and the short rests after them. The callback then gets its one empty text.
        mHost.RunSeconds(8);
        Assert.Equal(3, Http.Requests.Count);
        Assert.Equal([""], texts);

        // Replies that come after their attempt was aborted are dropped.
        Http.ReleaseHeld();
        mHost.RunFrames(20);
        Assert.Equal([""], texts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_throwing_callback_is_logged_and_the_step_goes_on(bool failing)
    {
        // Both ways of calling back are covered: with a reply, and with empty text after the last
        // attempt. The second request must be served although the callback of the first one threw.
        Http.Handler = _ => failing ? FakeHttp.Offline() : Reply("ok");
        var delivered = new List<string>();
        NetMgr.GetText("http://api.test/a", _ => throw new InvalidOperationException("boom in callback"));
        NetMgr.GetText("http://api.test/b", delivered.Add);

        mHost.RunFrames(30);

        Assert.Equal([failing ? "" : "ok"], delivered);
        var error = Assert.Single(mHost.Log.Errors);
        Assert.Contains("boom in callback", error);
        Assert.Contains(nameof(A_throwing_callback_is_logged_and_the_step_goes_on), error);
    }

    [Fact]
    public void Cleared_requests_call_no_callback_and_the_manager_works_again_after_a_clear_of_every_manager()
    {
        Http.Handler = _ => Reply("ok");
        var called = new List<string>();
        // The clear message goes to the managers in the register, so the timer is added here to be
        // cleared along with NetMgr.
        ManagerRegister.Add(UTimer.current);
        NetMgr.GetText("http://api.test/running", called.Add);
        // One frame puts the first request in flight, while the one queued after it is still
        // waiting, so the clear has to drop a request of both kinds.
        mHost.RunFrame();
        NetMgr.GetText("http://api.test/waiting", called.Add);

        ManagerRegister.SendClearMessage(ClearState.Restart);
        mHost.RunFrames(10);
        Assert.Empty(called);
        Assert.Equal(0, NetMgr.pool.countAll);

        // The timer service's clear also dropped the frame timer; the next request starts it again.
        NetMgr.GetText("http://api.test/after", called.Add);
        mHost.RunFrames(3);
        Assert.Equal(["ok"], called);
    }

    [Fact]
    public void Headers_are_copied_when_queued_and_a_retry_is_signed_afresh_naming_its_first_attempt()
    {
        GameSetting.Parse("{\"android\":{\"gameId\":\"1001\",\"subGameId\":\"2002\",\"subGameVersion\":\"1.0.3\"}}");
        NetTool.Configure("00112233445566ff", "0123456789abcdef");
        Http.Handler = _ => Reply("no", 500);
        var attempts = new List<Dictionary<string, string>>();
        var seen = 0;

        NetMgr.GetText("http://api.test/signed", null, NetTool.GetHeaderJson("{}"), "{}");
        // The shared set changes with the next refresh; the queued request keeps its own copy.
        var queuedId = NetTool.header.mJsonDic[SignedHeaderNames.RequestId];
        NetTool.GetHeaderJson("other");
        for (var i = 0; i < 40; i++)
        {
            mHost.RunFrame();
            // Moving the clock a second after each frame gives the attempts, which start in
            // different frames, different timestamps and therefore different signatures. seen is
            // kept across frames, so each request is copied once.
            mHost.TimeSource.Advance(TimeSpan.FromSeconds(1));
            for (; seen < Http.Requests.Count; seen++) attempts.Add(Http.Requests[seen].Headers.ToDictionary());
        }

        Assert.Equal(3, attempts.Count);
        Assert.Equal(SignedHeaderNames.InOrder, Http.Requests[0].Headers.Select(h => h.Key));
        Assert.Equal(queuedId, attempts[0][SignedHeaderNames.RequestId]);
        Assert.Equal("", attempts[0][SignedHeaderNames.OriginalRequestId]);
        foreach (var retry in attempts.Skip(1))
        {
            Assert.Equal(queuedId, retry[SignedHeaderNames.OriginalRequestId]);
            Assert.Equal(SignedHeaderNames.InOrder, retry.Keys);
        }
        foreach (var name in new[] { SignedHeaderNames.RequestId, SignedHeaderNames.SignatureNonce, SignedHeaderNames.Timestamp, SignedHeaderNames.Signature })
            Assert.Equal(3, attempts.Select(a => a[name]).Distinct().Count());
        // The body is the same in each attempt, so its digest must be too. The signature is worked
        // out again from the attempt's own timestamp, which shows that a retry signs the stamp it
        // sends and not the first one.
        foreach (var a in attempts)
        {
            Assert.Equal(a[SignedHeaderNames.ContentMd5], attempts[0][SignedHeaderNames.ContentMd5]);
            Assert.Equal(NetHeaderTests.HandSigned("0123456789abcdef", "1001", "2002", "1.0.3", a[SignedHeaderNames.Timestamp]),
                a[SignedHeaderNames.Signature]);
        }
    }
}
