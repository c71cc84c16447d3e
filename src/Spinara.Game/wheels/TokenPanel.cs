/*
 * Offers cash for coins once the balance reaches a configured threshold. Build lays out the window
 * and leaves it hidden; OnShow fills in the payout, the balance and the bar, so a balance that
 * changes while the panel is open is not redrawn by this class until the next show. Redemption
 * goes through DollPanel.Redeem, which receives the number of coins still missing, and DollPanel
 * also builds and sets the progress bar.
 */
using System.Globalization;
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// Coin redemption: the cash paid at the coin threshold, the coins against the threshold, the redeem button
/// (as on the cash panel, against the coin threshold) and the privacy link.
/// </summary>
public class TokenPanel : PanelBase
{
    public const string kPrivacyText = "Privacy Policy";

    public Node closeBtn = null!;
    public Node deemBtn = null!;
    public TextView numberLabel = null!;
    public TextView myLabel = null!;
    public Node privicy = null!;
    public Node progressFill = null!;

    public override Node? BackButton => closeBtn;

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static TokenPanel Build(Node pParent)
    {
        var node = PanelView.Root(pParent, "TokenPanel", out var main);
        var panel = node.Add<TokenPanel>();
        var window = PanelView.Window(main, new Vector2(600, 720), new Vector2(0, 20), "token");
        panel.closeBtn = PanelView.CloseButton(window);

        var icon = window.CreateChild("icon", UiArt.kRoundButtonSize);
        icon.AnchoredPosition = new Vector2(0, 170);
        PanelView.Image(icon, GameResPool.kCommonAtlas, "ui_main_btn_gold");
        // The "$0" is a placeholder that OnShow replaces with the configured payout.
        panel.numberLabel = PanelView.Label(window, "numberLabel", new Vector2(500, 100), new Vector2(0, 55), "$0", 84,
            Color.FromRgb(120, 255, 120));
        panel.numberLabel.OutlineColor = Color.FromRgb(0, 70, 20);
        panel.numberLabel.OutlineWidth = 5;
        // The returned fill is what OnShow later hands to SetProgress; the bar comes back
        // separately and must exist first, because the coin label is its child.
        panel.progressFill = DollPanel.BuildProgress(window, new Vector2(0, -40), Color.FromRgb(231, 255, 23), out var bar);
        panel.myLabel = PanelView.Label(bar, "myLabel", new Vector2(440, 50), Vector2.Zero, "", 30, Color.White);

        panel.deemBtn = PanelView.GreenButton(window, "deemBtn", new Vector2(0, -150), "REDEEM", 320);
        panel.privicy = window.CreateChild("privicy", new Vector2(300, 56));
        panel.privicy.AnchoredPosition = new Vector2(0, -258);
        // Invisible, so the whole line takes the press rather than the letters only.
        panel.privicy.Add(new RectShape { Color = new Color(1, 1, 1, 0) });
        var link = PanelView.Label(panel.privicy, "label", new Vector2(300, 50), Vector2.Zero, kPrivacyText, 30,
            Color.FromRgb(150, 200, 255), false);
        var underline = link.Node.CreateChild("underline", new Vector2(220, 3));
        underline.AnchoredPosition = new Vector2(0, -20);
        underline.Add(new RectShape { Color = Color.FromRgb(150, 200, 255) });

        PanelView.OnClick(panel.closeBtn, panel.Hide);
        PanelView.OnClick(panel.privicy, panel.PrivacyClick);
        // Needs no panel instance: the handler reads threshold and balance afresh at the press
        // instead of using the numbers on display.
        PanelView.OnClick(panel.deemBtn, RedeemCoins);
        node.SetActive(false);
        return panel;
    }

    public override void OnShow()
    {
        var culture = CultureInfo.CurrentCulture;
        numberLabel.Text = "$" + ConfigHelper.GetDeemTokenOut().ToString("N0", culture);
        var coins = PlayerAssetData.GetCoin();
        var threshold = ConfigHelper.GetDeemTokenIn();
        // The tag colours only the owned coins; E7FF17 is 231, 255, 23, the colour given to the
        // bar's fill in Build, so change both together.
        myLabel.Text = "<color=#E7FF17>" + coins.ToString("N0", culture) + "</color>/" + threshold.ToString("N0", culture);
        // The cast keeps the fraction: 300 of 1200 coins gives 0.25. A threshold of zero or less
        // skips the division and shows a full bar. A balance above the threshold is passed on
        // unclamped, so 1500 of 1200 sends 1.25.
        DollPanel.SetProgress(progressFill, threshold > 0 ? coins / (double)threshold : 1);
    }

    void Hide() => PanelMgr.HidePanel(this, true);

    /// <summary>As on the cash panel, against the coin threshold: "1,200 coins more to redeem" below it.</summary>
    public static void RedeemCoins() =>
        DollPanel.Redeem(ConfigHelper.GetDeemTokenIn() - PlayerAssetData.GetCoin(), static c => GConfig.GetCoinStr(c) + " coins");

    void PrivacyClick()
    {
        // The panel is hidden before the policy is opened, whereas the link on the rules panel
        // leaves its panel as it is.
        Hide();
        SpinaraController.OpenPrivacy();
    }
}
