using Spinara.Host;
using Velbo;

/// <summary>
/// Ties the lottery to the main scene: hides the lucky-draw button at the first frame, runs the lottery's
/// repetitions and its per-frame marquee step while the scene lives, and listens to the push service's
/// subscription notice while enabled.
/// </summary>
public sealed class LottoDriver : Component
{
    LottoManager mLotto = null!;
    Action<string> mOnPush = null!;

    // Made with the scene, before any spin, so the saved spin count is read before a spin raises it.
    protected override void OnCreate()
    {
        mLotto = LottoManager.Instance;
        mOnPush = mLotto.OnOneSingalCallback;
    }

    protected override void OnEnable() => VelboSDK.onOneSingalReceiveSubscription += mOnPush;

    protected override void OnDisable() => VelboSDK.onOneSingalReceiveSubscription -= mOnPush;

    protected override void OnFirstFrame()
    {
        ActivityManager.Instance.SetActivityState(false);
        mLotto.StartDriving();
    }

    protected override void OnFrame() => mLotto.UpdateNotice();

    protected override void OnDestroy() => mLotto.StopDriving();
}
