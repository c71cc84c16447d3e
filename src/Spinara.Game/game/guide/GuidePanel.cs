using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The second guide: the screen dims, a pulsing ring frames the cash button of the hall's resource bar and a
/// hand points at it. The ring and the press area follow the bar's cash button (<see cref="ResBar.mainDollarIcon"/>
/// and its counter) each time the panel opens, so the guide stays on the button whatever the screen shape.
/// Pressing there ends the guide and opens the cash panel.
/// </summary>
public class GuidePanel : PanelBase
{
    public const float kRingPadding = 14;
    public const float kFadeSeconds = 0.25f;
    public const string kTipText = "Tap here to see your cash!";

    /// <summary>The guide panel of the main scene, once built (kept on the game's session).</summary>
    public static GuidePanel? current => GameSession.Current.Guide.panel;

    public Node dollClickBtn = null!;
    public Node ring = null!;
    public Node hand = null!;
    public Node tip = null!;

    /// <summary>The press the guide asks for.</summary>
    public override Node? MainButton => dollClickBtn;

    static readonly Color kGold = Color.FromRgb(255, 204, 48);
    static readonly Color kSkin = Color.FromRgb(255, 224, 189);
    static readonly Color kSkinLine = Color.FromRgb(150, 90, 40);

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static GuidePanel Build(Node pParent)
    {
        var node = pParent.CreateChild("GuidePanel");
        node.Stretch();
        var main = node.CreateChild(kAnimChildName);
        main.Stretch();
        main.Add<GuideFade>();
        var dim = main.CreateChild("dim");
        dim.Stretch();
        // The dim layer takes every press that misses the button, so nothing under the guide reacts.
        dim.Add(new RectShape { Color = new Color(0, 0, 0, 0.72f), RaycastTarget = true });

        var ring = main.CreateChild("ring", new Vector2(260, 90));
        ring.Add(new RectShape { Fill = false, CornerRadius = 45, OutlineWidth = 6, OutlineColor = kGold, Segments = 12 });
        var glow = ring.CreateChild("glow");
        glow.Stretch();
        glow.SizeDelta = new Vector2(16, 16);
        glow.Add(new RectShape { Fill = false, CornerRadius = 53, OutlineWidth = 4, OutlineColor = kGold.WithAlpha(0.4f), Segments = 12 });

        var btn = main.CreateChild("dollClickBtn", new Vector2(260, 90));
        btn.Add(new RectShape { Color = new Color(1, 1, 1, 0), RaycastTarget = true });

        var hand = main.CreateChild("hand", new Vector2(80, 120));
        BuildHand(hand);

        var tip = main.CreateChild("tip", new Vector2(520, 60));
        tip.Add(new TextView { Text = kTipText, FontSize = 34, Color = Color.White, Outline = true, OutlineWidth = 3, OutlineColor = Color.FromRgb(60, 20, 0) });

        var panel = node.Add<GuidePanel>();
        panel.dollClickBtn = btn;
        panel.ring = ring;
        panel.hand = hand;
        panel.tip = tip;
        UClickListener.Get(btn).clickCallback = (_, _) => panel.DollarBtnClick();
        node.SetActive(false);
        GameSession.Current.Guide.panel = panel;
        return panel;
    }

    /// <summary>A hand pointing up: palm, a raised index finger and three folded fingers.</summary>
    static void BuildHand(Node pHand)
    {
        var finger = pHand.CreateChild("finger", new Vector2(24, 62));
        finger.AnchoredPosition = new Vector2(-8, 28);
        finger.Add(new RectShape { Color = kSkin, CornerRadius = 12, OutlineWidth = 3, OutlineColor = kSkinLine });
        var palm = pHand.CreateChild("palm", new Vector2(64, 58));
        palm.AnchoredPosition = new Vector2(4, -22);
        palm.Add(new RectShape { Color = kSkin, CornerRadius = 20, OutlineWidth = 3, OutlineColor = kSkinLine });
        for (var i = 0; i < 3; i++)
        {
            var folded = palm.CreateChild("folded" + i, new Vector2(18, 22));
            folded.AnchoredPosition = new Vector2(-2 + i * 16, 22);
            folded.Add(new RectShape { Color = kSkin, CornerRadius = 8, OutlineWidth = 2, OutlineColor = kSkinLine });
        }
    }

    public override void OnShow()
    {
        var tweens = Host.Tweens;
        ring.KillTweens();
        hand.KillTweens();
        PlaceOnCashButton();
        ring.LocalScale = Vector2.One;
        tweens.Scale(ring, 1.08f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var handRest = hand.AnchoredPosition;
        tweens.AnchorPos(hand, handRest + new Vector2(0, 18), 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public override void OnHide()
    {
        ring.KillTweens();
        hand.KillTweens();
    }

    /// <summary>Frames the resource bar's cash counter (the parent of its cash icon), or the icon alone.</summary>
    public void PlaceOnCashButton()
    {
        var icon = ResBar.mainDollarIcon;
        if (icon == null || icon.IsDestroyed)
        {
            TLogger.Warning("GuidePanel: the hall's resource bar has no cash button yet; the guide points at the top of the screen");
            ring.AnchoredPosition = dollClickBtn.AnchoredPosition = new Vector2(0, DesignCanvas.Height / 2 - 60);
            PlaceHand();
            return;
        }
        var target = icon.Parent ?? icon;
        var rect = target.WorldRect;
        var size = new Vector2(rect.Width, rect.Height);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        ring.SizeDelta = size + new Vector2(kRingPadding * 2, kRingPadding * 2);
        ring.WorldPosition = centre;
        dollClickBtn.SizeDelta = size + new Vector2(kRingPadding * 2, kRingPadding * 2);
        dollClickBtn.WorldPosition = centre;
        PlaceHand();
    }

    void PlaceHand()
    {
        var below = ring.AnchoredPosition - new Vector2(0, ring.SizeDelta.Y / 2 + hand.SizeDelta.Y / 2 + 6);
        hand.AnchoredPosition = below;
        tip.AnchoredPosition = below - new Vector2(0, hand.SizeDelta.Y / 2 + 44);
    }

    /// <summary>Ends guide 2, hides the overlay with its fade and opens the cash panel.</summary>
    public void DollarBtnClick()
    {
        GuideSys.SaveGuide2();
        PanelMgr.HidePanel(this, true);
        PanelMgr.OpenPanel(GamePanel.current.dollPanel);
    }

    /// <summary>The overlay's entrance and exit: a short fade of the whole panel.</summary>
    sealed class GuideFade : Component, IPanelAnim
    {
        Action? mIn;
        Action? mOut;

        public void Init(Action pInCall, Action pOutCall)
        {
            mIn = pInCall;
            mOut = pOutCall;
        }

        public void PlayInAnim()
        {
            Node.KillTweens();
            Node.Alpha = 0;
            Host.Tweens.Fade(Node, 1, kFadeSeconds).OnComplete(mIn);
        }

        public void PlayOutAnim()
        {
            Node.KillTweens();
            Host.Tweens.Fade(Node, 0, kFadeSeconds).OnComplete(mOut);
        }

        public void StopInAnim() => Node.KillTweens();
    }
}
