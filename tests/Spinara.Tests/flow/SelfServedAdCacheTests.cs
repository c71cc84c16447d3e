using System.Text;
using Microsoft.Extensions.Configuration;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Velbo;
using Velbo.Internal;
using static Spinara.Tests.Host.Videos.Mp4Bytes;

namespace Spinara.Tests.Flow;

/// <summary>
/// The self-served ads' cache folder across starts on one data folder, each with its ad server on a new port (as
/// the in-process backend takes one each run): one file per ad and kind, removal of what the configuration
/// dropped, and the size limit taking the oldest first.
/// </summary>
public sealed class SelfServedAdCacheTests : IDisposable
{
    const string kRewardUnit = "0123456789abcdef";

    readonly string mData = Path.Combine(Path.GetTempPath(), "spinara-adcache-" + Guid.NewGuid().ToString("N"));
    /// <summary>Replies by path, on whatever host and port.</summary>
    readonly Dictionary<string, Func<byte[]>> mFiles = new(StringComparer.Ordinal);
    EntryFixture? mFix;
    int mPort = 40_000;

    public SelfServedAdCacheTests() => Directory.CreateDirectory(mData);

    public void Dispose()
    {
        mFix?.Dispose();
        Directory.Delete(mData, recursive: true);
    }

    string Folder => Path.Combine(mData, TyRewardVideoInst.kFolder);

    string Origin => $"http://127.0.0.1:{mPort}";

    static string Ad(string pOrigin, string pId, string pVideo) =>
        $"{{\"id\":\"{pId}\",\"url\":\"{pOrigin}/ads/video/{pVideo}\",\"icon\":\"{pOrigin}/ads/icon/{pId}.png\",\"target\":\"{pOrigin}/ads/target/{pId}\"}}";

    void Files(string pId, string pVideo, int pBytes = 0)
    {
        mFiles["/ads/video/" + pVideo] = () => pBytes == 0 ? Video(5) : [.. Video(5), .. Box("mdat", new byte[pBytes])];
        mFiles["/ads/icon/" + pId + ".png"] = () => Png(72, 72);
    }

    /// <summary>A new process on the same data folder: a new port, the configuration listing these ads (id, video file).</summary>
    EntryFixture Restart(IReadOnlyDictionary<string, string?>? pSettings = null, params (string id, string video)[] pAds)
    {
        mFix?.Dispose();
        mPort++;
        var origin = Origin;
        var config = Encoding.UTF8.GetBytes("{\"allAds\":[" + string.Join(",", pAds.Select(a => Ad(origin, a.id, a.video))) + "]}");
        var settings = new Dictionary<string, string?> { ["Ads:CustomAdUrl"] = origin + "/ads/config" };
        if (pSettings != null)
            foreach (var (k, v) in pSettings) settings[k] = v;
        mFix = new EntryFixture(pConfigUrl: "", pSettings: settings, pDataDir: mData);
        var options = new MaxSdkStandInOptions();
        options.Unit(kRewardUnit).FillRate = 0;
        mFix.host.UseMaxSdkStandIn(options, new OverlayAdPresenter(mFix.host.Stage));
        mFix.host.Http.Handler = r =>
        {
            var uri = new Uri(r.Url);
            if (uri.Authority != $"127.0.0.1:{mPort}") return new HttpResponse(HttpOutcome.NetworkError, 0, [], "connection refused");
            if (uri.AbsolutePath == "/ads/config") return new HttpResponse(HttpOutcome.Ok, 200, config, null);
            return mFiles.TryGetValue(uri.AbsolutePath, out var body)
                ? new HttpResponse(HttpOutcome.Ok, 200, body(), null)
                : new HttpResponse(HttpOutcome.HttpError, 404, "missing"u8.ToArray(), "HTTP 404");
        };
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        return mFix;
    }

    static TyRewardVideoInst? Unit => VelboAd.instance.GetInst(VelboAd.kCustomVideoId) as TyRewardVideoInst;

    void Settle(Func<bool> pCondition, string pWhat, double pSeconds = 20)
    {
        for (var t = 0.0; t < pSeconds; t += 0.1)
        {
            if (pCondition()) return;
            mFix!.host.RunFrame(0.1);
        }
        Assert.Fail("not reached: " + pWhat);
    }

    void SettleScan(int pCached) =>
        Settle(() => Unit is { mHasLoadConfig: true, mTotalLoading: 0 } u && u.mCacheList.Count == pCached, $"{pCached} ads cached");

    int Downloads(string pKind) => mFix!.host.Http.Requests.Count(r => r.Url.Contains("/ads/" + pKind + "/", StringComparison.Ordinal));

    string[] Names() => [.. Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    static string VideoName(string pId, string pVideo) => TyRewardVideoInst.VideoFileName(pId, "http://any.test/ads/video/" + pVideo);

    static string IconName(string pId) => TyRewardVideoInst.IconFileName("http://any.test/ads/icon/" + pId + ".png");

    static readonly (string, string)[] kThree = [("a", "a.mp4"), ("b", "b.mp4"), ("c", "c.mp4")];

    [Fact]
    public void Four_starts_on_new_ports_keep_one_file_per_ad_and_clear_what_an_earlier_build_or_a_killed_download_left()
    {
        foreach (var (id, video) in kThree) Files(id, video);
        // Left from before: a file named by a whole address, a download's piece, and a file that is not the cache's;
        // beside the folder, a file of the same form.
        Directory.CreateDirectory(Folder);
        var stale = TyRewardVideoInst.GetName("http://127.0.0.1:39999/ads/video/a.mp4") + ".mp4";
        var part = VideoName("a", "a.mp4") + ".0badc0de.part";
        File.WriteAllBytes(Path.Combine(Folder, stale), Video(5));
        File.WriteAllBytes(Path.Combine(Folder, part), [1, 2, 3]);
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "mine");
        var beside = Path.Combine(mData, stale);
        File.WriteAllBytes(beside, Video(5));

        var expected = kThree.SelectMany(a => new[] { VideoName(a.Item1, a.Item2), IconName(a.Item1) }).Append("notes.txt").Order(StringComparer.Ordinal).ToArray();
        for (var start = 1; start <= 4; start++)
        {
            Restart(null, kThree);
            SettleScan(3);
            Assert.Equal(expected, Names());
            // Only the first start downloads; the later ones find the same files under the new port.
            Assert.Equal(start == 1 ? 3 : 0, Downloads("video"));
            Assert.Equal(start == 1 ? 3 : 0, Downloads("icon"));
            Assert.True(VelboAd.HasVideo());
        }
        Assert.True(File.Exists(beside));
    }

    [Fact]
    public void Files_of_ads_the_configuration_no_longer_names_are_removed_at_the_next_start()
    {
        foreach (var (id, video) in kThree) Files(id, video);
        Files("c", "c-v2.mp4");
        Restart(null, kThree);
        SettleScan(3);
        Assert.Equal(6, Names().Length);

        // B is dropped; c has a new video at another path.
        Restart(null, ("a", "a.mp4"), ("c", "c-v2.mp4"));
        SettleScan(2);
        Assert.Equal(new[] { VideoName("a", "a.mp4"), IconName("a"), VideoName("c", "c-v2.mp4"), IconName("c") }.Order(StringComparer.Ordinal), Names());
        Assert.Equal(1, Downloads("video"));
        Assert.Equal(0, Downloads("icon"));

        // A configuration without ads leaves nothing behind.
        Restart(null);
        Settle(() => Unit is { mHasLoadConfig: true }, "the configuration read");
        Assert.Empty(Names());
    }

    [Fact]
    public void Over_the_limit_the_oldest_ad_goes_first_and_is_not_fetched_again_in_that_run()
    {
        const int kBytes = 400 * 1024;
        foreach (var (id, video) in kThree) Files(id, video, kBytes);
        Files("d", "d.mp4", 2 * 1024 * 1024);
        var limit = new Dictionary<string, string?> { ["Ads:CacheLimitMB"] = "1" };
        // A and b are from earlier sessions, b the older one.
        Restart(null, ("a", "a.mp4"), ("b", "b.mp4"));
        SettleScan(2);
        File.SetLastWriteTimeUtc(Path.Combine(Folder, VideoName("a", "a.mp4")), DateTime.UtcNow.AddDays(-1));
        File.SetLastWriteTimeUtc(Path.Combine(Folder, IconName("a")), DateTime.UtcNow.AddDays(-1));
        File.SetLastWriteTimeUtc(Path.Combine(Folder, VideoName("b", "b.mp4")), DateTime.UtcNow.AddDays(-2));
        File.SetLastWriteTimeUtc(Path.Combine(Folder, IconName("b")), DateTime.UtcNow.AddDays(-2));

        // C does not fit beside them: b, the oldest, makes room; d alone is over the limit and does not stay.
        Restart(limit, [.. kThree, ("d", "d.mp4")]);
        SettleScan(2);
        mFix!.host.RunSeconds(400, 0.5);
        Assert.Equal(new[] { VideoName("a", "a.mp4"), IconName("a"), VideoName("c", "c.mp4"), IconName("c") }.Order(StringComparer.Ordinal), Names());
        Assert.Equal(["a", "c"], Unit!.mCacheList.Select(a => a.id));
        Assert.InRange(Directory.GetFiles(Folder).Sum(f => new FileInfo(f).Length), 1, 1024 * 1024);
        // Each fetched once in this run: an ad removed for room is left out, not fetched and removed again.
        Assert.Equal(2, Downloads("video"));
        Assert.Contains(mFix.host.Log.Infos, l => l.Contains("ad b removed from the cache", StringComparison.Ordinal));
        Assert.Contains(mFix.host.Log.Infos, l => l.Contains("ad d removed from the cache", StringComparison.Ordinal));

        // The ads still cached play.
        VelboAd.ShowVideo(null);
        Settle(() => mFix.host.Video.Current is { IsPlaying: true }, "a video playing", 3);
    }

    public static TheoryData<string?, string?, int, int, int> SettingValues() => new()
    {
        { null, null, SelfServedAdSettings.kDefaultCacheLimitMB, SelfServedAdSettings.kDefaultCloseCapSeconds, 0 },
        { "50", "20", 50, 20, 0 },
        { " 1 ", "300", 1, 300, 0 },
        { "0", "4", SelfServedAdSettings.kDefaultCacheLimitMB, SelfServedAdSettings.kDefaultCloseCapSeconds, 2 },
        { "lots", "1e3", SelfServedAdSettings.kDefaultCacheLimitMB, SelfServedAdSettings.kDefaultCloseCapSeconds, 2 },
        { "99999999999", "-60", SelfServedAdSettings.kDefaultCacheLimitMB, SelfServedAdSettings.kDefaultCloseCapSeconds, 2 },
        { "2.5", "60", SelfServedAdSettings.kDefaultCacheLimitMB, 60, 1 },
    };

    [Theory]
    [MemberData(nameof(SettingValues))]
    public void The_limits_are_whole_numbers_in_range_and_a_bad_value_is_one_warning_and_the_default(string? pLimit, string? pCap,
        int pLimitMB, int pCapSeconds, int pWarnings)
    {
        using var host = new HeadlessHost();
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            [SelfServedAdSettings.kCacheLimitKey] = pLimit,
            [SelfServedAdSettings.kCloseCapKey] = pCap,
        }).Build();
        var read = SelfServedAdSettings.From(settings, host.Log);
        Assert.Equal((pLimitMB, pCapSeconds), (read.CacheLimitMB, read.CloseCapSeconds));
        Assert.Equal(pLimitMB * 1024L * 1024L, read.CacheLimitBytes);
        Assert.Equal(pWarnings, host.Log.Warnings.Count(w => w.StartsWith("Ads:", StringComparison.Ordinal)));
    }
}
