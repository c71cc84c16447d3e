namespace Velbo.Internal;

/// <summary>
/// The runtime with no ads: every load fails and is retried on the shared delays without end. It is also the
/// facade's stand-by object before a runtime exists (then it holds no instances and its queue never runs).
/// </summary>
public sealed class DummyRuntime : VelboAd
{
    public override void OnInit() => CallInitComplate();

    public override AdInst InstProvider(AdType pType, string pId) => pType switch
    {
        AdType.Full => new DummyFullInst(pId),
        AdType.Reward => new DummyRewardInst(pId),
        AdType.Native => new DummyNativeInst(pId),
        _ => new AdInst(pType, pId),
    };
}

public sealed class DummyFullInst(string pId) : AdInst(AdType.Full, pId)
{
    public override void Load() => OnComplateLoad(AdLoadResult.Failed);

    public override void Show()
    {
        showResult = VelboAd.standard;
        OnComplateShow();
    }
}

public sealed class DummyRewardInst(string pId) : AdInst(AdType.Reward, pId)
{
    public override void Load() => OnComplateLoad(AdLoadResult.Failed);

    public override void Show()
    {
        showResult = VelboAd.standard | AdShowResult.ReceivedReward;
        OnComplateShow();
    }
}

public sealed class DummyNativeInst(string pId) : AdInst(AdType.Native, pId)
{
    public override void Load() => OnComplateLoad(AdLoadResult.Failed);

    public override void Show()
    {
        showResult = VelboAd.standard;
        OnComplateShow();
    }
}
