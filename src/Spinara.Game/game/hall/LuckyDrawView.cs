using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The hall's lucky-draw button group, built in code: the gift button with its "LUCKY DRAW" caption at the bottom
/// centre between the redemption and spin-wheel buttons (clear of the cards, which end above that band, and of
/// the top of the screen, where the resource bar and the marquee strip run), the tip bubble above it and the hand
/// hint beside it. The nodes are bound to <see cref="ActivityManager"/>, which shows the group while an activity runs.
/// </summary>
public static class LuckyDrawView
{
    public const string kGroupName = "skeletonLuckyDrawGo";
    public const string kButtonName = "btn_luckyDraw";
    public const string kBubbleName = "img_luckyDraw";
    public const string kTipsName = "text_luckyDrawTips";
    public const string kBubbleButtonName = "btn_bottom";
    public const string kHandName = "skeleton_luckyDraw_hand";
    public const string kCaption = "LUCKY DRAW";
    public const string kBubbleButtonText = "GO!";
    public const float kSize = 150;

    static readonly Color kGold = Color.FromRgb(255, 204, 48);
    static readonly Color kBrown = Color.FromRgb(84, 30, 0);

    /// <summary>Builds the group under the hall's node and binds it; it stays hidden until an activity shows it.</summary>
    public static Node Build(Node pHall)
    {
        var group = pHall.CreateChild(kGroupName, new Vector2(kSize, kSize));
        group.SetAnchor(new Vector2(0.5f, 0));
        group.AnchoredPosition = new Vector2(0, HallPanel.kFloatButtonY);

        var halo = group.CreateChild("halo", new Vector2(180, 180));
        halo.Add(new SectorShape { Radius = 86, InnerRadius = 66, Color = kGold.WithAlpha(0.3f), Segments = 48 });

        var button = group.CreateChild(kButtonName, new Vector2(kSize, kSize));
        // Anything over the gift counts as a press.
        button.Add(new RectShape { Color = Color.Clear, RaycastTarget = true });
        var body = button.CreateChild("body", LuckyDrawArt.kButtonSize);
        body.Add(new ImageView { Sprite = GameResPool.LoadCommonSprite(LuckyDrawArt.kButton) });
        var face = body.CreateChild("face", new Vector2(112, 112));
        face.Add<ClipRect>();
        var shine = face.CreateChild("shine", LuckyDrawArt.kShineSize);
        shine.Add(new ImageView { Sprite = GameResPool.LoadCommonSprite(LuckyDrawArt.kShine) });
        shine.SetActive(false);
        var caption = group.CreateChild("label", new Vector2(220, 40));
        caption.AnchoredPosition = new Vector2(0, -78);
        caption.Add(new TextView { Text = kCaption, FontSize = 30, Color = Color.White, Outline = true, OutlineWidth = 3, OutlineColor = kBrown });

        var bubble = group.CreateChild(kBubbleName, LuckyDrawArt.kBubbleSize);
        bubble.AnchoredPosition = new Vector2(0, kSize / 2 + LuckyDrawArt.kBubbleSize.Y / 2 + 4);
        // Only GO! takes presses: the rest of the bubble lets them through to the card below it.
        bubble.Add(new ImageView { Sprite = GameResPool.LoadCommonSprite(LuckyDrawArt.kBubble), RaycastTarget = false });
        var tips = bubble.CreateChild(kTipsName, new Vector2(350, 76));
        tips.AnchoredPosition = new Vector2(0, 34);
        var text = tips.Add(new TextView { Text = "", FontSize = 26, Color = kBrown, Rich = false, Wrap = true });
        var go = tips.CreateChild(kBubbleButtonName, new Vector2(150, 54));
        go.AnchoredPosition = new Vector2(0, -74);
        go.Add(new ImageView { Sprite = GameResPool.LoadCommonSprite("ui_btn_green"), RaycastTarget = true });
        var goLabel = go.CreateChild("label", new Vector2(150, 40));
        goLabel.AnchoredPosition = new Vector2(0, 3);
        goLabel.Add(new TextView { Text = kBubbleButtonText, FontSize = 28, Color = Color.White, Outline = true, OutlineColor = Color.FromRgb(10, 80, 30) });
        bubble.SetActive(false);

        var hand = group.CreateChild(kHandName, Vector2.Zero);
        var pic = hand.CreateChild("hand", new Vector2(64, 78));
        // The fingertip (top-left of the picture) on the gift's right side, so the hand hangs beside the gift and
        // clear of the caption under it.
        pic.Pivot = new Vector2(0.05f, 0.98f);
        pic.AnchoredPosition = new Vector2(30, 30);
        pic.Add(new ImageView { Sprite = GameResPool.LoadCommonSprite(GameResPool.kHandSprite) });
        pic.TweenAnchorPos(new Vector2(38, 22), 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var manager = ActivityManager.Instance;
        var anim = manager.luckyDrawsAnim;
        PanelView.OnClick(button, anim.OnButtonClick);
        PanelView.OnClick(go, anim.OnButtonClick);
        anim.Bind(new TweenSkeleton(body, shine, 112), bubble, text, hand);
        manager.Bind(group);
        return group;
    }
}
