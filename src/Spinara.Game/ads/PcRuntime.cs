namespace Velbo.Internal;

/// <summary>
/// The runtime without a network for desktop tests and tools: every load succeeds at once and every show ends
/// at once, with the reward (full-screen and rewarded) or without it (native). No ad is ever drawn.
/// </summary>
public sealed class PcRuntime : VelboAd
{
    public override void OnInit() => CallInitComplate();

    public override AdInst InstProvider(AdType pType, string pId) => pType switch
    {
        AdType.Full => new PcFullInst(pId),
        AdType.Reward => new PcRewardInst(pId),
        AdType.Native => new PcNativeInst(pId),
        _ => new AdInst(pType, pId),
    };
}

public sealed class PcFullInst(string pId) : AdInst(AdType.Full, pId)
{
    public override void Load() => OnComplateLoad(AdLoadResult.Success);

    // The result is replaced at once; an error code from an earlier show stays unless completion replaces it.
    public override void Show()
    {
        showResult = VelboAd.standard | AdShowResult.ReceivedReward;
        OnComplateShow();
    }
}

public sealed class PcRewardInst(string pId) : AdInst(AdType.Reward, pId)
{
    public override void Load() => OnComplateLoad(AdLoadResult.Success);

    public override void Show()
    {
        showResult = VelboAd.standard | AdShowResult.ReceivedReward;
        OnComplateShow();
    }
}

public sealed class PcNativeInst(string pId) : AdInst(AdType.Native, pId)
{
    public override void Load() => OnComplateLoad(AdLoadResult.Success);

    public override void Show()
    {
        showResult = VelboAd.standard;
        OnComplateShow();
    }
}
