using System.Numerics;
using Spinara.Host;
using Velbo;
using Velbo.Kit;

/// <summary>
/// A burst of reward icons: every icon scatters around the start point, then streaks into the target counter,
/// which pulses once per arrival. The icons are the node's children, made once and reused by every burst;
/// playing a burst rents pooled tweens and runs cached callbacks only, so a burst in flight allocates nothing.
/// </summary>
public class UDiamondFlyAnim : Component
{
    public const float kScatterMin = 0.5f, kScatterMax = 1.0f;
    public const float kFlyMin = 0.4f, kFlyMax = 0.6f;
    /// <summary>The flight to the target starts this long before the scatter ends, so the two motions blend.</summary>
    public const float kFlyOverlap = 0.3f;
    public const float kScaleMin = 1.0f, kScaleMax = 1.5f;
    public const float kPulseScale = 1.2f, kPulseTime = 0.02f;

    /// <summary>Half-size of the scatter square around the start, in world units (1 unit = 100 design px).</summary>
    public float iRadius = 1;
    public bool mIsPlaying;
    public Node mRectTrans = null!;
    public int mCount;
    public readonly List<Node> m_AllTrans = [];
    /// <summary>The flights to the target still running.</summary>
    public readonly List<Tween> mCoinTweener = [];
    public Node? mFrom;
    public Node? mTo;
    /// <summary>Called when the last icon of a burst has arrived.</summary>
    public EventCallback? onOver;

    Tween[] mFlights = [];
    Action[] mArrivals = [];
    bool mCollected;

    public bool IsPlaying => mIsPlaying;

    /// <summary>
    /// A burst root under <paramref name="pParent"/> with <paramref name="pCount"/> icons made by
    /// <paramref name="pMakeIcon"/> (each under the root it is given).
    /// </summary>
    public static UDiamondFlyAnim Build(Node pParent, string pName, int pCount, Action<Node> pMakeIcon)
    {
        ArgumentNullException.ThrowIfNull(pMakeIcon);
        var root = pParent.CreateChild(pName, Vector2.Zero);
        root.BlocksInput = false;
        for (var i = 0; i < pCount; i++) pMakeIcon(root);
        return root.Add<UDiamondFlyAnim>();
    }

    protected override void OnCreate() => Collect();

    void Collect()
    {
        if (mCollected) return;
        mCollected = true;
        mRectTrans = Node;
        m_AllTrans.Clear();
        for (var i = 0; i < mRectTrans.ChildCount; i++)
        {
            var icon = mRectTrans.GetChild(i);
            icon.SetActive(false);
            m_AllTrans.Add(icon);
        }
        mCount = m_AllTrans.Count;
        mFlights = new Tween[mCount];
        mArrivals = new Action[mCount];
        for (var i = 0; i < mCount; i++)
        {
            var index = i;
            mArrivals[i] = () => OnArrive(index);
        }
    }

    /// <summary>Starts a burst from <paramref name="pFrom"/> (this node when none) to <paramref name="pTo"/>;
    /// ignored while a burst runs.</summary>
    public void PlayAnim(Node? pFrom, Node? pTo)
    {
        if (mIsPlaying) return;
        if (pTo == null || pTo.IsDestroyed)
        {
            TLogger.Warning($"UDiamondFlyAnim.PlayAnim: no target for {Node.Name}; no burst");
            return;
        }
        Collect();
        mIsPlaying = true;
        mFrom = pFrom is { IsDestroyed: false } ? pFrom : Node;
        mTo = pTo;
        Play();
    }

    void Play()
    {
        mCoinTweener.Clear();
        var root = mRectTrans;
        root.WorldPosition = mFrom!.WorldPosition;
        var origin = root.WorldPosition;
        var target = mTo!.WorldPosition;
        var spread = iRadius * DesignCanvas.WorldUnit;
        var engine = Host.Tweens;
        for (var i = 0; i < mCount; i++)
        {
            var icon = m_AllTrans[i];
            engine.KillAll(icon);
            icon.AnchoredPosition = Vector2.Zero;
            icon.SetActive(true);
            icon.LocalScale = Vector2.One;
        }
        for (var i = 0; i < mCount; i++)
        {
            var icon = m_AllTrans[i];
            var d1 = RandomTool.Range(kScatterMin, kScatterMax);
            var d2 = RandomTool.Range(kFlyMin, kFlyMax);
            var s = RandomTool.Range(kScaleMin, kScaleMax);
            var scatter = origin + new Vector2(RandomTool.Range(-spread, spread), RandomTool.Range(-spread, spread));
            engine.Move(icon, scatter, d1, world: true).SetEase(Ease.OutCirc);
            var flight = engine.Move(icon, target, d2, world: true).SetEase(Ease.InCirc)
                .SetDelay(Math.Max(0f, d1 - kFlyOverlap)).OnComplete(mArrivals[i]);
            icon.LocalScale = new Vector2(s, s);
            mFlights[i] = flight;
            mCoinTweener.Add(flight);
        }
        // A burst without icons has no arrival to end it; it must not block every later burst.
        if (mCount == 0) mIsPlaying = false;
    }

    void OnArrive(int pIndex)
    {
        m_AllTrans[pIndex].SetActive(false);
        Pulse();
        mCoinTweener.Remove(mFlights[pIndex]);
        mFlights[pIndex] = default;
        if (mCoinTweener.Count == 0) Finish();
    }

    void Pulse()
    {
        var to = mTo;
        if (to == null || to.IsDestroyed) return;
        var engine = Host.Tweens;
        engine.Scale(to, kPulseScale, kPulseTime);
        engine.Scale(to, 1f, kPulseTime).SetDelay(kPulseTime);
    }

    void Finish()
    {
        mIsPlaying = false;
        onOver?.Invoke();
    }
}
