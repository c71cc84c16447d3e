using Spinara.Host;
using Spinara.Tests.App;
using Spinara.Tests.Backend;
using Spinara.Tests.Desktop;
using Velbo;
using Velbo.Game;
using Velbo.Internal;
using static Spinara.Tests.App.RealTime;

namespace Spinara.Tests.Online;

/// <summary>
/// The self-served rewarded videos against the real local backend: its ad configuration, the videos ffmpeg made
/// for it and its scripted download faults, over real HTTP, with the headless player on the manual clock.
/// </summary>
public sealed class LiveSelfServedAdTests : IAsyncLifetime
{
    const string kRewardUnit = "0123456789abcdef";

    TestBackend mBackend = null!;
    EntryFixture mFix = null!;

    public async Task InitializeAsync()
    {
        if (!FfmpegFactAttribute.Present) return;
        await TestBackend.SharedAdMediaAsync();
        mBackend = await TestBackend.StartAsync();
    }

    public async Task DisposeAsync()
    {
        mFix?.Dispose();
        if (mBackend != null) await mBackend.DisposeAsync();
    }

    void Boot()
    {
        mFix = new EntryFixture(pConfigUrl: "", pSettings: new Dictionary<string, string?>
        {
            ["Game:MarketActivity"] = mBackend.Server.MarketActivityBase,
            ["Game:AppId"] = TestBackend.kAppId,
            ["Net:AppKey"] = TestBackend.kAppKey,
            ["Net:SignKey"] = TestBackend.kSignKey,
            ["Ads:CustomAdUrl"] = mBackend.Server.AdConfigUrl,
        });
        var options = new MaxSdkStandInOptions();
        options.Unit(kRewardUnit).FillRate = 0;
        mFix.host.UseMaxSdkStandIn(options, new OverlayAdPresenter(mFix.host.Stage));
        mFix.host.UseHttp(new HttpClientHttp());
    }

    void Script(string pEndpoint, object pScenario) =>
        Wait(() => mBackend.AdminAsync(HttpMethod.Put, "/dev/scenario/" + pEndpoint, pScenario));

    static TyRewardVideoInst? Unit => VelboAd.instance.GetInst(VelboAd.kCustomVideoId) as TyRewardVideoInst;

    static HallPanel Hall => GamePanel.current.hallPanel;

    Node? Canvas => mFix.host.Stage.Find(AdVideoPlayer.kLayoutName) is { ActiveInHierarchy: true } n ? n : null;

    [FfmpegFact]
    public void The_backends_ads_download_a_cut_video_rests_and_a_show_runs_to_its_reward()
    {
        // The first video is cut off half-way, on every attempt.
        Script("adVideo", new { media = "truncated", times = NetObject.kTotalCount });
        Boot();
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        // One scan: the cut video's ad rests, the other two arrive.
        Settle(mFix.host, () => Unit?.mCacheList.Count == 2, "the two whole ads cached", 30);
        Assert.True(VelboAd.HasVideo());
        Assert.Contains(mFix.host.Log.Warnings, l => l.Contains(TyRewardVideoInst.kVideoFailed, StringComparison.Ordinal));
        var files = Directory.GetFiles(TyRewardVideoInst.Folder).Select(Path.GetFileName).ToList();
        // Only whole files are in the cache folder: no parts left by the cut or refused downloads.
        Assert.All(files, f => Assert.Matches("^[0-9a-f]{64}\\.(mp4|icon)$", f));
        Assert.All(Directory.GetFiles(TyRewardVideoInst.Folder, "*.mp4"), f => Assert.True(Mp4Header.TryReadLength(f, out _, out _)));

        // Every level spent: the hall's waiting view offers the video, which is the self-served one.
        GuideSys.SaveGuide1();
        PanelMgr.HidePanel(GamePanel.current.slotsPanel, false);
        GameRuntimeData.curGKId = 0;
        foreach (var id in ConfigHelper.id) PlayerData.game.GetDataWithCreate(id).leftCount = 0;
        Hall.CheckItem();
        mFix.host.RunSeconds(0.5);
        Assert.True(Hall.adBtn.showGo.ActiveInHierarchy);
        mFix.host.Click(Hall.adBtn.Node);
        mFix.host.RunFrame(0.02);
        Settle(mFix.host, () => Canvas != null, "the self-served player");
        var player = Canvas!.Get<AdVideoPlayer>()!;
        var video = mFix.host.Video.Current!;
        // The countdown starts from the whole seconds of the backend's video, as its movie header says.
        mFix.host.RunSeconds(0.2);
        Assert.Equal(((int)Math.Floor(video.Length)).ToString(System.Globalization.CultureInfo.InvariantCulture), player.mCoolLabel.Text);
        Assert.InRange(video.Length, 2, 8);

        mFix.host.RunSeconds(video.Length + 0.5);
        Assert.True(player.mCloseGo.ActiveInHierarchy);
        mFix.host.Click(player.mCloseGo);
        mFix.host.RunSeconds(1);
        Assert.Null(Canvas);
        Assert.Equal(1, PlayerData.game.useReCount);
        Assert.True(Hall.listGo.ActiveInHierarchy);
    }
}
