using System.Numerics;
using Spinara.Host;

/// <summary>
/// The lucky-draw button's animation player, played with tweens on the button's nodes: "sweep" runs a shine
/// across the face once; "Tips" pulses and wiggles the button until another animation is set or the tracks are
/// cleared. One track is used (track 0); setting an animation replaces what the track plays.
/// </summary>
public sealed class TweenSkeleton(Node pBody, Node pShine, float pFaceWidth)
{
    // Made once: a sweep every 5 s would otherwise make a closure each time.
    readonly Action mHideShine = () => pShine.SetActive(false);

    public const float kSweepSeconds = 0.7f;
    public const float kPulseSeconds = 0.45f;
    public const float kPulseScale = 1.1f;
    public const float kWiggleDegrees = 7;

    /// <summary>The animation on track 0; null when the track is empty.</summary>
    public string? Current { get; private set; }
    public bool Loop { get; private set; }

    /// <summary>Plays <paramref name="pName"/> on the track ("sweep" or "Tips"); an unknown name leaves it empty.</summary>
    public void SetAnimation(int pTrack, string pName, bool pLoop)
    {
        ClearTracks();
        switch (pName)
        {
            case LuckyDrawsAnim.kSweep:
                Sweep(pLoop);
                break;
            case LuckyDrawsAnim.kTips:
                Pulse(pLoop);
                break;
            default:
                return;
        }
        Current = pName;
        Loop = pLoop;
    }

    /// <summary>Stops every animation and puts the button back at rest.</summary>
    public void ClearTracks()
    {
        Current = null;
        Loop = false;
        if (pBody.IsDestroyed) return;
        pBody.KillTweens();
        pShine.KillTweens();
        pBody.LocalScale = Vector2.One;
        pBody.LocalRotation = 0;
        pShine.SetActive(false);
    }

    void Sweep(bool pLoop)
    {
        if (pBody.IsDestroyed) return;
        var from = -pFaceWidth;
        pShine.AnchoredPosition = new Vector2(from, 0);
        pShine.SetActive(true);
        var loops = pLoop ? -1 : 1;
        pShine.TweenAnchorPosX(pFaceWidth, kSweepSeconds).SetEase(Ease.InOutSine).SetLoops(loops)
            .OnComplete(mHideShine);
    }

    void Pulse(bool pLoop)
    {
        if (pBody.IsDestroyed) return;
        var loops = pLoop ? -1 : 2;
        pBody.TweenScale(kPulseScale, kPulseSeconds).SetEase(Ease.InOutSine).SetLoops(loops, LoopType.Yoyo);
        pBody.LocalRotation = -kWiggleDegrees;
        pBody.TweenRotate(kWiggleDegrees, kPulseSeconds / 2).SetEase(Ease.InOutSine).SetLoops(pLoop ? -1 : 4, LoopType.Yoyo);
    }
}
