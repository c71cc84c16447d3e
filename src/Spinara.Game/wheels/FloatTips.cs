using System.Collections;
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// A short message over the game screen: the text on a dark rounded background sized to it, rising a little
/// and fading out after 1.5 seconds. One instance; a message asked for while one shows is dropped.
/// </summary>
public class FloatTips : Component
{
    public const float kPadding = 30;
    public const float kHoldSeconds = 1.5f;
    public const float kFadeSeconds = 0.2f;
    public const float kRise = 40;
    /// <summary>After a rewarded video the player closed before its end.</summary>
    public const string kWatchWholeVideo = "Watch the whole video to get the reward";

    static FloatTips? sInstance { get => GameSession.Current.WheelViews.floatTips; set => GameSession.Current.WheelViews.floatTips = value; }

    public TextView label = null!;
    /// <summary>Fades the whole tip.</summary>
    public Node group = null!;
    public RectShape? img;
    bool mShowing;

    public bool IsShowing => mShowing;

    /// <summary>Builds the tip, hidden, over the rest of <paramref name="pParent"/>.</summary>
    public static FloatTips Build(Node pParent)
    {
        var root = pParent.CreateChild("FloatTips", new Vector2(640, 80));
        root.AnchoredPosition = new Vector2(0, 120);
        // Never catches a press meant for what is underneath.
        root.BlocksInput = false;
        var bg = root.CreateChild("Bg", new Vector2(200, 80));
        bg.Add(new RectShape
        {
            Color = new Color(0.06f, 0.02f, 0.12f, 0.92f), CornerRadius = 22, OutlineWidth = 2,
            OutlineColor = Color.FromRgb(255, 204, 48).WithAlpha(0.7f),
        });
        var text = root.CreateChild("label", new Vector2(640, 80));
        var tips = new FloatTips
        {
            group = root,
            label = text.Add(new TextView { Text = "", FontSize = 32, Color = Color.White }),
        };
        root.Add(tips);
        root.SetActive(false);
        return tips;
    }

    protected override void OnCreate() => sInstance = this;

    protected override void OnDestroy()
    {
        if (sInstance == this) sInstance = null;
    }

    /// <summary>Shows <paramref name="pMsg"/> on the game screen's tip; dropped while another shows.</summary>
    public static void Show(string pMsg)
    {
        var tips = sInstance;
        if (tips == null)
        {
            TLogger.Warning("FloatTips: no tip on screen for \"" + pMsg + "\"");
            return;
        }
        tips.ShowTip(pMsg);
    }

    /// <summary>Tells the player why a rewarded video paid nothing when they closed it early (not when it failed).</summary>
    public static void ShowIfClosedEarly(AdErrorCode pCode)
    {
        if (VelboAd.ClosedEarly(pCode)) Show(kWatchWholeVideo);
    }

    public void ShowTip(string pMsg)
    {
        if (mShowing) return;
        mShowing = true;
        var node = Node;
        node.KillTweens();
        // Over everything on the screen while it shows: the panels opened since (such as the redemption panel whose
        // button asked for this tip), and what is drawn over the game's scene (a video ad whose link did not open).
        Lift(node);
        node.MoveToFront();
        node.SetActive(true);
        img ??= node.Find("Bg")?.Get<RectShape>();
        label.Text = pMsg;
        group.Alpha = 0.8f;
        Host.Coroutines.Start(Run(), this);
    }

    IEnumerator Run()
    {
        yield return WaitEndOfFrame.Instance;
        var text = label.PreferredSize;
        // The label's box follows the text too, so a two-line message is laid out in its background.
        label.Node.SizeDelta = text;
        if (img != null) img.Node.SizeDelta = text + new Vector2(kPadding, kPadding);
        var node = Node;
        var start = node.AnchoredPosition;
        node.TweenAnchorPosY(start.Y + kRise, kHoldSeconds + kFadeSeconds).SetEase(Ease.OutCubic);
        yield return new WaitSeconds(kHoldSeconds);
        var fade = node.TweenFade(0, kFadeSeconds);
        yield return new WaitSeconds(kFadeSeconds);
        fade.Kill();
        node.KillTweens();
        node.AnchoredPosition = start;
        node.SetActive(false);
        Land(node);
        mShowing = false;
    }

    // Where the tip lives between showings, and its place there.
    Node? mHome;
    Vector2 mHomePosition;

    /// <summary>Moves the tip from its panel to the top of the screen's tree, where it is drawn last.</summary>
    void Lift(Node pNode)
    {
        var top = pNode;
        while (top.Parent != null) top = top.Parent;
        if (pNode.Parent == null || pNode.Parent == top) return;
        mHome = pNode.Parent;
        mHomePosition = pNode.AnchoredPosition;
        pNode.SetParent(top, keepWorldPosition: true);
    }

    /// <summary>Back under its panel; when the panel went with its scene meanwhile, the tip goes too.</summary>
    void Land(Node pNode)
    {
        if (mHome is not { } home) return;
        mHome = null;
        if (home.IsDestroyed)
        {
            pNode.Destroy();
            return;
        }
        pNode.SetParent(home);
        pNode.AnchoredPosition = mHomePosition;
    }
}
