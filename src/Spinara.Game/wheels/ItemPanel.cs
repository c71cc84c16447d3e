/*
 * Shows the puzzle prize last picked on the spin wheel, with its picture, name and redeem count.
 * Build creates the node tree hidden and fills the view fields, OnInit binds the OK button, and
 * OnShow fills in the content at each showing. The prize arrives through the shared
 * SpinController.clickId, so that must be set before the panel is shown.
 */
using System.Globalization;
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>Explains one puzzle prize: its name, its picture and how many pieces redeem it.</summary>
public class ItemPanel : PanelBase
{
    public const string kContentFormat = "Redeem {0} Puzzles for one {1}";
    public const string kOkText = "OK";

    public Node okBtn = null!;

    /// <summary>
    /// Main and back both resolve to OK, so every way out runs the one click callback bound in
    /// OnInit.
    /// </summary>
    public override Node? MainButton => okBtn;
    public override Node? BackButton => okBtn;
    public TextView contentLabel = null!;
    public TextView titleLabel = null!;
    public ImageView icon = null!;

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static ItemPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("ItemPanel");
        node.Stretch();
        node.Add(new RectShape { Color = new Color(0.04f, 0, 0.1f, 0.7f), RaycastTarget = true });
        var panel = node.Add<ItemPanel>();
        // The pop animation works on this child; the dimmed backdrop sits on the root, outside it.
        var main = node.CreateChild(kAnimChildName);
        main.Stretch();
        var board = SmallPanels.Board(main, new Vector2(600, 640), null);
        var title = board.CreateChild("titleLabel", new Vector2(540, 70));
        title.AnchoredPosition = new Vector2(0, 250);
        panel.titleLabel = title.Add(new TextView
        {
            FontSize = 42, Color = Color.FromRgb(255, 226, 90), Outline = true, OutlineWidth = 4, OutlineColor = Color.FromRgb(74, 30, 0),
        });
        var glow = board.CreateChild("glow", SpinArt.kEffectSize);
        glow.AnchoredPosition = new Vector2(0, 60);
        glow.BlocksInput = false;
        glow.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kEffect), Color = new Color(1, 1, 1, 0.45f) });
        var pic = board.CreateChild("icon", new Vector2(220, 220));
        pic.AnchoredPosition = new Vector2(0, 60);
        panel.icon = pic.Add(new ImageView());
        var content = board.CreateChild("contentLabel", new Vector2(520, 100));
        content.AnchoredPosition = new Vector2(0, -120);
        panel.contentLabel = content.Add(new TextView { FontSize = 32, Color = Color.White, Wrap = true });
        panel.okBtn = SmallPanels.Button(board, "okBtn", kOkText, new Vector2(0, -235));
        node.SetActive(false);
        return panel;
    }

    public override void OnInit()
    {
        if (data.hasInit) return;
        UClickListener.Get(okBtn).clickCallback = (_, _) => PanelMgr.HidePanel(this, true);
        base.OnInit();
    }

    public override void OnShow()
    {
        var k = SpinController.clickId;
        icon.Sprite = GameResPool.LoadSpinSprite(SpinArt.kPrizePrefix + k);
        // An id without a name is logged and shown with an empty name; the panel still opens.
        if (!GConfig.puzzleNames.TryGetValue(k, out var name))
        {
            TLogger.Error("ItemPanel: prize " + k + " has no name");
            name = "";
        }
        titleLabel.Text = name;
        var wheel = ConfigHelper.sConfig?.wheel;
        var position = k - RiskSystem.kFirstPuzzleId;
        // The id's offset from kFirstPuzzleId indexes requireCount: an id 2 above it reads
        // requireCount[2]. With no configuration loaded, or an offset outside the list, the count
        // shown is 0.
        var needed = wheel != null && position >= 0 && position < wheel.requireCount.Count ? wheel.requireCount[position] : 0;
        contentLabel.Text = string.Format(CultureInfo.CurrentCulture, kContentFormat, needed, name);
    }
}
