/*
 * Drives a backend over HTTP to check the ads it serves: the JSON list, the video, icon and page
 * behind each entry, scripted faults, and the care of the folder that holds the made files.
 * InitializeAsync starts one backend per test, and DisposeAsync stops it before the test's
 * temporary folders are deleted. Tests about the folder start further servers with StartOn, or
 * build an AdMedia directly, on folders from NewFolder, and use mBackend.Http as their client for
 * those servers too. KilledRunFolder lays out the leftovers that the two clean-up tests look for.
 * Tests that need real media carry FfmpegFact.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Spinara.Backend;
using Spinara.Backend.Ads;
using Spinara.Tests.Desktop;

namespace Spinara.Tests.Backend;

/// <summary>The self-served ads: the configuration, the videos and icons made by ffmpeg, the link pages and their
/// scripted faults. The files are made once per machine into a shared folder.</summary>
public sealed class AdEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's backend;
    /// null! holds only until InitializeAsync has run.
    /// </summary>
    TestBackend mBackend = null!;
    readonly List<string> mFolders = [];

    public async Task InitializeAsync()
    {
        // Awaited before the backend starts. Without ffmpeg the step is skipped, and the plain
        // Fact and Theory tests still run.
        if (FfmpegFactAttribute.Present) await TestBackend.SharedAdMediaAsync();
        mBackend = await TestBackend.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await mBackend.DisposeAsync();
        // The delete is recursive and comes after the backend has stopped. Servers a test started
        // with await using are gone by then too, since the test body has ended.
        foreach (var f in mFolders) Directory.Delete(f, true);
    }

    string NewFolder()
    {
        // The GUID keeps tests that run side by side out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "spinara-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        mFolders.Add(dir);
        return dir;
    }

    /// <summary>
    /// Throws when an entry lacks one of the four properties, so callers check the shape as well.
    /// The order of the array is kept, which the comparison of ids and the [0] index rely on.
    /// </summary>
    static List<(string Id, string Url, string Icon, string Target)> Ads(string json) =>
        JsonDocument.Parse(json).RootElement.GetProperty("allAds").EnumerateArray()
            .Select(a => (a.GetProperty("id").GetString()!, a.GetProperty("url").GetString()!, a.GetProperty("icon").GetString()!,
                a.GetProperty("target").GetString()!)).ToList();

    /// <summary>
    /// The last path segment names the endpoint to script, such as adIcon. With times = 1 the fault
    /// is used up by one request, as the 404 followed by a 200 shows.
    /// </summary>
    Task<JsonElement> Set(string endpoint, object scenario) => mBackend.AdminAsync(HttpMethod.Put, "/dev/scenario/" + endpoint, scenario);

    [FfmpegFact]
    public async Task The_configuration_lists_every_made_ad_with_absolute_addresses_that_serve_its_files()
    {
        var ads = Ads(await mBackend.Http.GetStringAsync(mBackend.Server.AdConfigUrl));
        // Compares in sequence, so the configuration must list the ads in the order of
        // AdMedia.Ads.
        Assert.Equal(AdMedia.Ads.Select(a => a.Id), ads.Select(a => a.Id));
        var origin = mBackend.Server.BaseAddress.ToString().TrimEnd('/');
        // Sets, so two ads with videos of one length or icons of one width would collapse into a
        // single entry and fail the checks after the loop.
        var videoSizes = new HashSet<long>();
        var iconSizes = new HashSet<int>();
        foreach (var ad in ads)
        {
            Assert.All(new[] { ad.Url, ad.Icon, ad.Target }, u => Assert.StartsWith(origin + "/ads/", u));
            using var video = await mBackend.Http.GetAsync(ad.Url);
            Assert.Equal("video/mp4", video.Content.Headers.ContentType!.MediaType);
            var mp4 = await video.Content.ReadAsByteArrayAsync();
            Assert.Equal(mp4.Length, video.Content.Headers.ContentLength);
            // An MP4 starts with its file-type box; made with the index first, so a player can start early.
            Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(mp4, 4, 4));
            // An MP4 box starts with its big-endian size, so the first number in the file is the
            // offset of the second box, whose type sits 4 bytes further on. After a 32-byte first
            // box, bytes 36 to 39 must read moov.
            Assert.Equal("moov", System.Text.Encoding.ASCII.GetString(mp4, BinaryPrimitives.ReadInt32BigEndian(mp4) + 4, 4));
            videoSizes.Add(mp4.Length);

            var png = await mBackend.Http.GetByteArrayAsync(ad.Icon);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            // A PNG has an 8-byte signature, then the 4-byte length and 4-byte type of its header
            // chunk, which puts the width at byte 16 and the height at byte 20. Equal values mean
            // a square icon.
            var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
            Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            iconSizes.Add(width);

            var page = await mBackend.Http.GetStringAsync(ad.Target);
            Assert.Contains("<h1>" + AdMedia.Ads.Single(a => a.Id == ad.Id).Title + "</h1>", page);
        }
        Assert.Equal(3, videoSizes.Count);
        Assert.Equal([48, 72, 128], iconSizes.Order());
    }

    /// <summary>
    /// A Theory rather than an FfmpegFact: these paths must give a 404 whether or not any media
    /// could be made.
    /// </summary>
    [Theory]
    [InlineData("/ads/video/nothing.mp4")]
    [InlineData("/ads/video/..%2Fbackend.db")]
    [InlineData("/ads/icon/spin_bars.mp4")]
    [InlineData("/ads/target/nothing")]
    public async Task Anything_but_a_made_file_or_a_known_ad_is_not_found(string path)
    {
        var (status, _) = await mBackend.SendAsync(HttpMethod.Get, new Uri(mBackend.Server.BaseAddress, path).ToString());
        Assert.Equal(404, status);
    }

    [FfmpegFact]
    public async Task Scripted_faults_for_the_configuration_and_the_files()
    {
        // Read before any fault is set, since the first fault strikes this very address.
        var ad = Ads(await mBackend.Http.GetStringAsync(mBackend.Server.AdConfigUrl))[0];

        await Set("adConfig", new { status = 404, times = 1 });
        Assert.Equal(404, (await mBackend.SendAsync(HttpMethod.Get, mBackend.Server.AdConfigUrl)).Status);
        Assert.Equal(200, (await mBackend.SendAsync(HttpMethod.Get, mBackend.Server.AdConfigUrl)).Status);

        await Set("adIcon", new { status = 404, times = 1 });
        Assert.Equal(404, (await mBackend.SendAsync(HttpMethod.Get, ad.Icon)).Status);

        // Half the announced bytes, then the connection is cut: the client sees a transport failure.
        await Set("adVideo", new { media = "truncated", times = 1 });
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => mBackend.Http.GetByteArrayAsync(ad.Url));

        // A length far over any cap, readable from the headers alone.
        await Set("adVideo", new { media = "hugeLength", times = 1 });
        // The default completion option would try to buffer the whole body before returning, so
        // the headers could not be looked at on their own.
        using (var huge = await mBackend.Http.GetAsync(ad.Url, HttpCompletionOption.ResponseHeadersRead))
            Assert.Equal(AdEndpoints.kHugeLengthBytes, huge.Content.Headers.ContentLength);

        // Slow: held past a short client time-out.
        await Set("adVideo", new { delayMs = 5000, times = 1 });
        // 300 ms against a delay of 5000 ms. HttpClient reports its own time-out as a
        // TaskCanceledException, which derives from OperationCanceledException, hence ThrowsAny.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => impatient.GetByteArrayAsync(ad.Url));

        // An unknown media word is refused when the scenario is set, not when the video is asked
        // for. SendAsync is used here because it hands back the status.
        var (status, _) = await mBackend.SendAsync(HttpMethod.Put, new Uri(mBackend.Server.BaseAddress, "/dev/scenario/adVideo").ToString(),
            "{\"media\":\"short\"}");
        Assert.Equal(400, status);
    }

    /// <summary>
    /// Each server gets its own data folder, so only adFolder can be shared with another backend.
    /// The caller disposes the server. Log lines are added under a lock on the caller's list, as
    /// they may come from other threads; with no list given they are dropped.
    /// </summary>
    async Task<BackendServer> StartOn(string adFolder, string ffmpeg = "ffmpeg", bool make = true, List<string>? log = null) =>
        await BackendServer.StartAsync(new BackendOptions
        {
            DataDir = NewFolder(), AppId = TestBackend.kAppId, AppKey = TestBackend.kAppKey, SignKey = TestBackend.kSignKey,
            GameId = "20031", SubGameId = "2003101", SubGameVersion = "103", AdMediaDir = adFolder, Ffmpeg = ffmpeg, MakeAdMedia = make,
            Log = line => { lock (log ?? []) log?.Add(line); },
        });

    [Fact]
    public async Task Without_ffmpeg_the_configuration_is_empty_and_one_line_says_why()
    {
        var log = new List<string>();
        // The path points into a new, empty folder, so no program is found there even on a machine
        // that has ffmpeg.
        await using var server = await StartOn(NewFolder(), ffmpeg: Path.Combine(NewFolder(), "ffmpeg"), log: log);
        await server.AdMediaReady;
        Assert.Equal("""{"allAds":[]}""", await mBackend.Http.GetStringAsync(server.AdConfigUrl));
        Assert.Single(log, l => l.Contains("ffmpeg is not on PATH"));
    }

    [FfmpegFact]
    public async Task Made_files_are_kept_and_only_ads_with_both_files_are_listed()
    {
        // A complete folder is served as it is: nothing is made again.
        var written = AdMedia.Ads.Select(a => File.GetLastWriteTimeUtc(Path.Combine(TestBackend.kSharedAdMedia, a.VideoFile))).ToList();
        await using (var again = await StartOn(TestBackend.kSharedAdMedia))
        {
            // With nothing to make, the task is already complete when the start returns.
            Assert.True(again.AdMediaReady.IsCompleted);
            Assert.Equal(3, Ads(await mBackend.Http.GetStringAsync(again.AdConfigUrl)).Count);
        }
        // The ToList above matters: a lazy query would read the earlier times only now and compare
        // the files with themselves.
        Assert.Equal(written, AdMedia.Ads.Select(a => File.GetLastWriteTimeUtc(Path.Combine(TestBackend.kSharedAdMedia, a.VideoFile))));

        // One ad complete, one with its video only: the configuration names the first alone.
        var partial = NewFolder();
        var (first, second) = (AdMedia.Ads[0], AdMedia.Ads[1]);
        foreach (var f in new[] { first.VideoFile, first.IconFile, second.VideoFile })
            File.Copy(Path.Combine(TestBackend.kSharedAdMedia, f), Path.Combine(partial, f));
        // With making switched on, the second ad's missing icon could be made and the ad listed
        // after all.
        await using var server = await StartOn(partial, make: false);
        Assert.Equal([first.Id], Ads(await mBackend.Http.GetStringAsync(server.AdConfigUrl)).Select(a => a.Id));
    }

    /// <summary>A folder whose ads are all made, with what a killed run and others left beside them.</summary>
    static (string Folder, string[] Orphans, string[] Kept, string Fresh) KilledRunFolder(string folder)
    {
        // The text is no real media, which lets the clean-up tests run without ffmpeg.
        foreach (var ad in AdMedia.Ads)
        {
            File.WriteAllText(Path.Combine(folder, ad.VideoFile), "made");
            File.WriteAllText(Path.Combine(folder, ad.IconFile), "made");
        }
        // The local function hides the type's name, hence System.Guid. The N format gives 32
        // lower-case hex digits without dashes.
        string Guid() => System.Guid.NewGuid().ToString("N");
        // The pattern to be removed is a media file name, a lower-case GUID and .tmp, whichever ad
        // the name belongs to.
        string[] orphans = [$"spin_bars.mp4.{Guid()}.tmp", $"spin_square-128.png.{Guid()}.tmp", $"retired_ad.mp4.{Guid()}.tmp"];
        // Near misses: no media name, no GUID, a further ending, upper-case hex digits, another
        // extension, and a subfolder, which the clean-up must not enter.
        string[] kept =
        [
            "notes.tmp", "spin_bars.mp4.tmp", $"spin_bars.mp4.{Guid()}.tmp.keep", $"spin_bars.mp4.{Guid().ToUpperInvariant()}.tmp",
            $"spin_bars.mkv.{Guid()}.tmp", Path.Combine("inner", $"spin_bars.mp4.{Guid()}.tmp"),
        ];
        Directory.CreateDirectory(Path.Combine(folder, "inner"));
        // Old enough to count as left behind, so only the name separates orphans from kept.
        var hourAgo = DateTime.UtcNow.AddHours(-1);
        foreach (var name in orphans.Concat(kept))
        {
            File.WriteAllText(Path.Combine(folder, name), "half");
            File.SetLastWriteTimeUtc(Path.Combine(folder, name), hourAgo);
        }
        // Fits the pattern but has a current write time, so only its age spares it.
        var fresh = $"spin_pattern.mp4.{Guid()}.tmp";
        File.WriteAllText(Path.Combine(folder, fresh), "being written");
        return (folder, orphans, kept, fresh);
    }

    [Fact]
    public async Task A_start_removes_the_unfinished_files_a_killed_run_left_and_nothing_else()
    {
        var (folder, orphans, kept, fresh) = KilledRunFolder(NewFolder());
        var log = new List<string>();
        await using (var server = await StartOn(folder, ffmpeg: Path.Combine(NewFolder(), "ffmpeg"), log: log))
        {
            // Checked without awaiting AdMediaReady: the removal must be done by the time the
            // start returns.
            foreach (var name in orphans) Assert.False(File.Exists(Path.Combine(folder, name)), name);
            foreach (var name in kept) Assert.True(File.Exists(Path.Combine(folder, name)), name);
            // Young enough to be another backend's making in progress.
            Assert.True(File.Exists(Path.Combine(folder, fresh)));
            Assert.All(AdMedia.Ads, ad => Assert.True(File.Exists(Path.Combine(folder, ad.VideoFile))));
            lock (log) Assert.Single(log, l => l.Contains("removed 3 unfinished ad files", StringComparison.Ordinal));
        }
        // A backend that only reads the folder removes nothing.
        var (readOnly, readOrphans, _, _) = KilledRunFolder(NewFolder());
        await using (var reader = await StartOn(readOnly, make: false))
            foreach (var name in readOrphans) Assert.True(File.Exists(Path.Combine(readOnly, name)), name);
    }

    [Fact]
    public async Task A_fresh_unfinished_file_is_removed_once_it_is_stale_unless_it_is_still_being_written()
    {
        var (folder, _, kept, fresh) = KilledRunFolder(NewFolder());
        // Appended to every 50 ms, so its last write stays far younger than the 3-second limit
        // however long the file has existed.
        var live = Path.Combine(folder, $"spin_bars.mp4.{Guid.NewGuid():N}.tmp");
        using var writing = new CancellationTokenSource();
        var writer = Task.Run(async () =>
        {
            while (!writing.IsCancellationRequested)
            {
                await File.AppendAllTextAsync(live, "frame");
                await Task.Delay(50);
            }
        });
        var media = new AdMedia(folder, "ffmpeg", make: true, _ => { }) { StaleAfter = TimeSpan.FromSeconds(3) };
        // Resets the age just before Start, so time spent on the setup cannot make the file stale
        // too early.
        File.SetLastWriteTimeUtc(Path.Combine(folder, fresh), DateTime.UtcNow);
        media.Start();
        Assert.True(File.Exists(Path.Combine(folder, fresh)));
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (File.Exists(Path.Combine(folder, fresh)))
        {
            // Ten seconds leave room for the 3 seconds the file needs to grow stale and for the
            // clean-up to come round again.
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(10), "the stale file is still there");
            await Task.Delay(50);
        }
        // Must come before the writer is cancelled, as the file would age like any other after
        // that.
        Assert.True(File.Exists(live));
        await writing.CancelAsync();
        // Waiting for the writer to end means no append is under way when DisposeAsync deletes the
        // folder.
        await writer;
        await media.StopAsync();
        foreach (var name in kept) Assert.True(File.Exists(Path.Combine(folder, name)), name);
    }
}
