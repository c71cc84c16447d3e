using Spinara.Host;
using HostTween = Spinara.Host.Tween;
using HostSequence = Spinara.Host.Sequence;

namespace Velbo.Kit;

/// <summary>
/// Timers made of tweens: a tween of a private number from 0 to 1 whose only purpose is to call back at its
/// start and at its end. It lasts at least <see cref="kMinDuration"/>, and like every tween it starts on the
/// frame after it is made, so even a zero duration calls back on a later frame, never at once.
/// </summary>
public static class TweenUtil
{
    public const float kMinDuration = 0.01f;

    static TweenEngine Engine => HostRegistry.Current.Tweens;

    public static HostTween Tween(float duration, Action? onStart, Action? onComplete) =>
        Engine.Number(0f, 1f, MathF.Max(float.IsFinite(duration) ? duration : 0f, kMinDuration))
            .SetEase(Ease.Linear).OnStart(onStart).OnComplete(onComplete);

    /// <summary>A new sequence holding one such tween.</summary>
    public static HostSequence Sequence(float duration, Action? onStart, Action? onComplete) =>
        Engine.Sequence().Append(Tween(duration, onStart, onComplete));

    /// <summary>Appends such a tween to the sequence.</summary>
    public static HostSequence Append(HostSequence sequence, float duration, Action? onStart, Action? onComplete) =>
        sequence.Append(Tween(duration, onStart, onComplete));

    /// <summary>Joins such a tween to the sequence's last step.</summary>
    public static HostSequence Join(HostSequence sequence, float duration, Action? onStart, Action? onComplete) =>
        sequence.Join(Tween(duration, onStart, onComplete));
}

/// <summary>Small tween helpers on nodes.</summary>
public static class Extension
{
    /// <summary>
    /// Endless bobbing: the node jumps to its local height y − <paramref name="pOffset"/>, then moves linearly
    /// to y + <paramref name="pOffset"/> in <paramref name="pTime"/> seconds and back, without end. The tween
    /// dies with the node.
    /// </summary>
    public static HostTween UpDown(this Node pTransform, float pOffset, float pTime)
    {
        ArgumentNullException.ThrowIfNull(pTransform);
        var pos = pTransform.LocalPosition;
        pTransform.LocalPosition = pos with { Y = pos.Y - pOffset };
        return HostRegistry.Current.Tweens.MoveY(pTransform, pos.Y + pOffset, pTime)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}
