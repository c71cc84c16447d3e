/*
 * Checks how TimeUtil asks a web address for the network time, using the headless host's fixed
 * clock and scripted HTTP handler. Each test configures the address, starts one call and then runs
 * host frames so that the request can finish and the callback can add to a list. The list shows
 * both what was handed back and how often.
 */
using System.Text;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Net;

public sealed class NetTimeTests : IDisposable
{
    const string kAddress = "http://time.test/cgi-bin/gts/time5a.pr";

    // 2024-03-09 18:00 UTC at UTC+8: local stamp 1710036000.
    readonly HeadlessHost mHost = new(new DateTime(2024, 3, 9, 18, 0, 0, DateTimeKind.Utc),
        TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8"));

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// A reply is cut at its equals signs and the second piece handed over, so "a=b=c" gives "b",
    /// not "b=c". An empty list means the callback never ran, as for a failed request.
    /// </summary>
    public static TheoryData<string, HttpOutcome, string[]> Replies => new()
    {
        { "t=1710072000123", HttpOutcome.Ok, ["1710072000123"] },
        { "a=b=c", HttpOutcome.Ok, ["b"] },
        { "no time here", HttpOutcome.Ok, [] },
        { "", HttpOutcome.Ok, [] },
        { "t=1", HttpOutcome.NetworkError, [] },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_service_is_asked_with_the_local_stamp_and_the_callback_gets_the_second_piece_of_a_reply_with_equals(
        string reply, HttpOutcome outcome, string[] expected)
    {
        TimeUtil.Configure(kAddress);
        mHost.Http.Handler = _ => new HttpResponse(outcome, outcome == HttpOutcome.Ok ? 200 : 0, Encoding.UTF8.GetBytes(reply), null);
        var got = new List<string>();

        TimeUtil.GetUTCNetTimeStampMills(got.Add);
        mHost.RunFrames(30);

        Assert.Equal(expected, got);
        // Repeated sends of the same request collapse into one, so the number of tries does not
        // matter here.
        var asked = mHost.Http.Requests.Select(r => (r.Method, r.Url)).Distinct();
        Assert.Equal([("GET", kAddress + "?stamp=1710036000")], asked);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void Without_an_address_nothing_is_sent_one_line_is_logged_and_the_callback_is_not_called(string? address)
    {
        TimeUtil.Configure(address);
        var got = new List<string>();

        TimeUtil.GetUTCNetTimeStampMills(got.Add);
        mHost.RunFrames(5);

        Assert.Empty(got);
        Assert.Empty(mHost.Http.Requests);
        Assert.Contains("network time", Assert.Single(mHost.Log.Warnings));
    }
}
