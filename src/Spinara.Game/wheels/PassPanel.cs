using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// Shows the lucky wheel's prize before and after its multiplier; leaving it credits the prize and closes the
/// wheel. The prize is pending in the save from its hand-over on, so a game closed while it shows pays it at its
/// next start. The back button is ignored for half a second after the panel shows, and pays once per showing however
/// often it is pressed.
/// </summary>
public class PassPanel : PanelBase
{
    public const string kNodeName = "PassPanel";
    public const float kBackGuard = 0.5f;
    public const string kDollarIcon = "ui_main_btn_dollar";
    public const string kGoldIcon = "ui_main_btn_gold";

    public Node backBtn = null!;
    public TextView label = null!;
    public TextView oldLabel = null!;
    public ImageView icon = null!;
    public ImageView mutiIcon = null!;
    public float openTime;

    bool mHandled;
    PendingCredit? mPending;

    /// <summary>True once the back button has paid in this showing.</summary>
    public bool Handled => mHandled;

    public override Node? MainButton => backBtn;

    static readonly Color kGold = Color.FromRgb(255, 204, 48);
    static readonly Color kGoldDark = Color.FromRgb(138, 74, 0);
    static readonly Color kGoldLight = Color.FromRgb(255, 243, 160);
    static readonly Color kNight = Color.FromRgb(40, 12, 80);

    float Now => Host.Clock.Time;

    public override void OnInit()
    {
        if (!data.hasInit) UClickListener.Get(backBtn).clickCallback = (_, _) => OnBackClick();
        base.OnInit();
    }

    public override void OnShow()
    {
        // A showing starts unpaid; the panel is hidden as soon as it pays, so a paid showing is never shown again.
        mHandled = false;
        openTime = Now;
        TakePending();
        var obtain = GameRuntimeData.wheelObtain;
        var before = GameRuntimeData.wheelResult;
        if (GameRuntimeData.wheelPassType == GConst.kTokenId)
        {
            oldLabel.Text = GConfig.GetDollarStr(before);
            label.Text = GConfig.GetDollarStr(obtain);
            icon.Sprite = GameResPool.LoadCommonSprite(kDollarIcon);
        }
        else
        {
            oldLabel.Text = GConfig.GetCoinStr(before);
            label.Text = GConfig.GetCoinStr(obtain);
            icon.Sprite = GameResPool.LoadCommonSprite(kGoldIcon);
        }
        icon.SetNativeSize();
        mutiIcon.Sprite = GameResPool.GetWheelSprite(WheelController.targetShowIndex);
    }

    /// <summary>The prize's pending record as the wheel handed it over; a showing without one records the prize
    /// it shows. A showing opened again over its own uncollected prize keeps that one.</summary>
    void TakePending()
    {
        var handed = GameRuntimeData.wheelPending;
        GameRuntimeData.wheelPending = null;
        if (handed != null) mPending = handed;
        else if (!PlayerAssetData.IsPending(mPending))
            mPending = PlayerAssetData.AddPending(WheelController.PassCredit(GameRuntimeData.wheelPassType, GameRuntimeData.wheelObtain));
    }

    public void OnBackClick()
    {
        if (Now - openTime <= kBackGuard) return;
        if (mHandled) return;
        mHandled = true;
        PanelMgr.HidePanel(this, true);
        var pending = mPending;
        mPending = null;
        UTweenAnim.PlaySlot(icon.Node, pending);
        WheelController.PassToWheelClose();
    }

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static PassPanel Build(Node pParent)
    {
        var node = pParent.CreateChild(kNodeName);
        node.Stretch();
        var panel = node.Add<PassPanel>();

        var dim = node.CreateChild("mask");
        dim.Stretch();
        // Takes every press, so the wheel's buttons under it cannot be pressed while it shows.
        dim.Add(new RectShape { Color = new Color(0.02f, 0, 0.06f, 0.72f), RaycastTarget = true });

        // The pop animation, when the game supplies one, plays on this child.
        var main = node.CreateChild(kAnimChildName, new Vector2(600, 720));
        main.AnchoredPosition = new Vector2(0, 20);

        var glow = main.CreateChild("glow", new Vector2(760, 760));
        glow.AnchoredPosition = new Vector2(0, 150);
        glow.Add(new SectorShape { Radius = 330, Color = kGold.WithAlpha(0.12f), Segments = 64 });
        var glow2 = main.CreateChild("glow2", new Vector2(560, 560));
        glow2.AnchoredPosition = new Vector2(0, 150);
        glow2.Add(new SectorShape { Radius = 230, Color = kGoldLight.WithAlpha(0.12f), Segments = 64 });

        var card = main.CreateChild("card", new Vector2(580, 560));
        card.AnchoredPosition = new Vector2(0, -40);
        var shadow = card.CreateChild("shadow");
        shadow.Stretch();
        shadow.AnchoredPosition = new Vector2(6, -12);
        shadow.Add(new RectShape { Color = new Color(0, 0, 0, 0.4f), CornerRadius = 48 });
        var rim = card.CreateChild("rim");
        rim.Stretch();
        rim.Add(new RectShape { Color = kGold, CornerRadius = 48, OutlineWidth = 6, OutlineColor = kGoldDark });
        var face = card.CreateChild("face", new Vector2(-28, -28));
        face.AnchorMin = Vector2.Zero;
        face.AnchorMax = Vector2.One;
        face.Add(new RectShape { Color = kNight, CornerRadius = 36, OutlineWidth = 3, OutlineColor = kGoldDark });
        var shine = face.CreateChild("shine");
        shine.AnchorMin = new Vector2(0, 0.62f);
        shine.AnchorMax = Vector2.One;
        shine.SizeDelta = new Vector2(-24, -14);
        shine.Add(new RectShape { Color = new Color(1, 1, 1, 0.06f), CornerRadius = 28 });

        var banner = main.CreateChild("banner", new Vector2(520, 140));
        banner.AnchoredPosition = new Vector2(0, 250);
        banner.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(WheelArt.kWinTitle) });

        var iconNode = main.CreateChild("icon", new Vector2(130, 130));
        iconNode.AnchoredPosition = new Vector2(0, 112);
        panel.icon = iconNode.Add(new ImageView());

        var row = main.CreateChild("row", new Vector2(520, 110));
        row.AnchoredPosition = new Vector2(0, -20);
        var old = row.CreateChild("oldLabel", new Vector2(200, 70));
        old.AnchoredPosition = new Vector2(-150, 0);
        panel.oldLabel = old.Add(new TextView { Text = "", FontSize = 44, Color = new Color(1, 1, 1, 0.85f), Outline = true, OutlineColor = Color.Black });
        var times = row.CreateChild("times", new Vector2(40, 50));
        times.AnchoredPosition = new Vector2(-30, 0);
        times.Add(new TextView { Text = "×", FontSize = 44, Color = Color.White });
        var muti = row.CreateChild("mutiIcon", new Vector2(120, 96));
        muti.AnchoredPosition = new Vector2(60, 0);
        panel.mutiIcon = muti.Add(new ImageView());
        var eq = row.CreateChild("equals", new Vector2(40, 50));
        eq.AnchoredPosition = new Vector2(150, 0);
        eq.Add(new TextView { Text = "=", FontSize = 44, Color = Color.White });

        var total = main.CreateChild("labelGo", new Vector2(460, 110));
        total.AnchoredPosition = new Vector2(0, -132);
        total.Add(new RectShape { Color = new Color(0, 0, 0, 0.35f), CornerRadius = 30, OutlineWidth = 3, OutlineColor = kGold.WithAlpha(0.6f) });
        panel.label = total.CreateChild("label", new Vector2(440, 100)).Add(new TextView
        {
            Text = "", FontSize = 78, Color = kGold, Outline = true, OutlineWidth = 5, OutlineColor = kGoldDark,
        });

        var back = main.CreateChild("backBtn", new Vector2(320, 110));
        back.AnchoredPosition = new Vector2(0, -268);
        back.Add(new RectShape { Color = Color.Clear, CornerRadius = 55, RaycastTarget = true });
        back.Add<UScale>();
        var body = back.CreateChild("body");
        body.Stretch();
        body.Add(new ImageView { Sprite = GameResPool.LoadCommonSprite("ui_btn_gold") });
        body.CreateChild("text", new Vector2(300, 80)).Add(new TextView
        {
            Text = "COLLECT", FontSize = 48, Color = Color.White, Outline = true, OutlineWidth = 4, OutlineColor = Color.FromRgb(120, 60, 0),
        });
        panel.backBtn = back;

        node.SetActive(false);
        return panel;
    }
}
