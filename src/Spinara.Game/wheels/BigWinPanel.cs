using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// Shows a big cash win (a jackpot, or cash of one dollar or more) before it is credited: the burst, the
/// amount of <see cref="GameRuntimeData.dollarObtain"/>, and a button that closes the panel and sends the
/// cash to the level's resource bar. The win is pending in the save while the panel waits, so a game closed
/// now pays it at its next start. The button is ignored for half a second after showing, and the win is
/// credited at most once per showing, however fast the button is pressed. While it waits it stays in view above
/// the door and the lucky wheel that a finished level goes on to behind it.
/// </summary>
public class BigWinPanel : PanelBase
{
    public const float kCloseGuard = 0.5f;
    public const float kRaySeconds = 12f;
    public const string kButtonText = "COLLECT";

    public Node backBtn = null!;
    public TextView label = null!;
    public Node rays = null!;
    public Node coins = null!;
    /// <summary>Game time at which the panel was last shown.</summary>
    public float openTime;
    bool mHandled;
    int mDollar;
    PendingCredit? mPending;

    /// <summary>Whether this showing's win was already sent to be credited.</summary>
    public bool Handled => mHandled;

    public override Node? MainButton => backBtn;

    static readonly Color kCash = Color.FromRgb(120, 255, 120);

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static BigWinPanel Build(Node pParent)
    {
        var node = PanelView.Root(pParent, "BigWinPanel", out var main);
        var panel = node.Add<BigWinPanel>();

        panel.rays = main.CreateChild("rays", PanelArt.kRaysSize * 1.15f);
        panel.rays.AnchoredPosition = new Vector2(0, 40);
        PanelView.Image(panel.rays, PanelArt.kAtlas, PanelArt.kRays);

        panel.coins = main.CreateChild("coins", PanelArt.kCoinsSize);
        panel.coins.AnchoredPosition = new Vector2(0, 10);
        PanelView.Image(panel.coins, PanelArt.kAtlas, PanelArt.kCoins);

        var title = main.CreateChild("title", PanelArt.kBigWinTitleSize);
        title.AnchoredPosition = new Vector2(0, 250);
        PanelView.Image(title, PanelArt.kAtlas, PanelArt.kBigWinTitle);

        var plate = PanelView.Inset(main, "plate", new Vector2(460, 140), new Vector2(0, 30));
        var icon = plate.CreateChild("icon", UiArt.kCashSize);
        icon.SetAnchor(new Vector2(0, 0.5f));
        icon.AnchoredPosition = new Vector2(64, 0);
        PanelView.Image(icon, GameResPool.kCommonAtlas, "ui_icon_cash");
        panel.label = PanelView.Label(plate, "label", new Vector2(320, 110), new Vector2(50, 0), "0.00", 86, kCash);
        panel.label.OutlineColor = Color.FromRgb(0, 70, 20);
        panel.label.OutlineWidth = 5;

        panel.backBtn = PanelView.GreenButton(main, "backBtn", new Vector2(0, -200), kButtonText, 320);
        PanelView.OnClick(panel.backBtn, panel.BackBtnClick);
        node.SetActive(false);
        return panel;
    }

    public override void OnShow()
    {
        openTime = Host.Clock.Time;
        mHandled = false;
        mDollar = GameRuntimeData.dollarObtain;
        TakePending();
        GameResPool.KeepAboveDoor(Node);
        label.Text = GConfig.GetDollarStr(mDollar);
        rays.KillTweens();
        rays.LocalRotation = 0;
        rays.TweenRotate(-360, kRaySeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        coins.KillTweens();
        coins.LocalScale = Vector2.One;
        coins.TweenScale(1.05f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>The win's pending record as the slot level handed it over; a showing without one records what it
    /// shows, so the panel never shows an amount the save does not hold. A showing opened again over its own
    /// uncollected win keeps that one.</summary>
    void TakePending()
    {
        var handed = GameRuntimeData.dollarPending;
        GameRuntimeData.dollarPending = null;
        if (handed != null) mPending = handed;
        else if (!PlayerAssetData.IsPending(mPending)) mPending = PlayerAssetData.AddPending(RewardCredit.Cash(mDollar));
    }

    public override void OnHide()
    {
        rays.KillTweens();
        coins.KillTweens();
        GameResPool.LetGo(Node);
    }

    /// <summary>
    /// Closes the panel and sends the shown amount to the resource bar, once per showing and only after the
    /// guard time, so a double press or a press while the panel is still leaving credits nothing more.
    /// </summary>
    public void BackBtnClick()
    {
        if (mHandled) return;
        if (Host.Clock.Time - openTime <= kCloseGuard) return;
        mHandled = true;
        PanelMgr.HidePanel(this, true);
        var pending = mPending;
        mPending = null;
        UTweenAnim.PlaySlot(label.Node, pending);
    }
}
