using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The spin wheel's first gift, shown once per install before the wheel: ten pieces of the phone prize, then
/// the wheel opens with one spin. A claim credits at most once per showing, however fast it is pressed.
/// </summary>
public class GiftPanel : PanelBase
{
    public const int kGiftCount = 10;
    public const string kTitleText = "FREE GIFT";
    public const string kClaimText = "CLAIM";

    public Node claimBtn = null!;
    bool mClaimed;

    /// <summary>True once this showing's gift has been claimed.</summary>
    public bool Claimed => mClaimed;

    public override Node? MainButton => claimBtn;

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static GiftPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("GiftPanel");
        node.Stretch();
        node.Add(new RectShape { Color = new Color(0.04f, 0, 0.1f, 0.8f), RaycastTarget = true });
        var panel = node.Add<GiftPanel>();
        var main = node.CreateChild(kAnimChildName);
        main.Stretch();
        var board = SmallPanels.Board(main, new Vector2(600, 700), kTitleText);

        var rays = board.CreateChild("rays", SpinArt.kEffectSize * 1.3f);
        rays.AnchoredPosition = new Vector2(0, 80);
        rays.BlocksInput = false;
        rays.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kEffect), Color = new Color(1, 1, 1, 0.6f) });
        var gift = board.CreateChild("gift", SpinArt.kGiftSize * 1.05f);
        gift.AnchoredPosition = new Vector2(-70, 70);
        gift.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kGift) });
        var phone = board.CreateChild("prize", new Vector2(170, 170));
        phone.AnchoredPosition = new Vector2(120, 40);
        phone.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kPrizePrefix + SpinController.kFirstGiftId) });
        var marker = phone.CreateChild("puzzle", new Vector2(64, 64));
        marker.AnchoredPosition = new Vector2(-58, -52);
        marker.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kPuzzle) });
        var count = phone.CreateChild("count", new Vector2(120, 60));
        count.AnchoredPosition = new Vector2(40, -62);
        count.Add(new TextView
        {
            Text = "x" + kGiftCount, FontSize = 52, Color = Color.FromRgb(255, 236, 120), Outline = true, OutlineWidth = 4,
            OutlineColor = Color.FromRgb(74, 30, 0),
        });

        panel.claimBtn = SmallPanels.Button(board, "claimBtn", kClaimText, new Vector2(0, -250));
        node.SetActive(false);
        return panel;
    }

    EventCallback? mOpen;

    // The spin wheel's rules show the first gift through the event centre while this panel is built.
    protected override void OnCreate()
    {
        base.OnCreate();
        mOpen = () => PanelMgr.OpenPanel(this);
        EventCenter.Get(GameElement.Default).Add(WheelEventId.kFirstGiftOpen, mOpen);
    }

    public override void OnInit()
    {
        if (data.hasInit) return;
        UClickListener.Get(claimBtn).clickCallback = (_, _) => ClaimBtnClick();
        base.OnInit();
    }

    protected override void OnDestroy()
    {
        if (mOpen != null) EventCenter.Get(GameElement.Default).Remove(WheelEventId.kFirstGiftOpen, mOpen);
    }

    public override void OnShow() => mClaimed = false;

    /// <summary>Ten pieces of the phone prize, the first visit marked, then the wheel with its spin.</summary>
    public void ClaimBtnClick()
    {
        if (mClaimed) return;
        mClaimed = true;
        SpinController.ClaimFirstGift();
        PanelMgr.HidePanel(this, true);
        SpinController.ShowGuide();
    }

    public void CloseBtnClick() => PanelMgr.HidePanel(this, true);
}
