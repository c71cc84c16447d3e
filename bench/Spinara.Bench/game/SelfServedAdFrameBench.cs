using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;
using Velbo.Internal;

namespace Spinara.Bench.Game;

/// <summary>
/// One steady-state frame while a self-served video ad plays (the mediation unit has no ad): the player view's
/// countdown and playback clock, the frame loop and the draw list. The video lasts two minutes (the countdown's
/// texts are made once up to the close button's cap), so the frames measure playing alone; it should allocate
/// nothing.
/// </summary>
[MemoryDiagnoser]
public class SelfServedAdFrameBench
{
    const string kConfig = "https://ads.bench.test/ads/config";
    const string kVideo = "https://ads.bench.test/ads/video/a.mp4";
    const string kIcon = "https://ads.bench.test/ads/icon/a.png";

    HeadlessHost mHost = null!;
    readonly DrawList mDrawList = new();

    [GlobalSetup]
    public void Setup()
    {
        mHost = BenchGame.NewHost();
        // The shipped SDK configuration, which the ads need to start.
        BenchGame.CopyShipped(mHost, TMobileConfig.kFileName);
        var ads = new MaxSdkStandInOptions();
        // The mediation unit's load never answers, so the self-served unit shows and no failed load is retried
        // while the frames are measured.
        ads.Unit("0123456789abcdef").LoadDelaySeconds = 1e9;
        mHost.UseMaxSdkStandIn(ads, new OverlayAdPresenter(mHost.Stage));
        var config = Encoding.UTF8.GetBytes($$"""{"allAds":[{"id":"a","url":"{{kVideo}}","icon":"{{kIcon}}","target":"https://ads.bench.test/"}]}""");
        mHost.Http.Handler = r => r.Url switch
        {
            kConfig => new HttpResponse(HttpOutcome.Ok, 200, config, null),
            kVideo => new HttpResponse(HttpOutcome.Ok, 200, TwoMinuteVideo(), null),
            kIcon => new HttpResponse(HttpOutcome.Ok, 200, PngHeader(72, 72), null),
            _ => new HttpResponse(HttpOutcome.NetworkError, 0, [], "offline"),
        };
        BenchGame.BootToEntry(mHost, new Dictionary<string, string?>
        {
            ["Ads:RewardUnitId"] = "0123456789abcdef",
            ["Ads:CustomAdUrl"] = kConfig,
            // The close button's cap above the video's two minutes, so its whole length is played.
            ["Ads:CloseCapSeconds"] = "300",
        });
        PanelMgr.HidePanel(GamePanel.current.slotsPanel, false);
        BenchGame.RunUntil(mHost, VelboAd.HasVideo, "a ready self-served ad");
        VelboAd.ShowVideo(null);
        mHost.RunSeconds(2, 1.0 / 60);
        if (mHost.Stage.Find(AdVideoPlayer.kLayoutName) is not { ActiveInHierarchy: true } || mHost.Video.Current is not { IsPlaying: true })
            throw new InvalidOperationException($"the self-served video is not playing (ad ready {VelboAd.HasVideo()}; {string.Join(" | ", mHost.Log.Warnings.TakeLast(3))})");
    }

    [Benchmark]
    public int Frame()
    {
        mHost.RunFrame(1.0 / 60);
        mHost.RecordDrawList(mDrawList);
        return mDrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    // An ftyp box and a movie header of 120 s (time scale 1000): all the headless player reads.
    static byte[] TwoMinuteVideo()
    {
        var mvhd = new byte[8 + 100];
        BinaryPrimitives.WriteUInt32BigEndian(mvhd, (uint)mvhd.Length);
        "mvhd"u8.CopyTo(mvhd.AsSpan(4));
        BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(8 + 12), 1000);
        BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(8 + 16), 120_000);
        var moov = new byte[8 + mvhd.Length];
        BinaryPrimitives.WriteUInt32BigEndian(moov, (uint)moov.Length);
        "moov"u8.CopyTo(moov.AsSpan(4));
        mvhd.CopyTo(moov, 8);
        byte[] ftyp = [0, 0, 0, 16, .. "ftypisom"u8, 0, 0, 2, 0];
        return [.. ftyp, .. moov];
    }

    static byte[] PngHeader(int pWidth, int pHeight)
    {
        var bytes = new byte[45];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)pWidth);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)pHeight);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
