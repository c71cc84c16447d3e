using System.Numerics;
using Spinara.Host;
using Velbo;

/// <summary>
/// The pop of a panel: in, it grows from 0.4 past full size and settles while it fades in over a dimmed
/// backdrop; out, it swells a little and shrinks away while it and the backdrop fade. It sits on the panel's
/// "MainUI" node, whose parent's graphic is the backdrop. Panels get it without asking: <see cref="Install"/>
/// makes the panel base supply it to every panel with a "MainUI" child that brings no animation of its own.
/// </summary>
public class EffTipsAnim : Component, IPanelAnim
{
    public const float kInFrom = 0.4f, kInOver = 1.15f, kInUnder = 0.97f;
    public const float kInStep = 0.2f;
    public const float kInAlpha = 0.2f;
    public const float kBackdropAlpha = 0.8f;
    public const float kOutGrow = 0.1f, kOutShrink = 0.2f, kOutTo = 0.4f;

    /// <summary>The opacity group: the node's own opacity.</summary>
    public Node mGroup = null!;
    public Vector2 mPivot;
    public Node mRt = null!;
    /// <summary>The backdrop: the graphic of the parent, when it has one.</summary>
    public Graphic? mImg;
    public Action? mInCallback;
    public Action? mOutCallback;

    // The running steps, so one pop can be stopped without touching other tweens of the node.
    readonly Tween[] mSteps = new Tween[4];
    Action mInDone = null!;
    Action mOutDone = null!;
    Func<float> mGetImgAlpha = null!;
    Action<float> mSetImgAlpha = null!;
    bool mBound;

    /// <summary>Lets every panel whose "MainUI" child has no animation pop with this effect.</summary>
    public static void Install() => PanelBase.animFactory = static main => main.Add<EffTipsAnim>();

    protected override void OnCreate() => Bind();

    void Bind()
    {
        if (mBound) return;
        mBound = true;
        mRt = Node;
        mGroup = Node;
        mPivot = Node.Pivot;
        mImg = Node.Parent?.Get<Graphic>();
        mInDone = OnInDone;
        mOutDone = OnOutDone;
        mGetImgAlpha = () => mImg!.Color.A;
        mSetImgAlpha = v => mImg!.Color = mImg.Color.WithAlpha(v);
    }

    public void Init(Action pInCall, Action pOutCall)
    {
        mInCallback = pInCall;
        mOutCallback = pOutCall;
    }

    public void PlayInAnim()
    {
        Bind();
        Stop();
        var engine = Host.Tweens;
        mGroup.Alpha = kInAlpha;
        mRt.LocalScale = new Vector2(kInFrom, kInFrom);
        mSteps[0] = engine.Scale(mRt, kInOver, kInStep);
        mSteps[1] = engine.Scale(mRt, kInUnder, kInStep).SetDelay(kInStep);
        mSteps[2] = engine.Scale(mRt, 1f, kInStep).SetDelay(2 * kInStep);
        if (mImg is { IsDestroyed: false }) mImg.Color = mImg.Color.WithAlpha(kBackdropAlpha);
        mSteps[3] = engine.Fade(mGroup, 1f, kInStep).OnComplete(mInDone);
    }

    public void PlayOutAnim()
    {
        Bind();
        Stop();
        var engine = Host.Tweens;
        mRt.LocalScale = Vector2.One;
        mSteps[0] = engine.Scale(mRt, kInOver, kOutGrow);
        mSteps[1] = engine.Scale(mRt, kOutTo, kOutShrink).SetDelay(kOutGrow);
        if (mImg is { IsDestroyed: false })
            mSteps[2] = engine.Fade(mGetImgAlpha, mSetImgAlpha, 0f, kOutShrink, mRt).SetDelay(kOutGrow);
        mSteps[3] = engine.Fade(mGroup, 0f, kOutShrink).SetDelay(kOutGrow).OnComplete(mOutDone);
    }

    /// <summary>Stops the entrance without its end callback.</summary>
    public void StopInAnim() => Stop();

    void Stop()
    {
        for (var i = 0; i < mSteps.Length; i++)
        {
            mSteps[i].Kill();
            mSteps[i] = default;
        }
    }

    void OnInDone() => mInCallback?.Invoke();

    void OnOutDone() => mOutCallback?.Invoke();

    protected override void OnDestroy() => Stop();
}
