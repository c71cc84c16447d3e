using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The door transition over the whole screen: two gold-trimmed leaves that slide in from the sides ("close")
/// and back out ("open"). While it shows it takes every press, so nothing underneath reacts mid-transition.
/// </summary>
public class DoorAnim : Component
{
    public const string kClose = "close";
    public const string kOpen = "open";
    public const float kCloseSeconds = 0.45f;
    public const float kOpenSeconds = 0.45f;
    /// <summary>Closed leaves rest for a moment before "close" reports its end.</summary>
    public const float kHoldSeconds = 0.15f;

    public Node leftLeaf = null!;
    public Node rightLeaf = null!;
    Sequence mPlaying;

    static readonly Color kWood = Color.FromRgb(120, 24, 40);
    static readonly Color kPanel = Color.FromRgb(150, 34, 52);
    static readonly Color kGold = Color.FromRgb(255, 204, 48);
    static readonly Color kDeepGold = Color.FromRgb(170, 104, 8);

    static float LeafWidth => DesignCanvas.Width / 2;

    /// <summary>Builds the door, hidden, filling <paramref name="pParent"/>.</summary>
    public static DoorAnim Build(Node pParent)
    {
        var root = pParent.CreateChild("doorAnim");
        root.Stretch();
        root.Add(new RectShape { Color = new Color(0, 0, 0, 0), RaycastTarget = true });
        root.Add<ClipRect>();
        var door = new DoorAnim
        {
            leftLeaf = BuildLeaf(root, "left", 0),
            rightLeaf = BuildLeaf(root, "right", 1),
        };
        root.Add(door);
        door.SetOpenPose();
        root.SetActive(false);
        return door;
    }

    static Node BuildLeaf(Node pRoot, string pName, int pSide)
    {
        var leaf = pRoot.CreateChild(pName);
        leaf.AnchorMin = new Vector2(pSide * 0.5f, 0);
        leaf.AnchorMax = new Vector2(0.5f + pSide * 0.5f, 1);
        leaf.SizeDelta = Vector2.Zero;
        leaf.Add(new RectShape { Color = kWood, OutlineWidth = 10, OutlineColor = kGold });
        // Two raised panels with gold trim on each leaf.
        for (var i = 0; i < 2; i++)
        {
            var panel = leaf.CreateChild("panel" + i, new Vector2(LeafWidth - 90, 470));
            panel.AnchoredPosition = new Vector2(0, i == 0 ? 280 : -280);
            panel.Add(new RectShape { Color = kPanel, CornerRadius = 18, OutlineWidth = 6, OutlineColor = kDeepGold });
            var inner = panel.CreateChild("trim");
            inner.Stretch();
            inner.SizeDelta = new Vector2(-40, -40);
            inner.Add(new RectShape { Fill = false, CornerRadius = 12, OutlineWidth = 3, OutlineColor = kGold.WithAlpha(0.7f) });
        }
        // The meeting edge: a gold strip with a ring handle.
        var edge = leaf.CreateChild("edge", new Vector2(18, 0));
        edge.AnchorMin = new Vector2(1 - pSide, 0);
        edge.AnchorMax = new Vector2(1 - pSide, 1);
        edge.SizeDelta = new Vector2(18, 0);
        edge.Add(new RectShape { Color = kGold });
        var handle = leaf.CreateChild("handle", new Vector2(70, 70));
        handle.SetAnchor(new Vector2(1 - pSide, 0.5f));
        handle.AnchoredPosition = new Vector2(pSide == 0 ? -50 : 50, 0);
        handle.Add(new SectorShape { Radius = 32, InnerRadius = 22, Color = kGold });
        var knob = handle.CreateChild("knob", new Vector2(24, 24));
        knob.Add(new SectorShape { Radius = 11, Color = kDeepGold });
        return leaf;
    }

    /// <summary>Leaves off screen to the sides.</summary>
    public void SetOpenPose()
    {
        leftLeaf.AnchoredPosition = new Vector2(-LeafWidth, 0);
        rightLeaf.AnchoredPosition = new Vector2(LeafWidth, 0);
    }

    /// <summary>Leaves meeting in the middle, covering the screen.</summary>
    public void SetClosedPose()
    {
        leftLeaf.AnchoredPosition = Vector2.Zero;
        rightLeaf.AnchoredPosition = Vector2.Zero;
    }

    public bool IsClosed => leftLeaf.AnchoredPosition.X == 0 && rightLeaf.AnchoredPosition.X == 0;

    /// <summary>Plays one animation once; <paramref name="pComplete"/> runs when it ends. An unknown name ends at once.</summary>
    public void Play(string pName, Action? pComplete)
    {
        if (mPlaying.IsActive) mPlaying.Kill();
        var tweens = Host.Tweens;
        var seq = tweens.Sequence();
        switch (pName)
        {
            case kClose:
                SetOpenPose();
                seq.Append(leftLeaf.TweenAnchorPosX(0, kCloseSeconds).SetEase(Ease.OutBounce));
                seq.Join(rightLeaf.TweenAnchorPosX(0, kCloseSeconds).SetEase(Ease.OutBounce));
                seq.AppendInterval(kHoldSeconds);
                break;
            case kOpen:
                SetClosedPose();
                seq.Append(leftLeaf.TweenAnchorPosX(-LeafWidth, kOpenSeconds).SetEase(Ease.InCubic));
                seq.Join(rightLeaf.TweenAnchorPosX(LeafWidth, kOpenSeconds).SetEase(Ease.InCubic));
                break;
            default:
                TLogger.Error("DoorAnim: no animation named " + pName);
                break;
        }
        if (pComplete != null) seq.OnComplete(pComplete);
        mPlaying = seq;
    }
}
