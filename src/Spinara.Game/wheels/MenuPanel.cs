using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The menu: the cash and coin balances (each opening its redemption panel), the privacy page and the
/// contact e-mail with the player's id.
/// </summary>
public class MenuPanel : PanelBase
{
    public const string kMailPrefix = "useId: ";

    public Node closeBtn = null!;
    public TextView dollarLabel = null!;
    public TextView tokenLabel = null!;
    public Node dollarBtn = null!;
    public Node tokenBtn = null!;
    public Node privicyBtn = null!;
    public Node contactUsBtn = null!;

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static MenuPanel Build(Node pParent)
    {
        var node = PanelView.Root(pParent, "MenuPanel", out var main);
        var panel = node.Add<MenuPanel>();
        var window = PanelView.Window(main, new Vector2(600, 660), new Vector2(0, 10), "menu");
        panel.closeBtn = PanelView.CloseButton(window);

        panel.dollarBtn = BalanceRow(window, "dollarBtn", new Vector2(0, 160), "ui_main_btn_dollar", Color.FromRgb(120, 255, 120),
            out panel.dollarLabel);
        panel.tokenBtn = BalanceRow(window, "tokenBtn", new Vector2(0, 40), "ui_main_btn_gold", PanelView.kGold,
            out panel.tokenLabel);
        panel.privicyBtn = LinkRow(window, "privicyBtn", new Vector2(0, -95), PanelArt.kShield, "Privacy Policy");
        panel.contactUsBtn = LinkRow(window, "contactUsBtn", new Vector2(0, -210), PanelArt.kMail, "Contact Us");

        PanelView.OnClick(panel.closeBtn, () => PanelMgr.HidePanel(panel, true));
        // The redemption buttons are bound here but do nothing on an organic install, where they are hidden.
        PanelView.OnClick(panel.dollarBtn, () => panel.OpenRedeem(GamePanel.current.dollPanel));
        PanelView.OnClick(panel.tokenBtn, () => panel.OpenRedeem(GamePanel.current.tokenPanel));
        PanelView.OnClick(panel.privicyBtn, SpinaraController.OpenPrivacy);
        PanelView.OnClick(panel.contactUsBtn, ContactUs);
        node.SetActive(false);
        return panel;
    }

    static Node BalanceRow(Node pWindow, string pName, Vector2 pAt, string pIcon, Color pColor, out TextView pLabel)
    {
        var row = PanelView.Inset(pWindow, pName, new Vector2(480, 104), pAt);
        row.Get<RectShape>()!.RaycastTarget = true;
        var icon = row.CreateChild("icon", new Vector2(96, 96));
        icon.SetAnchor(new Vector2(0, 0.5f));
        icon.AnchoredPosition = new Vector2(52, 2);
        PanelView.Image(icon, GameResPool.kCommonAtlas, pIcon);
        pLabel = PanelView.Label(row, "label", new Vector2(280, 80), new Vector2(20, 0), "0", 52, pColor);
        var arrow = PanelView.Label(row, "arrow", new Vector2(40, 80), new Vector2(200, 0), ">", 46, PanelView.kGoldLight);
        arrow.Outline = false;
        return row;
    }

    static Node LinkRow(Node pWindow, string pName, Vector2 pAt, string pIcon, string pText)
    {
        var btn = PanelView.BlueButton(pWindow, pName, pAt, pText, 420);
        var label = btn.Find("label")!;
        label.AnchoredPosition = new Vector2(28, 6);
        var icon = btn.CreateChild("icon", PanelArt.kSmallIconSize);
        icon.SetAnchor(new Vector2(0, 0.5f));
        icon.AnchoredPosition = new Vector2(60, 6);
        PanelView.Image(icon, PanelArt.kAtlas, pIcon);
        return btn;
    }

    public override void OnShow()
    {
        // Decided at each showing: the panel is built before game entry marks the install.
        var organic = VelboSDK.isOrganic;
        dollarBtn.SetActive(!organic);
        tokenBtn.SetActive(!organic);
        dollarLabel.Text = PlayerAssetData.GetDollarStr();
        tokenLabel.Text = PlayerAssetData.GetCoinStr();
    }

    void OpenRedeem(PanelBase pPanel)
    {
        if (VelboSDK.isOrganic) return;
        PanelMgr.OpenPanel(pPanel);
    }

    /// <summary>A new e-mail to the support address (setting Game:EmailAddress) carrying the player's id; without a
    /// usable address, the "not available" tip.</summary>
    public static void ContactUs()
    {
        var plugin = VelboPlugin.current;
        SpinaraController.TipUnlessOpened(plugin.SendEmail(GConst.kEmailAddress, kMailPrefix + plugin.GetUDID()));
    }
}
