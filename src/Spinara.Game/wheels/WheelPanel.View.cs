/*
 * Builds the lucky wheel's screen as a tree of nodes and hands the parts that change later to the
 * panel's fields. Build creates the root and adds the panel component first, because BuildWheel,
 * BuildResult and BuildButtons store their nodes and views in it as they go. Creation order
 * matters throughout, since later siblings are drawn over earlier ones. The root, the multiplier
 * strip and both buttons are left inactive, so the code that runs the wheel has to switch them on.
 * Slot angles, slot count and strip order come from WheelController, which keeps the picture in
 * step with its results.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>The lucky wheel's nodes, built in code on the 720×1280 design canvas (y up, origin at the centre).</summary>
public partial class WheelPanel
{
    public const string kNodeName = "WheelPanel";
    /// <summary>Cells of the multiplier strip: enough for the roll's 18 steps, the last multiplier and a view of five.</summary>
    public const int kLineCells = 30;
    public const float kWheelY = 22;
    /// <summary>The wheel is drawn a little under its art size, so the pointer clears the title.</summary>
    public const float kWheelScale = 0.94f;
    /// <summary>
    /// Radii are measured from the disc's centre before kWheelScale applies. The 70-high label box
    /// spans 187 to 257 and the 56-high icon 122 to 178, which leaves 9 units between them.
    /// </summary>
    public const float kLabelRadius = 222;
    public const float kIconRadius = 150;
    const string kCashPreview = "?";
    const string kSpinningText = "?";
    const float kLabelSize = 30;
    const float kLongLabelSize = 26;

    /// <summary>
    /// With kCellSpacing this gives a pitch of 132 per strip cell. The result badge uses the same
    /// size, so a multiplier looks equally large in both places.
    /// </summary>
    static readonly Vector2 kCellSize = new(120, 96);
    const float kCellSpacing = 12;
    static readonly Color kGold = Color.FromRgb(255, 204, 48);
    static readonly Color kGoldDark = Color.FromRgb(138, 74, 0);
    static readonly Color kGoldLight = Color.FromRgb(255, 243, 160);
    static readonly Color kNight = Color.FromRgb(26, 8, 46);
    static readonly Color kLabelOutline = Color.FromRgb(40, 10, 30);

    /// <summary>
    /// Types other than cash and coins get the clover, matching WheelController.Label, which gives
    /// those same types the "GOOD\nLUCK" text. A new prize type needs a case in both.
    /// </summary>
    static Sprite IconFor(int pType) => pType switch
    {
        GConst.kTokenId => GameResPool.LoadCommonSprite("ui_icon_cash"),
        GConst.kCoinId => GameResPool.LoadCommonSprite("ui_icon_coin"),
        _ => GameResPool.LoadSpinSprite(WheelArt.kClover),
    };

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static WheelPanel Build(Node pParent)
    {
        var root = pParent.CreateChild(kNodeName);
        root.Stretch();
        var panel = root.Add<WheelPanel>();

        // Built first so that it lies behind everything else on the panel.
        var bg = root.CreateChild("bgImg");
        bg.Stretch();
        // Takes every press the wheel does not use, so nothing of the hall underneath reacts.
        bg.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(WheelArt.kBackdrop), RaycastTarget = true });

        var title = root.CreateChild("title", new Vector2(440, 118));
        title.AnchoredPosition = new Vector2(0, 474);
        title.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(WheelArt.kTitle) });

        // The result must come after the wheel because they overlap slightly: the halo reaches
        // down to 22 - 346 × 0.94, about -303, while the result area starts at -362 + 70 = -292.
        BuildWheel(panel, root);
        BuildResult(panel, root);
        BuildButtons(panel, root);

        // Built last so that it is drawn over the rest.
        panel.resBar = ResBar.Build(root);
        // Hidden until the panel is opened, which WheelController.ShowUI does through PanelMgr.
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Splits the wheel in two: the holder carries position, scale and the parts that stand still
    /// (halos, hub, pointer), while wheelRect carries the disc, slots and bulbs. Turning wheelRect
    /// therefore leaves the pointer in place; a part that should spin belongs under wheelRect.
    /// </summary>
    static void BuildWheel(WheelPanel pPanel, Node pRoot)
    {
        var holder = pRoot.CreateChild("wheelGo", WheelArt.kDiscSize);
        holder.AnchoredPosition = new Vector2(0, kWheelY);
        holder.LocalScale = new Vector2(kWheelScale);
        var halo = holder.CreateChild("halo", new Vector2(700, 700));
        halo.Add(new SectorShape { Radius = 346, InnerRadius = 318, Color = kGold.WithAlpha(0.18f), Segments = 96 });
        // Shares the first halo's inner edge at 318 but ends at 332, so the two tints add up on
        // the inner half and the glow weakens outwards.
        var halo2 = holder.CreateChild("halo2", new Vector2(700, 700));
        halo2.Add(new SectorShape { Radius = 332, InnerRadius = 318, Color = kGoldLight.WithAlpha(0.25f), Segments = 96 });

        var wheel = holder.CreateChild("wheelRect", WheelArt.kDiscSize);
        pPanel.wheelRect = wheel;
        wheel.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(WheelArt.kDisc) });

        // Both arrays are indexed by slot number, the same index as WheelController.rewardList and
        // hitIndex.
        var numbers = new TextView[WheelController.kSlotCount];
        var icons = new ImageView[WheelController.kSlotCount];
        for (var i = 0; i < numbers.Length; i++)
        {
            // Turned with its segment: the slot's up points out from the centre.
            var slot = wheel.CreateChild("slot" + i, new Vector2(10, 10));
            // The minus sign pairs with WheelController.GetDestDegree, which turns the wheel by
            // the opposite angle less three turns. Slot 4 sits at -90; the wheel stops at 90 -
            // 1080 = -990; the sum is -1080, three whole turns, so the slot stands upright under
            // the pointer. Changing one sign alone would land on the wrong slot. At 22.5 degrees a
            // full ring takes 16 slots.
            slot.LocalRotation = -i * WheelController.kSlotDegree;
            var icon = slot.CreateChild("icon", new Vector2(60, 56));
            icon.AnchoredPosition = new Vector2(0, kIconRadius);
            icons[i] = icon.Add(new ImageView());
            var label = slot.CreateChild("number", new Vector2(116, 70));
            label.AnchoredPosition = new Vector2(0, kLabelRadius);
            numbers[i] = label.Add(new TextView
            {
                Text = "", FontSize = 30, Color = Color.White, Outline = true, OutlineWidth = 3, OutlineColor = kLabelOutline,
            });
        }
        pPanel.numbers = numbers;
        pPanel.icons = icons;

        // Lights in the rim, turning with the wheel and chasing.
        var bulbs = wheel.CreateChild("bulbs");
        bulbs.Stretch();
        var blink = bulbs.Add<BulbBlink>();
        blink.onColor = Color.FromRgb(255, 252, 214);
        blink.offColor = Color.FromRgb(255, 140, 40);
        for (var i = 0; i < WheelController.kSlotCount * 2; i++)
        {
            // Bulbs are half a slot, 11.25 degrees, apart, and the result is in radians. Bulb 0
            // lies 11.25 degrees from slot 0's angle and bulb 1 lies 22.5 degrees from it, so
            // bulbs alternate between slot angles and the midpoints between them.
            var a = (WheelArt.SlotAngle(0) - (i + 1) * WheelController.kSlotDegree / 2) * (MathF.PI / 180f);
            var bulb = bulbs.CreateChild("bulb" + i, new Vector2(20, 20));
            bulb.AnchoredPosition = ArtPen.Dir(a) * 306;
            var glow = bulb.CreateChild("glow", new Vector2(24, 24));
            glow.Add(new SectorShape { Radius = 11, Color = new Color(1, 0.95f, 0.7f, 0.4f), Segments = 16 });
            // The small disc is what the blinker receives, in order around the rim; the glow is
            // not registered and keeps its colour.
            blink.Add(bulb.Add(new SectorShape { Radius = 6.5f, Color = Color.White, Segments = 16 }));
        }

        var hub = holder.CreateChild("hub", WheelArt.kHubSize);
        hub.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(WheelArt.kHub) });

        var pointer = holder.CreateChild("pointer", WheelArt.kPointerSize);
        // Half the height is added so that the lower edge stays at 286 - 4 = 282 whatever the
        // art's height: at 80 high the centre is 322 and the edge 322 - 40 = 282.
        pointer.AnchoredPosition = new Vector2(0, 286 + WheelArt.kPointerSize.Y / 2 - 4);
        pointer.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(WheelArt.kPointer) });
    }

    /// <summary>
    /// Builds two views centred on the same spot, the result frame and the rolling strip. The frame
    /// is left active and the strip inactive; showing both would draw the strip over the frame.
    /// </summary>
    static void BuildResult(WheelPanel pPanel, Node pRoot)
    {
        var area = pRoot.CreateChild("resultArea", new Vector2(680, 140));
        area.AnchoredPosition = new Vector2(0, -362);

        // The result frame: the landing slot's prize and the multiplier on it.
        var frame = area.CreateChild("resultGo", new Vector2(460, 130));
        pPanel.resultGo = frame;
        // Called before the content is added, otherwise the plate would cover it.
        Plate(frame);
        var caption = frame.CreateChild("caption", new Vector2(260, 34));
        caption.AnchoredPosition = new Vector2(-70, 38);
        caption.Add(new TextView { Text = "YOUR PRIZE", FontSize = 24, Color = kGoldLight });
        var icon = frame.CreateChild("prizeIcon", new Vector2(64, 58));
        icon.AnchoredPosition = new Vector2(-168, -12);
        pPanel.prizeIcon = icon.Add(new ImageView());
        var prize = frame.CreateChild("prizeLabel", new Vector2(200, 60));
        prize.AnchoredPosition = new Vector2(-36, -12);
        pPanel.prizeLabel = prize.Add(new TextView
        {
            Text = "", FontSize = 46, Color = kGold, Outline = true, OutlineWidth = 3, OutlineColor = kGoldDark,
        });
        var times = frame.CreateChild("times", new Vector2(40, 40));
        times.AnchoredPosition = new Vector2(90, -2);
        times.Add(new TextView { Text = "×", FontSize = 40, Color = Color.White });
        var badge = frame.CreateChild("result", kCellSize);
        badge.AnchoredPosition = new Vector2(160, 0);
        pPanel.result = badge.Add(new ImageView());

        // The alternative: the strip of multipliers rolling under a marker.
        var strip = area.CreateChild("result2Go", new Vector2(680, 140));
        pPanel.result2Go = strip;
        Plate(strip);
        // Five cells without a trailing gap: 5 × 132 - 12 = 648, which leaves 16 units of the
        // 680-wide plate on either side.
        var window = strip.CreateChild("window", new Vector2(5 * (kCellSize.X + kCellSpacing) - kCellSpacing, 110));
        window.Add(new RectShape { Color = kNight, CornerRadius = 16 });
        window.Add<ClipRect>();
        var line = window.CreateChild("lineRect", new Vector2(kLineCells * (kCellSize.X + kCellSpacing), kCellSize.Y));
        // Anchor and pivot at the left edge make x = 0 show cells 0 to 4, and every 132 units to
        // the left advance one cell. At x = 0 the middle cell is 2, centred at 2 × 132 + 60 = 324,
        // half the window, and it shows ×1 (kOneShowIndex).
        line.SetAnchor(new Vector2(0, 0.5f));
        line.Pivot = new Vector2(0, 0.5f);
        pPanel.lineRect = line;
        pPanel.group = line.Add(new GridLayout { CellSize = kCellSize, Spacing = new Vector2(kCellSpacing, 0), ConstraintCount = kLineCells });
        for (var i = 0; i < kLineCells; i++)
        {
            var cell = line.CreateChild("cell" + i);
            // The pattern repeats in mutiUIShow's order, so a cell's multiplier follows from its
            // index: cell 7 gives 7 % 5 = 2, which is ×1.
            cell.Add(new ImageView { Sprite = GameResPool.GetWheelSprite(i % WheelController.mutiUIShow.Length) });
        }
        // Shade at both ends of the window, so the strip reads as running past.
        for (var side = -1; side <= 1; side += 2)
        {
            var shade = window.CreateChild(side < 0 ? "shadeLeft" : "shadeRight", new Vector2(90, 110));
            // Puts the shade flush with the window's edge: 324 - 45 = 279, covering 234 to 324,
            // three quarters of the outermost cell.
            shade.AnchoredPosition = new Vector2(side * (window.SizeDelta.X / 2 - 45), 0);
            shade.Add(new RectShape { Color = new Color(0.1f, 0.02f, 0.18f, 0.55f), CornerRadius = 14 });
        }
        // The marker is two cells right of the strip's start, over the window's middle cell.
        var marker = strip.CreateChild("marker", new Vector2(kCellSize.X + 12, 124));
        marker.Add(new RectShape { Fill = false, Color = kGold, CornerRadius = 18, OutlineWidth = 6, OutlineColor = kGold });
        for (var side = -1; side <= 1; side += 2)
        {
            var arrow = strip.CreateChild(side < 0 ? "arrowDown" : "arrowUp", new Vector2(36, 24));
            // The sign flips the sides: side -1, arrowDown, sits at y = +70 on the plate's top
            // edge, and side 1 at -70 on the bottom edge.
            arrow.AnchoredPosition = new Vector2(0, side * -70);
            arrow.Add(new SectorShape
            {
                Radius = 18, StartDeg = side < 0 ? 240 : 60, EndDeg = side < 0 ? 300 : 120, Color = kGold, Segments = 2,
            });
        }
        strip.SetActive(false);
    }

    /// <summary>
    /// Adds three layers to the node, back to front: shadow, body and shine.
    /// </summary>
    static void Plate(Node pNode)
    {
        var shadow = pNode.CreateChild("shadow");
        shadow.Stretch();
        shadow.AnchoredPosition = new Vector2(4, -8);
        shadow.Add(new RectShape { Color = new Color(0, 0, 0, 0.35f), CornerRadius = 30 });
        var body = pNode.CreateChild("body");
        body.Stretch();
        body.Add(new RectShape { Color = kNight.WithAlpha(0.92f), CornerRadius = 30, OutlineWidth = 5, OutlineColor = kGold });
        var shine = pNode.CreateChild("shine");
        shine.AnchorMin = new Vector2(0, 0.6f);
        shine.AnchorMax = Vector2.One;
        // The anchors select the top 40 percent and the negative size insets it: on the 460 × 130
        // frame the shine is 436 wide and 52 - 12 = 40 high.
        shine.SizeDelta = new Vector2(-24, -12);
        shine.Add(new RectShape { Color = new Color(1, 1, 1, 0.07f), CornerRadius = 20 });
    }

    /// <summary>
    /// Creates both buttons hidden and wires no action to them. The column is tight: the result
    /// area ends at -432, the ad button spans -444 to -560, and the decline button -568 to -632, 8
    /// units above the canvas edge at -640.
    /// </summary>
    static void BuildButtons(WheelPanel pPanel, Node pRoot)
    {
        var ad = pRoot.CreateChild("adBtn", new Vector2(420, 116));
        ad.AnchoredPosition = new Vector2(0, -502);
        // The pressable area; the art lives on a child so the press scale and the pulse do not fight.
        ad.Add(new RectShape { Color = Color.Clear, CornerRadius = 58, RaycastTarget = true });
        ad.Add<UScale>();
        pPanel.adBtn = ad;
        var body = ad.CreateChild("body");
        body.Stretch();
        body.Add(new ImageView { Sprite = GameResPool.LoadCommonSprite("ui_btn_green") });
        var play = body.CreateChild("play", WheelArt.kPlaySize);
        play.AnchoredPosition = new Vector2(-140, 6);
        play.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(WheelArt.kPlay) });
        var text = body.CreateChild("text", new Vector2(300, 80));
        text.AnchoredPosition = new Vector2(36, 6);
        text.Add(new TextView
        {
            Text = "MULTIPLY", FontSize = 48, Color = Color.White, Outline = true, OutlineWidth = 4,
            OutlineColor = Color.FromRgb(10, 80, 20),
        });
        // Runs without end from build time, swelling for 0.6 s and shrinking for 0.6 s.
        body.TweenScale(1.05f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        ad.SetActive(false);

        var no = pRoot.CreateChild("noThanksGo", new Vector2(280, 64));
        no.AnchoredPosition = new Vector2(0, -600);
        // The clear rectangle makes the whole 280 × 64 area pressable rather than just the
        // lettering.
        no.Add(new RectShape { Color = Color.Clear, RaycastTarget = true });
        no.Add<UScale>();
        var noText = no.CreateChild("text", new Vector2(280, 64));
        noText.Add(new TextView { Text = "NO, THANKS", FontSize = 34, Color = new Color(1, 1, 1, 0.8f) });
        var underline = no.CreateChild("underline", new Vector2(190, 3));
        underline.AnchoredPosition = new Vector2(0, -20);
        underline.Add(new RectShape { Color = new Color(1, 1, 1, 0.5f) });
        pPanel.noThanksGo = no;
        no.SetActive(false);
    }
}
