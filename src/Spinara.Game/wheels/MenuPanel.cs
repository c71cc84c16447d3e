using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The menu: the cash and coin balances (each opening its redemption panel), the privacy page, the contact
/// e-mail with the player's id and the sound switch.
/// </summary>
public class MenuPanel : PanelBase
{
    public const string kMailPrefix = "useId: ";
    public const string kSoundOnText = "Sound: On";
    public const string kSoundOffText = "Sound: Off";

    public Node closeBtn = null!;
    public TextView dollarLabel = null!;
    public TextView tokenLabel = null!;
    public Node dollarBtn = null!;
    public Node tokenBtn = null!;
    public Node privicyBtn = null!;
    public Node contactUsBtn = null!;
    public Node soundBtn = null!;
    public TextView soundLabel = null!;
    public Node soundWaves = null!;
    AudioMgr? mAudio;

    public override Node? BackButton => closeBtn;

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static MenuPanel Build(Node pParent)
    {
        var node = PanelView.Root(pParent, "MenuPanel", out var main);
        var panel = node.Add<MenuPanel>();
        var window = PanelView.Window(main, new Vector2(600, 780), new Vector2(0, 10), "menu");
        panel.closeBtn = PanelView.CloseButton(window);

        panel.dollarBtn = BalanceRow(window, "dollarBtn", new Vector2(0, 215), "ui_main_btn_dollar", Color.FromRgb(120, 255, 120),
            out panel.dollarLabel);
        panel.tokenBtn = BalanceRow(window, "tokenBtn", new Vector2(0, 95), "ui_main_btn_gold", PanelView.kGold,
            out panel.tokenLabel);
        panel.privicyBtn = LinkRow(window, "privicyBtn", new Vector2(0, -40), PanelArt.kShield, "Privacy Policy");
        panel.contactUsBtn = LinkRow(window, "contactUsBtn", new Vector2(0, -155), PanelArt.kMail, "Contact Us");
        panel.soundBtn = SoundRow(window, new Vector2(0, -270), out panel.soundLabel, out panel.soundWaves);

        PanelView.OnClick(panel.closeBtn, () => PanelMgr.HidePanel(panel, true));
        // The redemption buttons are bound here but do nothing on an organic install, where they are hidden.
        PanelView.OnClick(panel.dollarBtn, () => panel.OpenRedeem(GamePanel.current.dollPanel));
        PanelView.OnClick(panel.tokenBtn, () => panel.OpenRedeem(GamePanel.current.tokenPanel));
        PanelView.OnClick(panel.privicyBtn, SpinaraController.OpenPrivacy);
        PanelView.OnClick(panel.contactUsBtn, ContactUs);
        PanelView.OnClick(panel.soundBtn, static () => AudioMgr.instance?.ToggleSound());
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

    /// <summary>The sound switch: a blue button with a drawn speaker (sound waves while on), its caption naming
    /// the current state.</summary>
    static Node SoundRow(Node pWindow, Vector2 pAt, out TextView pLabel, out Node pWaves)
    {
        var btn = PanelView.BlueButton(pWindow, "soundBtn", pAt, kSoundOnText, 420);
        var label = btn.Find("label")!;
        label.AnchoredPosition = new Vector2(28, 6);
        pLabel = label.Get<TextView>()!;
        var icon = btn.CreateChild("icon", PanelArt.kSmallIconSize);
        icon.SetAnchor(new Vector2(0, 0.5f));
        icon.AnchoredPosition = new Vector2(60, 6);
        var box = icon.CreateChild("box", new Vector2(14, 22));
        box.AnchoredPosition = new Vector2(-18, 0);
        box.Add(new RectShape { Color = Color.White, CornerRadius = 3 });
        var cone = icon.CreateChild("cone", Vector2.Zero);
        cone.AnchoredPosition = new Vector2(-14, 0);
        cone.Add(new SectorShape { Radius = 24, StartDeg = -42, EndDeg = 42, Color = Color.White, Segments = 6 });
        pWaves = icon.CreateChild("waves", Vector2.Zero);
        pWaves.AnchoredPosition = new Vector2(-14, 0);
        for (var i = 0; i < 2; i++)
        {
            var wave = pWaves.CreateChild("wave" + i, Vector2.Zero);
            var r = 31 + 9 * i;
            wave.Add(new SectorShape { Radius = r, InnerRadius = r - 4, StartDeg = -38, EndDeg = 38, Color = Color.White, Segments = 8 });
        }
        return btn;
    }

    void ShowSound(bool pOn)
    {
        soundLabel.Text = pOn ? kSoundOnText : kSoundOffText;
        soundWaves.SetActive(pOn);
    }

    public override void OnHide()
    {
        if (mAudio != null) mAudio.soundChanged -= ShowSound;
        mAudio = null;
    }

    public override void OnShow()
    {
        // The switch can change while the menu is up (the M key): follow it until the menu hides.
        var audio = AudioMgr.instance;
        if (audio != mAudio)
        {
            if (mAudio != null) mAudio.soundChanged -= ShowSound;
            mAudio = audio;
            if (audio != null) audio.soundChanged += ShowSound;
        }
        ShowSound(audio?.isSoundOn ?? true);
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
