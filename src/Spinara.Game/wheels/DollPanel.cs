using System.Globalization;
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// Cash redemption: the amount paid out at the threshold, the balance against the threshold, and the redeem
/// button. Below the threshold the button says how much is missing; at it, it opens the redemption page when
/// redemption is open and otherwise says so, each in a floating tip.
/// </summary>
public class DollPanel : PanelBase
{
    public const string kShowEvent = "deem_ui_show";
    public const string kMyFormat = "<color=#10FD15>{0}</color>/{1}";
    public const string kClosedTip = "Your balance is insufficient. \nJust go and play the game!";
    public const string kMissingFormat = "{0} more to redeem";

    public Node closeBtn = null!;
    public TextView numberLabel = null!;
    public TextView myLabel = null!;
    public Node keepBtn = null!;
    public Node deemBtn = null!;
    public Node progressFill = null!;

    public override Node? BackButton => closeBtn;

    const float kBarWidth = 440;

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static DollPanel Build(Node pParent)
    {
        var node = PanelView.Root(pParent, "DollPanel", out var main);
        var panel = node.Add<DollPanel>();
        var window = PanelView.Window(main, new Vector2(600, 720), new Vector2(0, 20), "cash");
        panel.closeBtn = PanelView.CloseButton(window);

        var icon = window.CreateChild("icon", UiArt.kRoundButtonSize);
        icon.AnchoredPosition = new Vector2(0, 170);
        PanelView.Image(icon, GameResPool.kCommonAtlas, "ui_main_btn_dollar");
        panel.numberLabel = PanelView.Label(window, "numberLabel", new Vector2(500, 100), new Vector2(0, 55), "$0.00", 84,
            Color.FromRgb(120, 255, 120));
        panel.numberLabel.OutlineColor = Color.FromRgb(0, 70, 20);
        panel.numberLabel.OutlineWidth = 5;
        panel.progressFill = BuildProgress(window, new Vector2(0, -40), Color.FromRgb(16, 253, 21), out var bar);
        panel.myLabel = PanelView.Label(bar, "myLabel", new Vector2(kBarWidth, 50), Vector2.Zero, "", 34, Color.White);

        panel.deemBtn = PanelView.GreenButton(window, "deemBtn", new Vector2(0, -150), "REDEEM", 320);
        panel.keepBtn = PanelView.GoldButton(window, "keepBtn", new Vector2(0, -260), "KEEP PLAYING", 320);
        PanelView.OnClick(panel.closeBtn, panel.Hide);
        PanelView.OnClick(panel.keepBtn, panel.Hide);
        PanelView.OnClick(panel.deemBtn, RedeemCash);
        node.SetActive(false);
        return panel;
    }

    /// <summary>A rounded progress bar; returns its fill, which the panel widens to the balance's share.</summary>
    internal static Node BuildProgress(Node pWindow, Vector2 pAt, Color pFill, out Node pBar)
    {
        pBar = PanelView.Inset(pWindow, "progress", new Vector2(kBarWidth + 16, 62), pAt);
        var fill = pBar.CreateChild("fill", new Vector2(kBarWidth, 46));
        fill.SetAnchor(new Vector2(0, 0.5f));
        fill.Pivot = new Vector2(0, 0.5f);
        fill.AnchoredPosition = new Vector2(8, 0);
        fill.Add(new RectShape { Color = pFill.WithAlpha(0.45f), CornerRadius = 23 });
        return fill;
    }

    internal static void SetProgress(Node pFill, double pShare)
    {
        var share = double.IsFinite(pShare) ? Math.Clamp(pShare, 0, 1) : 0;
        pFill.SetActive(share > 0);
        // Never narrower than its rounded ends.
        pFill.SizeDelta = new Vector2(Math.Max(46, (float)(kBarWidth * share)), 46);
    }

    public override void OnShow()
    {
        EventReporter.LogEvent(kShowEvent);
        var culture = CultureInfo.CurrentCulture;
        numberLabel.Text = "$" + ConfigHelper.GetDeemDollarOut().ToString("F2", culture);
        var balance = PlayerAssetData.GetDollar();
        var threshold = ConfigHelper.GetDeemDollarIn();
        myLabel.Text = FormatMy(balance, threshold);
        SetProgress(progressFill, threshold > 0 ? balance / (double)threshold : 1);
    }

    /// <summary>
    /// The balance in dollars in general format (up to 15 significant digits: 1234 cents read "12.34", 500 read
    /// "5"), drawn green, against the threshold as a price text (10000 cents read "100", 150 read "1.5"): a
    /// threshold is never rounded to whole dollars, which would show 150 cents as "2".
    /// </summary>
    public static string FormatMy(int pCents, int pThresholdCents)
    {
        var culture = CultureInfo.CurrentCulture;
        return string.Format(culture, kMyFormat, (pCents * 0.01).ToString("G15", culture), GConfig.GetPriceStr(pThresholdCents));
    }

    void Hide() => PanelMgr.HidePanel(this, true);

    /// <summary>The cash redeem button: how much cash is missing below the threshold, else <see cref="Redeem()"/>.</summary>
    public static void RedeemCash() =>
        Redeem(ConfigHelper.GetDeemDollarIn() - PlayerAssetData.GetDollar(), static c => "$" + GConfig.GetDollarStr(c));

    /// <summary>
    /// The tip with the amount still missing while <paramref name="pMissing"/> is above zero (written by
    /// <paramref name="pAmountText"/>), else <see cref="Redeem()"/>. Nothing changes either way.
    /// </summary>
    public static void Redeem(int pMissing, Func<int, string> pAmountText)
    {
        if (pMissing > 0) FloatTips.Show(string.Format(CultureInfo.CurrentCulture, kMissingFormat, pAmountText(pMissing)));
        else Redeem();
    }

    /// <summary>The redemption page when redemption is open; otherwise only the tip, and nothing changes.</summary>
    public static void Redeem()
    {
        if (ConfigHelper.IsOpenDeem()) SpinaraController.OpenDeem();
        else FloatTips.Show(kClosedTip);
    }
}
