using System.Text;
using System.Text.Json;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Velbo.Game;

namespace Spinara.Tests.Online;

/// <summary>
/// The marketing-activity backend as the headless host's scripted HTTP plays it: replies per path, queued
/// first, then the path's standing reply, else no answer at all (a transport failure). Every request to the
/// backend is kept with the real-clock reading at which it was answered.
/// </summary>
public sealed class BackendScript
{
    public const string kBase = "https://backend.example.test/Prod/marketingActivity/";
    public const string kAppId = "1000000000000000001";
    public const string kPackage = "com.example.spinara";
    public const string kPushAppId = "0f0e0d0c-0b0a-4908-8706-050403020100";

    public static readonly IReadOnlyDictionary<string, string?> Settings = new Dictionary<string, string?>
    {
        ["Game:MarketActivity"] = kBase,
        ["Game:AppId"] = kAppId,
        ["Game:AppPackage"] = kPackage,
        ["Push:AppId"] = kPushAppId,
    };

    readonly HeadlessHost mHost;
    readonly Dictionary<string, Queue<Func<HttpResponse>>> mQueued = [];
    readonly Dictionary<string, Func<HttpResponse>> mStanding = [];

    public readonly List<(string path, double at, HttpRequest request)> calls = [];

    public BackendScript(HeadlessHost pHost)
    {
        mHost = pHost;
        pHost.Http.Handler = Answer;
    }

    /// <summary>A host booted with the backend's settings and no scene: the client's rules alone.</summary>
    public static (HeadlessHost host, GameBoot boot, BackendScript backend) Bare()
    {
        var host = new HeadlessHost();
        var boot = TestBoot.Boot(host, Settings);
        GameData.deviceId = "dev-1";
        GameData.accountId = "acc-1";
        host.Log.Clear();
        return (host, boot, new BackendScript(host));
    }

    /// <summary>The next request to <paramref name="pPath"/> gets this body.</summary>
    public BackendScript Reply(string pPath, string pBody) => Queue(pPath, () => Text(pBody));

    /// <summary>The next request to <paramref name="pPath"/> gets no answer (no network).</summary>
    public BackendScript Fail(string pPath) => Queue(pPath, () => FakeHttp.Offline());

    /// <summary>Requests to <paramref name="pPath"/> with nothing queued get this body.</summary>
    public void Always(string pPath, string pBody) => mStanding[pPath] = () => Text(pBody);

    public List<HttpRequest> Calls(string pPath) => [.. calls.Where(c => c.path == pPath).Select(c => c.request)];

    public List<double> Times(string pPath) => [.. calls.Where(c => c.path == pPath).Select(c => c.at)];

    public static string Body(HttpRequest pRequest) => Encoding.UTF8.GetString(pRequest.Body ?? []);

    public static string Query(HttpRequest pRequest) => pRequest.Url[pRequest.Url.IndexOf('?')..];

    BackendScript Queue(string pPath, Func<HttpResponse> pReply)
    {
        if (!mQueued.TryGetValue(pPath, out var queue)) mQueued[pPath] = queue = new();
        queue.Enqueue(pReply);
        return this;
    }

    /// <summary>Where the scripted notices' pictures live: every address under it answers <see cref="kPicture"/>.</summary>
    public const string kPictureBase = "https://img.example.test/";

    /// <summary>A 2 × 2 PNG picture.</summary>
    public static readonly byte[] kPicture = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAEElEQVR4nGP4f8YAiBggFAA6vgftojIqmwAAAABJRU5ErkJggg==");

    /// <summary>Picture addresses asked for, in order.</summary>
    public readonly List<string> pictureCalls = [];

    HttpResponse Answer(HttpRequest pRequest)
    {
        if (pRequest.Url.StartsWith(kPictureBase, StringComparison.Ordinal))
        {
            pictureCalls.Add(pRequest.Url);
            return new HttpResponse(HttpOutcome.Ok, 200, kPicture, null);
        }
        if (!pRequest.Url.StartsWith(kBase, StringComparison.Ordinal)) return FakeHttp.Offline("not the backend");
        var path = pRequest.Url[kBase.Length..];
        var cut = path.IndexOf('?');
        if (cut >= 0) path = path[..cut];
        calls.Add((path, mHost.Clock.RealTimeSinceStartup, pRequest));
        if (mQueued.TryGetValue(path, out var queue) && queue.TryDequeue(out var reply)) return reply();
        return mStanding.TryGetValue(path, out var standing) ? standing() : FakeHttp.Offline("no reply scripted");
    }

    static HttpResponse Text(string pBody) => new(HttpOutcome.Ok, 200, Encoding.UTF8.GetBytes(pBody), null);

    // ---- reply bodies ----------------------------------------------------------------------------

    public static string Envelope(object? pData, int pCode = 200) =>
        JsonSerializer.Serialize(new { code = pCode, isSuccessful = pCode == 200, message = "", data = pData });

    public static string Account(string pAccountId) => Envelope(new { accountId = pAccountId });

    /// <summary>One activity; times in milliseconds, <paramref name="pLeftMs"/> from the backend's now to its end.</summary>
    public static object Activity(string pId, long pLeftMs = 3_600_000, int pTarget = 10, int pLotteries = 0,
        string pTips = "", string pUrl = "https://page.example.test/act") => new
    {
        activityId = pId,
        name = "Spin party",
        beginTime = 1_767_000_000_000L,
        endTime = 1_767_200_000_000L + pLeftMs,
        currentTime = 1_767_200_000_000L,
        url = pUrl,
        urlTarget = 0,
        targetValue = pTarget,
        targetRepeatTimes = 5,
        lotteries = pLotteries,
        isCompleted = false,
        tips = pTips,
    };

    public static string Activities(params object[] pActivities) => Envelope(pActivities);

    public static string Draw(string pTips) => Envelope(new { number = "7", tips = pTips });

    /// <summary>Marquee notices; a null picture list leaves the key out.</summary>
    public static string Marquees(params (string content, (string name, string value)[]? pictures)[] pNotices) =>
        Envelope(new
        {
            marquees = pNotices.Select(n => n.pictures == null
                ? (object)new { n.content }
                : new { n.content, placeholders = n.pictures.Select(p => new { p.name, type = 1, p.value }).ToArray() }).ToArray(),
        });
}
