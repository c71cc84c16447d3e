/*
 * Lets a tween be started, killed or queried from the node itself, by forwarding to the tween
 * engine of the current host. Nothing is stored here, and the arguments go through unchecked. The
 * starting methods return the engine's Tween handle, on which SetDelay and SetLoops take effect
 * only before the tween starts or joins a sequence.
 */
using System.Numerics;

namespace Spinara.Host;

/// <summary>Tweens of a node through the current host's engine.</summary>
public static class NodeTweenExtensions
{
    /// <summary>
    /// Looked up on each use rather than held in a field, so a call reaches the host that is
    /// current at that moment. Handles returned earlier keep acting on the engine of their own
    /// record.
    /// </summary>
    static TweenEngine Engine => HostRegistry.Current.Tweens;

    public static Tween TweenMove(this Node node, Vector2 to, float duration, bool world = false) =>
        Engine.Move(node, to, duration, world);

    public static Tween TweenMoveX(this Node node, float to, float duration, bool world = false) =>
        Engine.MoveX(node, to, duration, world);

    public static Tween TweenMoveY(this Node node, float to, float duration, bool world = false) =>
        Engine.MoveY(node, to, duration, world);

    public static Tween TweenAnchorPos(this Node node, Vector2 to, float duration) => Engine.AnchorPos(node, to, duration);
    public static Tween TweenAnchorPosX(this Node node, float to, float duration) => Engine.AnchorPosX(node, to, duration);
    public static Tween TweenAnchorPosY(this Node node, float to, float duration) => Engine.AnchorPosY(node, to, duration);
    public static Tween TweenScale(this Node node, Vector2 to, float duration) => Engine.Scale(node, to, duration);
    public static Tween TweenScale(this Node node, float to, float duration) => Engine.Scale(node, to, duration);
    public static Tween TweenRotate(this Node node, float toDegrees, float duration) => Engine.Rotate(node, toDegrees, duration);
    public static Tween TweenFade(this Node node, float to, float duration) => Engine.Fade(node, to, duration);
    public static Tween TweenSize(this Node node, Vector2 to, float duration) => Engine.Size(node, to, duration);

    public static Tween TweenPunchPosition(this Node node, Vector2 punch, float duration, int vibrato = 10,
        float elasticity = 1) => Engine.PunchPosition(node, punch, duration, vibrato, elasticity);

    /// <summary>Kills the tweens of this node (and the sequences that move it).</summary>
    public static int KillTweens(this Node node, bool complete = false) => Engine.KillAll(node, complete);

    /// <summary>
    /// Passes the node as the object to match; SetTarget on a handle replaces the target recorded
    /// for that tween.
    /// </summary>
    public static bool IsTweening(this Node node) => Engine.IsTweening(node);
}
