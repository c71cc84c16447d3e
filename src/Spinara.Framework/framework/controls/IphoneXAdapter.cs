/*
 * Picks one of three layout changes by the component's type: two add a set offset to the node's
 * current size or position, so running them twice would add it twice, and the third derives the
 * height from another node.
 */
using System.Numerics;
using Spinara.Host;

namespace Velbo;

public enum XAdapterType
{
    Height = 1,
    Pos = 2,
    TargetHeight = 3,
}

/// <summary>Stretches or moves its rectangle once at start, on tall screens only (<see cref="GameConfig.isFullScreen"/>).</summary>
public sealed class IphoneXAdapter : Component
{
    public XAdapterType type = XAdapterType.Height;
    public float pos;
    public float height;
    public Node? targetTransform;

    protected override void OnFirstFrame()
    {
        if (!GameConfig.isFullScreen) return;
        var rt = Node;
        switch (type)
        {
            case XAdapterType.Height:
                rt.SizeDelta += new Vector2(0, height);
                break;
            case XAdapterType.Pos:
                rt.AnchoredPosition += new Vector2(0, pos);
                break;
            case XAdapterType.TargetHeight:
                // Runs before the target check, so a node without a target is still moved.
                if (MathF.Abs(pos) > 1e-5f) rt.AnchoredPosition += new Vector2(0, pos);
                if (targetTransform == null)
                {
                    TLogger.Warning($"IphoneXAdapter on {rt.Path} has no target; height left as it is");
                    return;
                }
                // Straight-line distance: offsets of 300 across and 400 down give 500.
                var distance = Vector2.Distance(rt.LocalPosition, targetTransform.LocalPosition);
                // Without a parent the delta is the whole distance; with parent height 1000,
                // anchors 0 to 1 and distance 900 it is -100.
                var parentSize = rt.Parent?.Size ?? Vector2.Zero;
                // Only the height follows; the size delta absorbs what the anchors already stretch.
                rt.SizeDelta = new Vector2(rt.SizeDelta.X, distance - parentSize.Y * (rt.AnchorMax.Y - rt.AnchorMin.Y));
                break;
        }
    }
}
