/*
 * Plays the self-served rewarded video through a headless host whose HTTP replies come from a
 * route table, then checks the player view, the cache folder, the request list, the log and the
 * reward counters. A test fills the routes with Serve and ServeFiles, calls Start to reach a hall
 * with no level left to play, waits for the video button, presses it and steps frames until the
 * player canvas shows. Kept files, held requests and video player settings that the launch must
 * see have to be in place before Start. The test runner builds a new instance for each case, so
 * fixture, routes and counters start fresh, while the oversized video bytes are static and shared.
 */
using System.Text;
using System.Text.RegularExpressions;
using Spinara.Host;
using Spinara.Tests.App;
using Velbo;
using Velbo.Game;
using Velbo.Internal;
using static Spinara.Tests.Host.Videos.Mp4Bytes;

namespace Spinara.Tests.Flow;

/// <summary>
/// The self-served rewarded videos end to end: an ad configuration and its files from scripted HTTP, the
/// mediation unit without fill, the hall's video button, the player view on the manual clock.
/// </summary>
public sealed partial class SelfServedAdTests : IDisposable
{
    /// <summary>
    /// Given to the fixture as a setting and used as the route key in Serve. The lookup is ordinal,
    /// so both must be the same text to the letter.
    /// </summary>
    const string kConfig = "https://ads.example.test/ads/config";
    /// <summary>
    /// Names the mediation unit that the constructor leaves without fill, and that the first test
    /// looks up to confirm it has no ad.
    /// </summary>
    const string kRewardUnit = "0123456789abcdef";
    /// <summary>
    /// The link an ad carries unless a test passes another; Urls.Opened is compared with it.
    /// </summary>
    const string kTarget = "https://ads.example.test/ads/target/a";

    readonly EntryFixture mFix = new(pConfigUrl: "", pSettings: new Dictionary<string, string?> { ["Ads:CustomAdUrl"] = kConfig });
    /// <summary>Replies by address; anything else is offline.</summary>
    readonly Dictionary<string, Func<HttpResponse>> mRoutes = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised by the onAdShown handler that Start adds. A self-served show is expected to leave it
    /// at 0.
    /// </summary>
    int mImpressions;

    public SelfServedAdTests()
    {
        // A fill rate of 0 keeps the mediation unit empty, so a video on offer has to come from
        // the self-served unit.
        var options = new MaxSdkStandInOptions();
        options.Unit(kRewardUnit).FillRate = 0;
        mFix.host.UseMaxSdkStandIn(options, new OverlayAdPresenter(mFix.host.Stage));
        // The table is read at each request and its entries are functions, so a test can replace a
        // route while the app runs or answer differently from one attempt to the next.
        mFix.host.Http.Handler = r => mRoutes.TryGetValue(r.Url, out var reply) ? reply() : new HttpResponse(HttpOutcome.NetworkError, 0, [], "offline");
    }

    public void Dispose() => mFix.Dispose();

    static string Url(string pKind, string pName) => $"https://ads.example.test/ads/{pKind}/{pName}";

    static HttpResponse Ok(byte[] pBody) => new(HttpOutcome.Ok, 200, pBody, null);

    static HttpResponse Missing() => new(HttpOutcome.HttpError, 404, "missing"u8.ToArray(), "HTTP 404");

    /// <summary>
    /// The id alone is escaped; the addresses go into the JSON as they stand, so they must hold no
    /// quotes or backslashes.
    /// </summary>
    static string Ad(string pId, string pVideo, string pIcon, string pTarget = kTarget) =>
        $"{{\"id\":\"{JsonEscape(pId)}\",\"url\":\"{pVideo}\",\"icon\":\"{pIcon}\",\"target\":\"{pTarget}\"}}";

    /// <summary>
    /// Doubles backslashes and nothing else, which is enough for the ids used here: ..\..\x is sent
    /// as ..\\..\\x. An id with a quote or a control character would need more.
    /// </summary>
    static string JsonEscape(string pText) => pText.Replace("\\", "\\\\");

    /// <summary>
    /// Sets the whole list, so a second call replaces the first instead of adding to it.
    /// </summary>
    void Serve(params string[] pAds) => mRoutes[kConfig] = () => Ok(Encoding.UTF8.GetBytes("{\"allAds\":[" + string.Join(",", pAds) + "]}"));

    /// <summary>
    /// Name a gives video/a.mp4 and icon/a.png. A test that needs one bad file calls this first and
    /// then overwrites that one route. The default icon is not square, so a swapped width and
    /// height would show in the size check.
    /// </summary>
    void ServeFiles(string pName, double pSeconds = 5.4, int pIconWidth = 64, int pIconHeight = 48)
    {
        mRoutes[Url("video", pName + ".mp4")] = () => Ok(Video(pSeconds));
        mRoutes[Url("icon", pName + ".png")] = () => Ok(Png(pIconWidth, pIconHeight));
    }

    /// <summary>
    /// Counts attempts, not successes: a fetch that fails and is repeated adds one for each try,
    /// which is why tests compare with multiples of NetObject.kTotalCount.
    /// </summary>
    int Asked(string pUrl) => mFix.host.Http.Requests.Count(r => r.Url == pUrl);

    void Start()
    {
        // Subscribed before the launch, so a show raised at any later point is counted.
        VelboAd.onAdShown += _ => mImpressions++;
        mFix.Launch();
        RunUntil(() => GameRuntimeData.enterGame && !mFix.host.Scenes.IsLoaded(LaunchView.kSceneName), 10);
        // A new player would land in the first level. Marking the guide as done and hiding the
        // level panel puts the hall in front instead.
        GuideSys.SaveGuide1();
        PanelMgr.HidePanel(GamePanel.current.slotsPanel, false);
        GameRuntimeData.curGKId = 0;
        // A level with no spins left loses its card, so after CheckItem the hall has nothing to
        // play and the video button is the way on. The counts must be 0 before CheckItem reads
        // them.
        foreach (var id in ConfigHelper.id) PlayerData.game.GetDataWithCreate(id).leftCount = 0;
        Hall.CheckItem();
    }

    /// <summary>
    /// Checks before each frame, so a condition that already holds costs no time. The limit is in
    /// simulated seconds: 10 s at 0.02 is about 500 frames, however long they really take.
    /// </summary>
    void RunUntil(Func<bool> pCondition, double pMaxSeconds, double pDt = 0.02)
    {
        for (var t = 0.0; t < pMaxSeconds; t += pDt)
        {
            if (pCondition()) return;
            mFix.host.RunFrame(pDt);
        }
        Assert.Fail($"not reached within {pMaxSeconds} s");
    }

    /// <summary>A press as the player makes it; it lands in the next frame.</summary>
    void Press(Node pNode)
    {
        mFix.host.Click(pNode);
        mFix.host.RunFrame(0.02);
    }

    static HallPanel Hall => GamePanel.current.hallPanel;

    /// <summary>
    /// Looked up at each use; the cast and the null-forgiving mark mean it is for use after Start,
    /// when the unit exists.
    /// </summary>
    static TyRewardVideoInst Unit => (TyRewardVideoInst)VelboAd.instance.GetInst(VelboAd.kCustomVideoId)!;

    /// <summary>
    /// Null both when the node is missing and when it is inactive, so the same property serves to
    /// wait for the player to open and to close.
    /// </summary>
    Node? Canvas => mFix.host.Stage.Find(AdVideoPlayer.kLayoutName) is { ActiveInHierarchy: true } n ? n : null;

    /// <summary>
    /// An ad being ready is not enough, because the hall must also have turned its button on before
    /// a press can land.
    /// </summary>
    void WaitForButton() => RunUntil(() => VelboAd.HasVideo() && Hall.adBtn.showGo.ActiveInHierarchy, 20);

    /// <summary>
    /// The folder may not exist yet, which counts as empty. Partial downloads are listed too, and
    /// one test relies on that to look for .part files.
    /// </summary>
    string[] CachedFiles() => Directory.Exists(TyRewardVideoInst.Folder) ? Directory.GetFiles(TyRewardVideoInst.Folder) : [];

    /// <summary>
    /// Accepts 64 lowercase hex digits and one of two extensions, so no piece of an ad's id or
    /// address can stand readable in a file name.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{64}\\.(mp4|icon)$")]
    private static partial Regex HashName();

    [Fact]
    public void The_hall_video_button_plays_a_self_served_ad_to_its_reward_when_the_mediation_unit_has_no_fill()
    {
        Serve(Ad("a", Url("video", "a.mp4"), Url("icon", "a.png")));
        ServeFiles("a");
        Start();
        WaitForButton();
        Assert.False(VelboAd.instance.GetInst(kRewardUnit)!.HasAd());
        // Pins the order as well as the number: the configuration, then the video, then the icon,
        // each asked for once. The filter leaves out requests to other hosts.
        Assert.Equal([kConfig, Url("video", "a.mp4"), Url("icon", "a.png")],
            mFix.host.Http.Requests.Select(r => r.Url).Where(u => u.StartsWith("https://ads.", StringComparison.Ordinal)));
        Assert.Equal(2, CachedFiles().Length);
        Assert.All(CachedFiles(), f => Assert.Matches(HashName(), Path.GetFileName(f)));

        Press(Hall.adBtn.Node);
        RunUntil(() => Canvas != null, 2);
        var player = Canvas!.Get<AdVideoPlayer>()!;
        // Nothing shows for the first tenth of a second.
        Assert.Equal(0, player.mImg.Color.A);
        Assert.False(player.mCoolGo.ActiveInHierarchy);
        Assert.Equal(1, mFix.sink.Count(TyRewardVideoInst.kShowEvent));

        // The total is now past the first tenth of a second but short of one second, so the view
        // is visible and the countdown still shows its start: 5.4 s cut to 5.
        mFix.host.RunSeconds(0.2);
        Assert.Equal(1, player.mImg.Color.A);
        Assert.True(player.mCoolGo.ActiveInHierarchy);
        Assert.Equal("5", player.mCoolLabel.Text);
        Assert.True(player.mSoundGo.ActiveInHierarchy && player.mDownloadGo.ActiveInHierarchy);
        Assert.False(player.mCloseGo.ActiveInHierarchy);
        // The icon keeps the decoded image's own size.
        Assert.Equal(new System.Numerics.Vector2(64, 48), player.mIcon.Sprite!.NativeSize);

        var video = mFix.host.Video.Current!;
        Assert.False(video.Muted);
        Press(player.mSoundGo);
        Assert.True(video.Muted);
        Assert.True(player.mSoundOffGo.ActiveSelf && !player.mSoundOnGo.ActiveSelf);
        // While the countdown runs, a press on the picture hides the sound and download buttons
        // and the next one brings them back. Neither opens the link, as the empty Opened list
        // further down confirms.
        Press(player.mRect);
        Assert.False(player.mSoundGo.ActiveInHierarchy || player.mDownloadGo.ActiveInHierarchy);
        Press(player.mRect);
        Assert.True(player.mSoundGo.ActiveInHierarchy && player.mDownloadGo.ActiveInHierarchy);

        // With the 0.2 s and the three presses before it, about 3.2 s have gone: 5 less 3 whole
        // seconds shows 2. Two more seconds take it past 5, and the close button replaces the
        // countdown.
        mFix.host.RunSeconds(3);
        Assert.Equal("2", player.mCoolLabel.Text);
        Assert.False(player.mCloseGo.ActiveInHierarchy);
        mFix.host.RunSeconds(2);
        Assert.True(player.mCloseGo.ActiveInHierarchy);
        Assert.False(player.mCoolGo.ActiveInHierarchy);
        Assert.Empty(mFix.host.Urls.Opened);
        // The same press means something else once the close button shows: it now opens the ad's
        // target.
        Press(player.mRect);
        Assert.Equal([kTarget], mFix.host.Urls.Opened);

        Press(player.mCloseGo);
        RunUntil(() => Canvas == null, 1);
        mFix.host.RunSeconds(0.5);
        Assert.True(Hall.listGo.ActiveInHierarchy);
        Assert.Equal(1, PlayerData.game.useReCount);
        Assert.Equal(TyRewardVideoInst.kShowResult, VelboAd.lastShowResult);
        // Pins the number itself, so a changed constant fails here even though the line above
        // would still pass.
        Assert.Equal(370, (int)VelboAd.lastShowResult);
        // The show counts neither as an ad impression nor as a purchase; the reward event is what
        // it reports.
        Assert.Equal(0, mImpressions);
        Assert.Equal(0, mFix.sink.Count("new_af_purchase"));
        Assert.Equal(1, mFix.sink.Count(TyRewardVideoInst.kRewardEvent));
        // Closing must release the video and clear it exactly once.
        Assert.True(video.Disposed && video.Clears == 1);
        // Ready again for the next show, from the cache and without fetching anything again.
        RunUntil(VelboAd.HasVideo, 5);
        Assert.Equal(1, Asked(kConfig));
        Assert.Equal(1, Asked(Url("video", "a.mp4")));
    }

    // Movie headers that say nothing true about a video of 5 s.
    public static TheoryData<string, byte[]> LyingHeaders => new()
    {
        { "0x7fffffff ms", [.. Ftyp, .. Box("moov", Box("mvhd", Mvhd(1000, 0x7fffffff)))] },
        { "a 64-bit duration past any int", [.. Ftyp, .. Box("moov", Box("mvhd", Mvhd(1, 1UL << 62, 1)))] },
        { "no length", [.. Ftyp, .. Box("moov", Box("mvhd", Mvhd(1000, ulong.MaxValue, 1)))] },
        { "zero", [.. Ftyp, .. Box("moov", Box("mvhd", Mvhd(1000, 0)))] },
    };

    /// <summary>Starts the hall's video with an ad whose file is <paramref name="pVideo"/> and which really plays
    /// for <paramref name="pPlaysFor"/> seconds; returns the player once its countdown shows.</summary>
    AdVideoPlayer ShowVideo(byte[] pVideo, double? pPlaysFor)
    {
        Serve(Ad("a", Url("video", "a.mp4"), Url("icon", "a.png")));
        mRoutes[Url("video", "a.mp4")] = () => Ok(pVideo);
        mRoutes[Url("icon", "a.png")] = () => Ok(Png(72, 72));
        // The file's header and the real playing time are set apart: the header feeds the
        // countdown, while this value decides when the headless video ends. It has to be set
        // before the show begins.
        mFix.host.Video.PlaysFor = pPlaysFor;
        Start();
        WaitForButton();
        Press(Hall.adBtn.Node);
        RunUntil(() => Canvas != null, 2);
        // The view stays blank for the first tenth of a second, so the countdown can be checked
        // only after it. Callers start with these 0.2 s already spent.
        mFix.host.RunSeconds(0.2);
        var player = Canvas!.Get<AdVideoPlayer>()!;
        Assert.True(player.mCoolGo.ActiveInHierarchy);
        return player;
    }

    /// <summary>
    /// Expects the close button to be showing already. The counters are compared with 1, so it fits
    /// a test with a single show.
    /// </summary>
    void CloseAndCheckTheReward(AdVideoPlayer pPlayer)
    {
        Assert.True(pPlayer.mCloseGo.ActiveInHierarchy);
        Assert.False(pPlayer.mCoolGo.ActiveInHierarchy);
        Press(pPlayer.mCloseGo);
        RunUntil(() => Canvas == null, 1);
        mFix.host.RunSeconds(0.5);
        Assert.True(Hall.listGo.ActiveInHierarchy);
        Assert.Equal(1, PlayerData.game.useReCount);
        Assert.Equal(TyRewardVideoInst.kShowResult, VelboAd.lastShowResult);
        Assert.Equal(1, mFix.sink.Count(TyRewardVideoInst.kRewardEvent));
    }

    [Theory]
    [MemberData(nameof(LyingHeaders))]
    public void A_video_whose_header_lies_counts_down_the_cap_and_can_be_closed_when_it_really_ends(string pCase, byte[] pVideo)
    {
        var player = ShowVideo(pVideo, pPlaysFor: 5);
        // The length is not believed: the countdown runs from the cap.
        Assert.Equal(SelfServedAdSettings.kDefaultCloseCapSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), player.mCoolLabel.Text);
        mFix.host.RunSeconds(4.5);
        Assert.False(player.mCloseGo.ActiveInHierarchy, pCase);
        // About 4.7 s have passed, which takes four whole seconds off a cap of 60.
        Assert.Equal("56", player.mCoolLabel.Text);
        // The video's real end.
        mFix.host.RunSeconds(0.5);
        // At about 5.2 s the 5 s video is over, and its end brings the close button although the
        // countdown still has some 55 s to go.
        Assert.True(mFix.host.Video.Current!.Ended);
        Assert.True(player.mCloseGo.ActiveInHierarchy, pCase);
        CloseAndCheckTheReward(player);
    }

    /// <summary>
    /// The first length, about 2,147,483 s, is not believed and the second, 90 s, is cut down, so
    /// both count from the cap. Neither video ends before it, which leaves the countdown as the one
    /// thing that can bring the button.
    /// </summary>
    [Theory]
    [InlineData("the header lies and the video never ends", 0x7fffffffUL, 1e9)]
    [InlineData("a true length over the cap", 90_000UL, 90.0)]
    public void The_close_button_shows_at_the_cap_at_the_latest(string pCase, ulong pDeclaredMs, double pPlaysFor)
    {
        var cap = SelfServedAdSettings.kDefaultCloseCapSeconds;
        var player = ShowVideo([.. Ftyp, .. Box("moov", Box("mvhd", Mvhd(1000, pDeclaredMs)))], pPlaysFor);
        Assert.Equal(cap.ToString(System.Globalization.CultureInfo.InvariantCulture), player.mCoolLabel.Text);
        // With the first 0.2 s this makes 59.2 s of 60, so 1 is showing. One more second crosses
        // the cap while the video is still running.
        mFix.host.RunSeconds(cap - 1, 0.05);
        Assert.False(player.mCloseGo.ActiveInHierarchy, pCase);
        Assert.Equal("1", player.mCoolLabel.Text);
        mFix.host.RunSeconds(1, 0.05);
        Assert.False(mFix.host.Video.Current!.Ended);
        CloseAndCheckTheReward(player);
    }

    [Fact]
    public void A_video_that_breaks_while_playing_can_be_closed_at_once_and_keeps_its_reward()
    {
        var player = ShowVideo(Video(20), pPlaysFor: null);
        Assert.Equal("20", player.mCoolLabel.Text);
        mFix.host.RunSeconds(2);
        Assert.False(player.mCloseGo.ActiveInHierarchy);
        // Some 18 s are left on the countdown here, so a close button one frame later can come
        // only from the failure.
        mFix.host.Video.Current!.Fail("the decoder stopped");
        mFix.host.RunFrame(0.02);
        CloseAndCheckTheReward(player);
    }

    /// <summary>
    /// Fractions are dropped, so 5.4 gives 5 and 0.5 gives 0. Zero, negative, NaN and infinite
    /// lengths count as unknown and give the cap, as does anything above it.
    /// </summary>
    [Theory]
    [InlineData(5.4, 10, 5)]
    [InlineData(0.5, 60, 0)]
    [InlineData(60, 60, 60)]
    [InlineData(61, 60, 60)]
    [InlineData(2147483.647, 60, 60)]
    [InlineData(9.2e18, 60, 60)]
    [InlineData(0, 60, 60)]
    [InlineData(-3, 60, 60)]
    [InlineData(double.NaN, 60, 60)]
    [InlineData(double.PositiveInfinity, 60, 60)]
    public void The_countdown_starts_from_the_whole_seconds_of_a_sane_length_and_never_above_the_cap(double pLength, int pCap, int pSeconds) =>
        Assert.Equal(pSeconds, AdVideoPlayer.CountdownSeconds(pLength, pCap));


    [Fact]
    public void Learn_more_that_the_browser_cannot_open_shows_a_tip_over_the_playing_video()
    {
        Serve(Ad("a", Url("video", "a.mp4"), Url("icon", "a.png")));
        ServeFiles("a");
        Start();
        WaitForButton();
        mFix.host.Urls.FailOpening = true;
        Press(Hall.adBtn.Node);
        RunUntil(() => Canvas != null, 2);
        var player = Canvas!.Get<AdVideoPlayer>()!;
        mFix.host.RunSeconds(0.5);

        Press(player.mDownloadGo);
        // The address is recorded even though opening fails, which shows that the attempt was
        // made.
        Assert.Equal([kTarget], mFix.host.Urls.Opened);
        mFix.host.RunFrames(2);
        var tip = mFix.host.FindText(SpinaraController.kOpenFailedTip);
        Assert.NotNull(tip);
        // Over the video, not hidden under it with the game.
        Assert.True(mFix.host.DrawnOver(tip, Canvas!));
        Assert.NotNull(Canvas);
    }

    [Theory]
    [InlineData("unreadable")]
    [InlineData("no reply")]
    [InlineData("no list")]
    public void A_first_configuration_that_cannot_be_read_is_fetched_again_on_the_retry(string pFault)
    {
        var good = Encoding.UTF8.GetBytes("{\"allAds\":[" + Ad("a", Url("video", "a.mp4"), Url("icon", "a.png")) + "]}");
        var answered = 0;
        // A network error is repeated by the fetch itself until NetObject.kTotalCount tries are
        // used up. An unreadable or null body arrives as a 200 reply and is not repeated, so one
        // request is the whole failure.
        var bad = pFault == "no reply" ? NetObject.kTotalCount : 1;
        // With bad at 1, the first request raises answered to 1 and gets the faulty reply; the
        // second raises it to 2 and gets the good one.
        mRoutes[kConfig] = () => ++answered > bad ? Ok(good)
            : pFault switch
            {
                "unreadable" => Ok("{\"allAds\":[{\"id\":"u8.ToArray()),
                "no list" => Ok("null"u8.ToArray()),
                _ => new HttpResponse(HttpOutcome.NetworkError, 0, [], "offline"),
            };
        ServeFiles("a");
        Start();
        RunUntil(() => Asked(kConfig) == bad, 5);
        // A failed read must leave the unit loading with no configuration marked as read, or the
        // retry would not ask for it again.
        Assert.False(Unit.mHasLoadConfig);
        Assert.Equal(AdLifeState.Loading, Unit.lifeState);

        WaitForButton();
        Assert.Equal(bad + 1, Asked(kConfig));
    }

    [Fact]
    public void Cached_ads_are_ready_at_once_and_a_download_finishing_during_a_show_keeps_its_reward()
    {
        Serve(Ad("a", Url("video", "a.mp4"), Url("icon", "a.png")), Ad("b", Url("video", "b.mp4"), Url("icon", "b.png")),
            Ad("c", Url("video", "c.mp4"), Url("icon", "c.png")));
        foreach (var name in new[] { "a", "b", "c" }) ServeFiles(name);
        // A and b are on disk from an earlier session.
        Directory.CreateDirectory(TyRewardVideoInst.Folder);
        foreach (var name in new[] { "a", "b" })
        {
            // The video's name is made from the id and the address, the icon's from the address
            // alone. Writing under these names before Start lets the first scan take the files as
            // its own.
            File.WriteAllBytes(TyRewardVideoInst.GetLocalVideoPath(name, Url("video", name + ".mp4")), Video(3));
            File.WriteAllBytes(TyRewardVideoInst.GetLocalPath(Url("icon", name + ".png")), Png(72, 72));
        }
        // The third ad's video comes from a slow server.
        mFix.host.Http.HoldWhen = r => r.Url == Url("video", "c.mp4");
        Start();
        RunUntil(VelboAd.HasVideo, 10);
        // Two ads are ready while the third download hangs, so a slow file does not hold back the
        // ones already on disk.
        Assert.Equal(2, Unit.mCacheList.Count);
        WaitForButton();
        Assert.Equal(0, Asked(Url("video", "a.mp4")) + Asked(Url("video", "b.mp4")));
        Assert.Equal(1, Asked(Url("video", "c.mp4")));

        Press(Hall.adBtn.Node);
        RunUntil(() => Canvas != null, 2);
        var player = Canvas!.Get<AdVideoPlayer>()!;
        // Lifted before the release, so a new request for the same address would not be held
        // again.
        mFix.host.Http.HoldWhen = null;
        mFix.host.Http.ReleaseHeld();
        RunUntil(() => Unit.mCacheList.Count == 3, 3);
        // The finished download adds its ad to the list but must not move the unit out of the
        // show, or the reward at the end could be lost.
        Assert.Equal(AdLifeState.RequestShow, Unit.lifeState);

        RunUntil(() => player.mCloseGo.ActiveInHierarchy, 5);
        Press(player.mCloseGo);
        RunUntil(() => Canvas == null, 1);
        mFix.host.RunSeconds(0.5);
        Assert.Equal(1, PlayerData.game.useReCount);
        Assert.Equal(AdErrorCode.None, Unit.errorCode);
        RunUntil(VelboAd.HasVideo, 5);
    }

    [Fact]
    public void A_broken_ad_rests_sixty_seconds_then_five_minutes_and_the_others_are_still_served()
    {
        var bad = Url("video", "bad.mp4");
        Serve(Ad("bad", bad, Url("icon", "bad.png")), Ad("a", Url("video", "a.mp4"), Url("icon", "a.png")));
        mRoutes[bad] = Missing;
        mRoutes[Url("icon", "bad.png")] = () => Ok(Png(72, 72));
        ServeFiles("a");
        Start();
        WaitForButton();
        // One failed fetch uses up all its tries; from here the ad rests.
        Assert.Equal(NetObject.kTotalCount, Asked(bad));
        Assert.Contains(mFix.host.Log.Warnings, l => l.Contains(TyRewardVideoInst.kVideoFailed + bad, StringComparison.Ordinal));

        // Loads come and go (shows, retries); the broken ad is not asked for while it rests.
        Press(Hall.adBtn.Node);
        RunUntil(() => Canvas?.Get<AdVideoPlayer>()!.mCloseGo.ActiveInHierarchy == true, 10);
        Press(Canvas!.Get<AdVideoPlayer>()!.mCloseGo);
        // These 50 s stay inside the 60 s rest, so the count must not move. The next 20 s go past
        // it, and a later load may then try again.
        mFix.host.RunSeconds(50, 0.1);
        Assert.Equal(NetObject.kTotalCount, Asked(bad));
        mFix.host.RunSeconds(20, 0.1);
        // Asked once more after the first pause (a later load starts a new scan)...
        RunUntil(() => Asked(bad) == 2 * NetObject.kTotalCount, 30, 0.1);
        // ...and then not for five minutes.
        mFix.host.RunSeconds(280, 0.1);
        // 280 s are still short of the 300 s second rest. The wait that follows allows 60 s more,
        // enough to pass it and reach the next load.
        Assert.Equal(2 * NetObject.kTotalCount, Asked(bad));
        RunUntil(() => Asked(bad) == 3 * NetObject.kTotalCount, 60, 0.1);
        Assert.Equal(1, Asked(kConfig));
        // The broken ad's icon was fetched once and kept, although its video kept failing.
        Assert.Equal(1, Asked(Url("icon", "bad.png")));
    }

    [Theory]
    [InlineData("../x", "https://ads.example.test/ads/icon/x.png")]
    [InlineData("..\\..\\x", "https://ads.example.test/ads/icon/..%5C..%5Cx.png")]
    [InlineData("a/b?c=1", "https://ads.example.test/ads/icon/c.png?v=3")]
    [InlineData("a", "https://ads.example.test/ads/icon/%2e%2e%2f%2e%2e%2fx.png")]
    public void Hostile_ids_and_icon_addresses_never_reach_the_file_system(string pId, string pIcon)
    {
        Serve(Ad(pId, Url("video", "x.mp4"), pIcon, "javascript:alert(1)"));
        mRoutes[Url("video", "x.mp4")] = () => Ok(Video(2));
        mRoutes[pIcon] = () => Ok(Png(72, 72));
        Start();
        WaitForButton();

        var data = mFix.host.Paths.PrivateData;
        // The search starts one level above the data folder, so a file written by climbing out of
        // it would be found. The bare name x is included because two of the ids end in it.
        var written = Directory.GetFiles(Path.GetDirectoryName(data)!, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".mp4", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".icon", StringComparison.Ordinal) || Path.GetFileName(f) == "x")
            .ToList();
        // One video and one icon: the ad is still served, under hashed names inside the cache
        // folder.
        Assert.Equal(2, written.Count);
        Assert.All(written, f => Assert.Equal(TyRewardVideoInst.Folder, Path.GetDirectoryName(f)));
        Assert.All(written, f => Assert.Matches(HashName(), Path.GetFileName(f)));

        // The link is not a web address: the opener refuses it.
        Press(Hall.adBtn.Node);
        RunUntil(() => Canvas?.Get<AdVideoPlayer>()!.mDownloadGo.ActiveInHierarchy == true, 2);
        Press(Canvas!.Get<AdVideoPlayer>()!.mDownloadGo);
        Assert.Empty(mFix.host.Urls.Opened);
    }

    /// <summary>
    /// One byte over the limit with a valid video at the front, so size is the one reason to refuse
    /// it. Built on first use and then shared, because the array is large and one case needs it.
    /// </summary>
    static readonly Lazy<byte[]> sHugeVideo = new(() =>
    {
        var bytes = new byte[TyRewardVideoInst.kMaxVideoBytes + 1];
        Video(3).CopyTo(bytes, 0);
        return bytes;
    });

    [Theory]
    [InlineData("video")]
    [InlineData("icon")]
    [InlineData("not a video")]
    [InlineData("not an image")]
    public void Oversized_or_unreadable_files_are_refused_and_leave_nothing_behind(string pWhich)
    {
        Serve(Ad("a", Url("video", "a.mp4"), Url("icon", "a.png")));
        ServeFiles("a");
        // The word video in the case name picks which of the two routes to spoil. The oversized
        // icon is a real PNG with filler after it, and the unreadable one is a video served at the
        // icon's address.
        mRoutes[pWhich.Contains("video", StringComparison.Ordinal) ? Url("video", "a.mp4") : Url("icon", "a.png")] = pWhich switch
        {
            "video" => () => Ok(sHugeVideo.Value),
            "icon" => () => Ok([.. Png(72, 72), .. new byte[TyRewardVideoInst.kMaxIconBytes]]),
            "not a video" => () => Ok("<html>not found</html>"u8.ToArray()),
            _ => () => Ok(Video(3)),
        };
        Start();
        // A count of 0 downloads would also hold before any had begun. The icon is the last file
        // asked for, so a request for it shows that the pass got that far.
        RunUntil(() => Unit.mHasLoadConfig && Unit.mTotalLoading == 0 && Asked(Url("icon", "a.png")) > 0, 10);
        mFix.host.RunSeconds(2);

        Assert.False(VelboAd.HasVideo());
        Assert.DoesNotContain(CachedFiles(), f => f.EndsWith(".part", StringComparison.Ordinal));
        var failed = pWhich.Contains("video", StringComparison.Ordinal) ? TyRewardVideoInst.kVideoFailed : TyRewardVideoInst.kIconFailed;
        Assert.Contains(mFix.host.Log.Warnings, l => l.Contains(failed, StringComparison.Ordinal));
        // The good file of the pair stays in the cache; the refused one leaves neither a finished
        // file nor a partial one.
        Assert.Single(CachedFiles());
    }

    /// <summary>The start of a baseline JPEG whose frame header gives the size (enough for the header reader).</summary>
    static byte[] Jpeg(int pWidth, int pHeight) =>
    [
        0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(pHeight >> 8), (byte)pHeight, (byte)(pWidth >> 8), (byte)pWidth,
        0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01, 0xFF, 0xD9,
    ];

    /// <summary>
    /// 512 is still allowed and 513 on either side alone is refused, so both width and height are
    /// checked, for PNG and JPEG headers alike.
    /// </summary>
    [Theory]
    [InlineData("png", 512, 512, true)]
    [InlineData("png", 8000, 8000, false)]
    [InlineData("png", 513, 64, false)]
    [InlineData("png", 64, 513, false)]
    [InlineData("jpeg", 512, 300, true)]
    [InlineData("jpeg", 8000, 8000, false)]
    public void An_icon_over_512_pixels_a_side_is_refused_from_its_header_and_leaves_nothing_behind(string pFormat, int pWidth, int pHeight, bool pKept)
    {
        Serve(Ad("a", Url("video", "a.mp4"), Url("icon", "a.png")));
        ServeFiles("a");
        // A few dozen bytes: far below the byte cap, whatever the size they claim.
        var icon = pFormat == "png" ? Png(pWidth, pHeight) : Jpeg(pWidth, pHeight);
        Assert.True(icon.Length < 64);
        mRoutes[Url("icon", "a.png")] = () => Ok(icon);
        Start();
        RunUntil(() => Unit.mHasLoadConfig && Unit.mTotalLoading == 0 && Asked(Url("icon", "a.png")) > 0, 10);
        mFix.host.RunSeconds(2);

        Assert.Equal(pKept, VelboAd.HasVideo());
        Assert.Equal(pKept ? 2 : 1, CachedFiles().Length);
        // For the third case this reads 513×64 is over 512×512; the warning must carry the real
        // size and appear once.
        var refused = $"{pWidth}×{pHeight} is over {TyRewardVideoInst.kMaxIconSide}×{TyRewardVideoInst.kMaxIconSide}";
        Assert.Equal(pKept ? 0 : 1, mFix.host.Log.Warnings.Count(l => l.Contains(TyRewardVideoInst.kIconFailed, StringComparison.Ordinal)
            && l.Contains(refused, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_kept_icon_over_the_cap_is_not_decoded_the_ad_plays_without_it_and_it_is_fetched_again()
    {
        Serve(Ad("a", Url("video", "a.mp4"), Url("icon", "a.png")));
        ServeFiles("a");
        // Kept by an earlier session, before icons had a pixel cap.
        Directory.CreateDirectory(TyRewardVideoInst.Folder);
        File.WriteAllBytes(TyRewardVideoInst.GetLocalVideoPath("a", Url("video", "a.mp4")), Video(3));
        // Put on disk under the name the unit expects, so the ad counts as cached and the size is
        // met only when the icon is to be shown.
        File.WriteAllBytes(TyRewardVideoInst.GetLocalPath(Url("icon", "a.png")), Png(8000, 8000));
        Start();
        WaitForButton();

        Press(Hall.adBtn.Node);
        RunUntil(() => Canvas != null, 2);
        var player = Canvas!.Get<AdVideoPlayer>()!;
        // The show goes on with the icon's node switched off, and the file is deleted so that the
        // next pass sees it as missing.
        Assert.Null(player.mIcon.Sprite);
        Assert.False(player.mIcon.Node.ActiveSelf);
        Assert.Empty(Unit.mIconDic);
        Assert.Contains(mFix.host.Log.Warnings, l => l.Contains("is refused: 8000×8000 is over 512×512", StringComparison.Ordinal));
        Assert.False(File.Exists(TyRewardVideoInst.GetLocalPath(Url("icon", "a.png"))));
        // The show goes on to its reward, and the next pass fetches the icon the server has now.
        mFix.host.RunSeconds(0.2);
        RunUntil(() => player.mCloseGo.ActiveInHierarchy, 5);
        CloseAndCheckTheReward(player);
        // The icon had not been requested before, since a file was on disk. ServeFiles offers one
        // of 64×48, which is within the cap and is kept.
        RunUntil(() => Asked(Url("icon", "a.png")) > 0 && File.Exists(TyRewardVideoInst.GetLocalPath(Url("icon", "a.png"))), 10);
    }

    [Fact]
    public void Without_a_video_player_the_unit_is_never_ready_and_says_why_once()
    {
        // Set before Start, so the unit finds no video player from its first load on.
        mFix.host.Video.UnavailableReason = "ffmpeg is not installed";
        Serve(Ad("a", Url("video", "a.mp4"), Url("icon", "a.png")));
        ServeFiles("a");
        Start();
        // Long enough for loads to be repeated, yet the warning must appear once and the
        // configuration must not be requested at all.
        mFix.host.RunSeconds(30, 0.1);

        Assert.False(VelboAd.HasVideo());
        Assert.Equal(0, Asked(kConfig));
        Assert.Single(mFix.host.Log.Warnings, l => l.Contains("ffmpeg is not installed", StringComparison.Ordinal));
        Assert.False(Hall.adBtn.showGo.ActiveInHierarchy);
    }
}
