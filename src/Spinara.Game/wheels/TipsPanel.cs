/*
 * Shows one of two rule windows that sit under a shared root. Build creates both windows, wires
 * their buttons and leaves the root hidden. OnShow then picks the main window's texts from
 * VelboSDK.isOrganic and the window itself from GameRuntimeData.tipsId, so both values must be set
 * before the panel is shown. MainButton and BackButton follow whichever window is active, and both
 * windows' buttons close the panel through Hide.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The rules: the main rules (<see cref="GameRuntimeData.tipsId"/> 1) or the box rules (2). The texts depend
/// on whether the install is organic; a non-organic install also gets the link to the official rules.
/// </summary>
public class TipsPanel : PanelBase
{
    public const string kOrganic1 = "Spin and match 3x symbols in the slots to win coins or tokens";
    public const string kOrganic2 = "After you finish all levels, you can cost coins or tokens to unlock another new one.";
    public const string kPaid1 = "Spin and match 3x symbols in the slots to win money or tokens";
    /// <summary>
    /// Ends in a colon because it leads into the ruleGo link placed below it; OnShow shows this
    /// text and the link under the same condition.
    /// </summary>
    public const string kPaid2 = "For offical rules please see:";
    public const string kRuleLink = "Official Rules";
    public const string kBox1 = "Spin the wheel to collect puzzle pieces.";
    public const string kBox2 = "Collect every piece of a prize to redeem it.";

    public Node mainRuleGo = null!;
    public Node playBtn = null!;
    public Node ruleGo = null!;
    public Node boxRuleGo = null!;
    public Node boxPlayGo = null!;
    public TextView content1 = null!;
    public TextView content2 = null!;

    /// <summary>The shown block's button, which closes the rules.</summary>
    public override Node? MainButton => boxRuleGo.ActiveSelf ? boxPlayGo : playBtn;
    /// <summary>
    /// Back acts as the shown window's own button, since neither window has a separate close
    /// button.
    /// </summary>
    public override Node? BackButton => MainButton;

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static TipsPanel Build(Node pParent)
    {
        var node = PanelView.Root(pParent, "TipsPanel", out var main);
        var panel = node.Add<TipsPanel>();

        panel.mainRuleGo = main.CreateChild("mainRuleGo");
        panel.mainRuleGo.Stretch();
        var window = PanelView.Window(panel.mainRuleGo, new Vector2(620, 800), new Vector2(0, 10), "rules");
        BuildSymbols(window, new Vector2(0, 220));
        // The paid texts only fill the labels until OnShow, which overwrites both on each show.
        // The box texts further down never change, so their labels are not kept in fields.
        panel.content1 = PanelView.Paragraph(window, "content1", new Vector2(520, 120), new Vector2(0, 70), kPaid1, 34);
        panel.content2 = PanelView.Paragraph(window, "content2", new Vector2(520, 120), new Vector2(0, -60), kPaid2, 34);
        panel.ruleGo = window.CreateChild("ruleGo", new Vector2(320, 60));
        panel.ruleGo.AnchoredPosition = new Vector2(0, -150);
        // Alpha 0 keeps the shape unseen while it spans the full 320 by 60 node, so a press beside
        // the letters still counts.
        panel.ruleGo.Add(new RectShape { Color = new Color(1, 1, 1, 0) });
        var link = PanelView.Label(panel.ruleGo, "label", new Vector2(320, 56), Vector2.Zero, kRuleLink, 34,
            Color.FromRgb(150, 200, 255), false);
        var underline = link.Node.CreateChild("underline", new Vector2(240, 3));
        underline.AnchoredPosition = new Vector2(0, -22);
        underline.Add(new RectShape { Color = Color.FromRgb(150, 200, 255) });
        panel.playBtn = PanelView.GreenButton(window, "playBtn", new Vector2(0, -290), "PLAY", 300);

        panel.boxRuleGo = main.CreateChild("boxRuleGo");
        panel.boxRuleGo.Stretch();
        var box = PanelView.Window(panel.boxRuleGo, new Vector2(620, 640), new Vector2(0, 10), "rules");
        PanelView.Paragraph(box, "content1", new Vector2(520, 120), new Vector2(0, 130), kBox1, 34);
        PanelView.Paragraph(box, "content2", new Vector2(520, 120), new Vector2(0, 0), kBox2, 34);
        panel.boxPlayGo = PanelView.GreenButton(box, "boxPlayGo", new Vector2(0, -200), "OK", 300);

        PanelView.OnClick(panel.playBtn, panel.Hide);
        PanelView.OnClick(panel.boxPlayGo, panel.Hide);
        // Unlike the two buttons above, the link does not hide the panel itself.
        PanelView.OnClick(panel.ruleGo, SpinaraController.OpenPrivacy);
        node.SetActive(false);
        return panel;
    }

    /// <summary>Three equal symbols on a pay line, the match the rules talk about.</summary>
    static void BuildSymbols(Node pWindow, Vector2 pAt)
    {
        var line = PanelView.Inset(pWindow, "symbols", new Vector2(420, 150), pAt);
        for (var i = 0; i < 3; i++)
        {
            var cell = line.CreateChild("symbol" + i, new Vector2(120, 120));
            // Offsets are -130, 0 and 130: cells 120 wide leave gaps of 10, and the row spans 380
            // of the inset's 420.
            cell.AnchoredPosition = new Vector2((i - 1) * 130, 0);
            PanelView.Image(cell, GameResPool.kSlotsAtlas, "slots_1009");
        }
        var badge = PanelView.Label(line, "x3", new Vector2(90, 60), new Vector2(190, -55), "x3", 44, PanelView.kGold);
        badge.OutlineColor = PanelView.kGoldDark;
    }

    public override void OnShow()
    {
        var organic = VelboSDK.isOrganic;
        // Read on every show, so a changed install flag takes effect at the next opening without
        // rebuilding the panel.
        ruleGo.SetActive(!organic);
        content1.Text = organic ? kOrganic1 : kPaid1;
        content2.Text = organic ? kOrganic2 : kPaid2;
        var id = GameRuntimeData.tipsId;
        if (id != 1 && id != 2)
        {
            // Neither block would leave a backdrop with no way out; the main rules stand in.
            TLogger.Warning($"TipsPanel: unknown rules id {id}; showing the main rules");
            // Only the local copy changes; tipsId keeps its value, so the warning returns on each
            // show until a caller sets 1 or 2.
            id = 1;
        }
        // The id is 1 or 2 by now, so exactly one window is active. MainButton relies on this, as
        // it reads only boxRuleGo's state: a tipsId of 0 becomes 1, the main window shows and
        // playBtn is the button.
        mainRuleGo.SetActive(id == 1);
        boxRuleGo.SetActive(id == 2);
    }

    void Hide() => PanelMgr.HidePanel(this, true);
}
