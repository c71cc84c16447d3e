using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Internal;

namespace Spinara.Tests.Ads;

/// <summary>
/// The headless host with the shipped SDK configuration asset and a scripted mediation SDK; the clock starts
/// at 1 s. <see cref="InitMax"/> starts the facade as the game does and runs until the SDK is initialised.
/// </summary>
public sealed class AdFixture : IDisposable
{
    public const string kReward = "reward-a";
    public const string kFull = "full-c";

    public readonly HeadlessHost host;
    public readonly FakeMaxSdk sdk;
    public readonly List<AdType> loaded = [];
    public readonly List<AdImpressionData> shown = [];
    public readonly List<AdErrorCode> results = [];

    public AdFixture(bool pWriteConfig = true)
    {
        host = new HeadlessHost();
        host.RunSeconds(1);
        sdk = new FakeMaxSdk(host.MainThread);
        host.MaxSdk = sdk;
        if (pWriteConfig) WriteConfig(host, ShippedConfig);
        VelboAd.onAdLoaded += loaded.Add;
        VelboAd.onAdShown += shown.Add;
    }

    public void Dispose() => host.Dispose();

    /// <summary>The asset as the desktop ships it.</summary>
    public static string ShippedConfig =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "shipped", TMobileConfig.kFileName));

    public static void WriteConfig(HeadlessHost pHost, string pText) =>
        File.WriteAllText(Path.Combine(pHost.Paths.Shipped, TMobileConfig.kFileName), pText);

    public static List<AdUnit> Units(params (AdType type, string ids)[] pUnits) =>
        [.. pUnits.Select(u => new AdUnit(u.type, u.ids))];

    /// <summary>Max with one rewarded and one full-screen unit (or the given ones); runs the init frame.</summary>
    public VelboAd InitMax(bool pAutoLoad = true, List<AdUnit>? pUnits = null)
    {
        VelboAd.Init(AdRuntime.Max, pUnits ?? Units((AdType.Reward, kReward), (AdType.Full, kFull)), pAutoLoad);
        host.RunFrame();
        return VelboAd.instance;
    }

    public AdInst Inst(string pId) => VelboAd.instance.GetInst(pId)!;

    public void Record(AdErrorCode pCode) => results.Add(pCode);

    /// <summary>Runs frames until <paramref name="pDone"/> holds (at most <paramref name="pMax"/>).</summary>
    public void RunUntil(Func<bool> pDone, int pMax = 200)
    {
        for (var i = 0; i < pMax && !pDone(); i++) host.RunFrame();
        Assert.True(pDone());
    }

    /// <summary>Runs until both default units are ready.</summary>
    public void RunUntilReady() => RunUntil(() => VelboAd.HasVideo() && VelboAd.HasFull());
}
