/*
 * Builds the level screen as one node tree and fills the panel fields that the rest of the panel
 * works with. Build creates the root and the panel component, then passes the panel and a parent
 * node down through BuildMachine, BuildStartButton and BuildHand, and BuildMachine passes them on
 * to the jackpot, reel and counter steps. The order of creation matters, because later siblings
 * are drawn over earlier ones. BuildReels joins one SlotMachine to its SlotAttr strips, which fill
 * themselves with symbols later. Only the jackpot row is laid out again afterwards, by
 * LayoutJackpot, while BulbBlink recolours the frame's bulbs as time passes.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>The level screen's nodes, built in code on the 720×1280 design canvas (y up, origin at the centre).</summary>
public partial class SlotsPanel
{
    public const string kNodeName = "SlotsPanel";
    /// <summary>
    /// Has to stay above 4, since a roll scrolls itemCount − 4 rows: here 8 rows of 190, or 1520
    /// units. Image 11 then stands where image 3 stood.
    /// </summary>
    public const int kItemCount = 12;
    /// <summary>
    /// Serves as both the row step of the strip and the height of the reel window, so exactly one
    /// row fits the window; a 158 high symbol keeps 16 units free above and below.
    /// </summary>
    public const float kItemDistance = 190;
    /// <summary>
    /// Seconds for the scroll alone. With the 0.1 s gap between reels and the 0.2 s shake, the
    /// third reel stops about 1.6 s after the first one starts.
    /// </summary>
    public const float kRollSpeed = 1.2f;

    /// <summary>
    /// Equal to the x of the "JACKPOT" caption in BuildJackpot; move both together, or the amount
    /// is no longer centred under its caption.
    /// </summary>
    const float kJackpotCentreX = 60;
    const float kJackpotRowY = -22;
    /// <summary>
    /// Width of the "$" node. LayoutJackpot takes half of it to get from the text's right edge to
    /// the node's centre, so the node must be created with this same width.
    /// </summary>
    const float kDollarBox = 70;
    const float kNumberBox = 300;

    /// <summary>
    /// Null until BuildJackpot has run, which LayoutJackpot checks for.
    /// </summary>
    TextView? mDollarSign;

    static readonly Vector2 kReelWindow = new(178, kItemDistance);
    static readonly Vector2 kSymbolSize = new(158, 158);
    /// <summary>
    /// Distance between reel centres. Windows 178 wide leave gaps of 16, and the three together
    /// span 2 × 194 + 178 = 566 of the 600 wide machine node.
    /// </summary>
    const float kReelPitch = 194;

    static readonly Color kGold = Color.FromRgb(255, 200, 46);
    static readonly Color kGoldLight = Color.FromRgb(255, 236, 150);
    static readonly Color kGoldDark = Color.FromRgb(150, 78, 0);
    static readonly Color kNight = Color.FromRgb(26, 8, 46);
    static readonly Color kCream = Color.FromRgb(255, 250, 236);
    static readonly Color kShadow = new(0, 0, 0, 0.35f);
    static readonly Color kSpinRed = Color.FromRgb(232, 36, 64);
    static readonly Color kSpinRedDark = Color.FromRgb(120, 0, 28);
    static readonly Color kBulbOn = Color.FromRgb(255, 252, 214);
    static readonly Color kBulbOff = Color.FromRgb(255, 120, 40);

    /// <summary>Builds the whole screen, hidden, under a stretched node "SlotsPanel" of <paramref name="pParent"/>.</summary>
    public static SlotsPanel Build(Node pParent)
    {
        ArgumentNullException.ThrowIfNull(pParent);
        if (UTweenAnim.monoObj == null) UTweenAnim.Build(pParent);

        var root = pParent.CreateChild(kNodeName);
        root.Stretch();
        // Added before any child exists; the steps below fill its fields one by one, so code that
        // runs on adding the component can't count on them.
        var panel = root.Add<SlotsPanel>();

        var main = root.CreateChild("mainUI");
        main.Stretch();
        panel.mainUI = main;

        var bg = main.CreateChild("bgImg");
        bg.Stretch();
        // Catches the touches the level does not use, so nothing behind the level is pressed.
        panel.bgImg = bg.Add(new ImageView { RaycastTarget = true });
        // Created between the background and the title, so it darkens the background image only
        // and leaves everything created later at full brightness.
        var dim = main.CreateChild("bgDim");
        dim.Stretch();
        dim.Add(new RectShape { Color = new Color(0.05f, 0, 0.12f, 0.22f) });

        var title = main.CreateChild("titleImg", new Vector2(560, 170));
        title.AnchoredPosition = new Vector2(0, 425);
        panel.titleImg = title.Add(new ImageView());

        BuildMachine(panel, main);

        var tips = main.CreateChild("tipsLabel", new Vector2(640, 64));
        tips.AnchoredPosition = new Vector2(0, -368);
        panel.tipsLabel = tips.Add(new TextView
        {
            Text = kTipsShow, FontSize = 46, Color = Color.White, Outline = true, OutlineWidth = 4,
            OutlineColor = Color.FromRgb(70, 10, 90),
        });

        BuildStartButton(panel, main);
        BuildHand(panel, main);

        // Built last so that it is drawn over the level's art.
        panel.resBar = ResBar.Build(main);

        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Stacks the cabinet from back to front: shadow, gold frame, rim, bulbs, blue body, then the
    /// jackpot, reels and counter on top of the body.
    /// </summary>
    static void BuildMachine(SlotsPanel pPanel, Node pMain)
    {
        var machine = pMain.CreateChild("machine", new Vector2(680, 630));
        machine.AnchoredPosition = new Vector2(0, -5);
        var shadow = machine.CreateChild("shadow", new Vector2(690, 636));
        shadow.AnchoredPosition = new Vector2(0, -14);
        shadow.Add(new RectShape { Color = kShadow, CornerRadius = 60 });
        var frame = machine.CreateChild("frame");
        frame.Stretch();
        frame.Add(new RectShape { Color = kGold, CornerRadius = 56, OutlineWidth = 6, OutlineColor = kGoldDark });
        // With anchors stretched to the parent's corners, a size is the difference from the
        // parent's size: −16 makes the rim 664 × 614, 8 units inside the frame on each side.
        var rim = machine.CreateChild("rim", new Vector2(-16, -16));
        rim.AnchorMin = Vector2.Zero;
        rim.AnchorMax = Vector2.One;
        rim.Add(new RectShape { Fill = false, Color = kGoldLight, CornerRadius = 50, OutlineWidth = 3, OutlineColor = kGoldLight });
        // The size must repeat that of the machine node above. The body leaves a gold band 27 wide
        // on each side, so an inset of 13 puts the bulbs along its middle.
        BuildBulbs(machine, new Vector2(680, 630), 13);

        var body = machine.CreateChild("slotsBg", new Vector2(-54, -54));
        body.AnchorMin = Vector2.Zero;
        body.AnchorMax = Vector2.One;
        pPanel.slotsBg = body.Add(new RectShape
        {
            Color = Color.FromRgb(67, 110, 219), CornerRadius = 40, OutlineWidth = 5, OutlineColor = kGoldDark,
        });
        var gloss = body.CreateChild("gloss", new Vector2(-24, 0));
        gloss.AnchorMin = new Vector2(0, 0.55f);
        gloss.AnchorMax = new Vector2(1, 1);
        // Replaces the size given at creation, now that the anchors span the top 45% of the body.
        // Together with the shift of −7 below, the 14 units taken off the height all become a gap
        // at the top edge.
        gloss.SizeDelta = new Vector2(-24, -14);
        gloss.AnchoredPosition = new Vector2(0, -7);
        gloss.Add(new RectShape { Color = new Color(1, 1, 1, 0.14f), CornerRadius = 34 });
        var floor = body.CreateChild("floor");
        floor.AnchorMin = Vector2.Zero;
        floor.AnchorMax = new Vector2(1, 0.3f);
        floor.SizeDelta = new Vector2(-24, -12);
        floor.Add(new RectShape { Color = new Color(0, 0, 0, 0.16f), CornerRadius = 30 });

        BuildJackpot(pPanel, machine);
        BuildReels(pPanel, machine);
        BuildCounter(pPanel, machine);
    }

    /// <summary>Marquee bulbs along the frame's gold band; <see cref="BulbBlink"/> lets them chase.</summary>
    static void BuildBulbs(Node pMachine, Vector2 pSize, float pInset)
    {
        var holder = pMachine.CreateChild("bulbs");
        holder.Stretch();
        var blink = holder.Add<BulbBlink>();
        blink.onColor = kBulbOn;
        blink.offColor = kBulbOff;
        // For 680 × 630 and an inset of 13 this gives 327 and 302, the distances from the centre
        // to the lines the bulbs sit on.
        var halfW = pSize.X / 2 - pInset;
        var halfH = pSize.Y / 2 - pInset;
        const int across = 10, down = 10;
        var index = 0;
        for (var i = 0; i < across; i++)
        {
            // Spreads the bulbs evenly and keeps 40 units clear of each corner: x runs from −287
            // to 287 in steps of 574 / 9, about 63.8. The division is done in float, and the count
            // must be above 1.
            var x = -halfW + 40 + (2 * halfW - 80) * i / (across - 1);
            // Each pass adds a top bulb and its mirror image through the centre, so the top row
            // gets the even indexes and the bottom row the odd ones, which is the parity Paint
            // goes by.
            AddBulb(holder, blink, new Vector2(x, halfH), index++);
            AddBulb(holder, blink, new Vector2(-x, -halfH), index++);
        }
        for (var i = 0; i < down; i++)
        {
            // The same spacing for the sides, from −262 to 262. The index carries on from 20, so
            // the right side is even and the left side odd.
            var y = -halfH + 40 + (2 * halfH - 80) * i / (down - 1);
            AddBulb(holder, blink, new Vector2(halfW, y), index++);
            AddBulb(holder, blink, new Vector2(-halfW, -y), index++);
        }
    }

    static void AddBulb(Node pHolder, BulbBlink pBlink, Vector2 pAt, int pIndex)
    {
        var bulb = pHolder.CreateChild("bulb" + pIndex, new Vector2(18, 18));
        bulb.AnchoredPosition = pAt;
        var glow = bulb.CreateChild("glow", new Vector2(26, 26));
        glow.Add(new SectorShape { Radius = 12, Color = new Color(1, 0.95f, 0.7f, 0.35f), Segments = 16 });
        // Only the inner disc is handed to the blinker; the glow keeps its colour. The position in
        // the blinker's list decides the phase, so bulbs have to be added in index order.
        pBlink.Add(bulb.Add(new SectorShape { Radius = 7, Color = kBulbOn, Segments = 16 }));
    }

    static void BuildJackpot(SlotsPanel pPanel, Node pMachine)
    {
        var plate = pMachine.CreateChild("jackpotGo", new Vector2(560, 150));
        plate.AnchoredPosition = new Vector2(0, 188);
        plate.Add(new RectShape { Color = kNight.WithAlpha(0.9f), CornerRadius = 32, OutlineWidth = 5, OutlineColor = kGold });
        var shine = plate.CreateChild("shine");
        shine.AnchorMin = new Vector2(0, 0.55f);
        shine.AnchorMax = Vector2.One;
        shine.SizeDelta = new Vector2(-20, -10);
        shine.Add(new RectShape { Color = new Color(1, 1, 1, 0.07f), CornerRadius = 24 });

        var iconBack = plate.CreateChild("iconBack", new Vector2(132, 132));
        iconBack.AnchoredPosition = new Vector2(-200, 0);
        iconBack.Add(new SectorShape { Radius = 62, Color = kGold.WithAlpha(0.25f), Segments = 40 });
        var icon = plate.CreateChild("targetIcon", new Vector2(118, 118));
        icon.AnchoredPosition = new Vector2(-200, 0);
        pPanel.targetIcon = icon.Add(new ImageView());

        var caption = plate.CreateChild("caption", new Vector2(360, 44));
        caption.AnchoredPosition = new Vector2(60, 40);
        caption.Add(new TextView
        {
            Text = "JACKPOT", FontSize = 34, Color = kGoldLight, Outline = true, OutlineWidth = 2, OutlineColor = kGoldDark,
        });
        var dollar = plate.CreateChild("dollarSign", new Vector2(kDollarBox, 84));
        dollar.AnchoredPosition = new Vector2(-60, kJackpotRowY);
        // Right-aligned, while the number is left-aligned, so the two texts meet at the shared
        // edge of their boxes. LayoutJackpot's sums rest on this pairing.
        pPanel.mDollarSign = dollar.Add(new TextView
        {
            Text = "$", FontSize = 70, Align = TextAlign.MiddleRight, Color = Color.FromRgb(120, 240, 120),
            Outline = true, OutlineWidth = 4, OutlineColor = Color.FromRgb(0, 70, 20),
        });
        var number = plate.CreateChild("numberLabel", new Vector2(kNumberBox, 84));
        number.AnchoredPosition = new Vector2(128, kJackpotRowY);
        pPanel.numberLabel = number.Add(new TextView
        {
            Text = "0", FontSize = 78, Align = TextAlign.MiddleLeft, Color = kGold, Outline = true, OutlineWidth = 5,
            OutlineColor = kGoldDark,
        });
    }

    /// <summary>Centres "$" and the jackpot number together under the caption, whatever the number's width.</summary>
    void LayoutJackpot()
    {
        // Works from measured text widths, so it has to run again after the number's text changes.
        if (mDollarSign == null) return;
        var dollarWidth = mDollarSign.PreferredSize.X;
        // Capped at the box width, so that a very long number can't push the "$" further left than
        // a full box would.
        var numberWidth = Math.Min(numberLabel.PreferredSize.X, kNumberBox);
        // With a "$" 40 wide and a number 160 wide, left is 60 − 100 = −40. The "$" box is then
        // centred at −35 and ends at 0, the number box is centred at 150 and starts at 0, and the
        // texts cover −40 to 160, centred on 60.
        var left = kJackpotCentreX - (dollarWidth + numberWidth) / 2;
        mDollarSign.Node.AnchoredPosition = new Vector2(left + dollarWidth - kDollarBox / 2, kJackpotRowY);
        numberLabel.Node.AnchoredPosition = new Vector2(left + dollarWidth + kNumberBox / 2, kJackpotRowY);
    }

    static void BuildReels(SlotsPanel pPanel, Node pMachine)
    {
        var area = pMachine.CreateChild("reelArea", new Vector2(612, 236));
        area.AnchoredPosition = new Vector2(0, -32);
        area.Add(new RectShape { Color = kNight, CornerRadius = 30, OutlineWidth = 5, OutlineColor = kGoldDark });

        var machineNode = area.CreateChild("slotMachine", new Vector2(600, kItemDistance));
        // The set is the level's three symbols and the shared A, J, Q, K and cash; the blank is left out so the
        // strips always look alive. Entries 0..2 are replaced when a level opens.
        var sprites = new Sprite[8];
        for (var i = 0; i < SlotMachine.kLevelSymbolCount; i++)
            sprites[i] = GameResPool.LoadSlotsSprite(SlotsRewardExtension.SymbolName(GConst.kGKId1, i + 1));
        // Fills entries 3 to 7 with the five symbols whose indexes count up from A, so those must
        // stay consecutive. Together with the three above they use up the array of 8.
        for (var i = 0; i < 5; i++)
            sprites[SlotMachine.kLevelSymbolCount + i] = GameResPool.LoadSlotsSprite(SlotsRewardExtension.Transfer(SlotsRewardType.A.GetIndex() + i).GetResId(0));
        // The symbols are set in the initializer, before Add, so SlotMachine.OnCreate can build
        // its bag from the full array.
        var machine = machineNode.Add(new SlotMachine { showSprites = sprites });
        pPanel.slotMachine = machine;

        // Must match kReelCount: with fewer reels SlotMachine.OnStop never reaches its count and
        // the spin never ends, and with more StartReels reads past the three results.
        var reels = new SlotAttr[SlotMachine.kReelCount];
        // Makes both the first item and the images of the strip, so all share one size.
        var symbol = new Template("item", static parent =>
        {
            var item = parent.CreateChild("item", kSymbolSize);
            item.Add(new ImageView());
            return item;
        });
        for (var i = 0; i < reels.Length; i++)
        {
            // SlotAttr finds its SlotMachine two levels up, from strip to window to this machine
            // node. A node put in between would leave the reel without symbols.
            var window = machineNode.CreateChild("reel" + i, kReelWindow);
            window.AnchoredPosition = new Vector2((i - 1) * kReelPitch, 0);
            window.Add(new RectShape { Color = kCream, CornerRadius = 22 });
            // Hides the rest of the strip, which is 12 rows or 2280 units tall, outside the
            // one-row window.
            window.Add<ClipRect>();
            // The strip rests one row lower than this, which puts row 3 of the strip on the pay line.
            var strip = window.CreateChild("strip");
            // Gives −380. SlotAttr.Build lowers the strip by one more row to −570, where image 3,
            // 570 up the strip, is centred in the window. After the roll the strip is at −2090 and
            // image 11, 2090 up, is centred instead.
            strip.AnchoredPosition = new Vector2(0, -(SlotAttr.kPayRow - 1) * kItemDistance);
            var item = symbol.Instantiate(strip);
            // Both the item and the template are required: without either one the reel stays empty
            // and reports its stop at once when rolled.
            var reel = strip.Add(new SlotAttr
            {
                itemCount = kItemCount, itemDistance = kItemDistance, speed = kRollSpeed, defaultItem = item,
                itemTemplate = symbol,
            });
            reels[i] = reel;
            // Shading at both ends of the window makes the strip read as a turning drum.
            AddShade(window, true);
            AddShade(window, false);
        }
        // Left to right, since SlotMachine gives reel i the result at index i and starts the reels
        // in this order.
        machine.slotAttr = reels;

        // The sector opens outwards from its centre, so its tip points in at the pay line, 15
        // units from the outer reel window's edge at −283.
        var left = area.CreateChild("payLeft", new Vector2(40, 40));
        left.AnchoredPosition = new Vector2(-298, 0);
        left.Add(new SectorShape { Radius = 34, StartDeg = 150, EndDeg = 210, Color = kSpinRed, Segments = 4 });
        var right = area.CreateChild("payRight", new Vector2(40, 40));
        right.AnchoredPosition = new Vector2(298, 0);
        right.Add(new SectorShape { Radius = 34, StartDeg = -30, EndDeg = 30, Color = kSpinRed, Segments = 4 });
    }

    /// <summary>
    /// Anchors and pivot all lie on the chosen edge, so the 30 high band grows from it into the
    /// window at full width. The 12 high strip on the same edge darkens it further. Call it after
    /// the strip is created, or the symbols cover the shading.
    /// </summary>
    static void AddShade(Node pWindow, bool pTop)
    {
        var shade = pWindow.CreateChild(pTop ? "shadeTop" : "shadeBottom");
        shade.AnchorMin = new Vector2(0, pTop ? 1 : 0);
        shade.AnchorMax = new Vector2(1, pTop ? 1 : 0);
        shade.Pivot = new Vector2(0.5f, pTop ? 1 : 0);
        shade.SizeDelta = new Vector2(0, 30);
        shade.Add(new RectShape { Color = new Color(0.2f, 0.1f, 0.3f, 0.16f), CornerRadius = 14 });
        var deep = shade.CreateChild("deep");
        deep.AnchorMin = new Vector2(0, pTop ? 1 : 0);
        deep.AnchorMax = new Vector2(1, pTop ? 1 : 0);
        deep.Pivot = new Vector2(0.5f, pTop ? 1 : 0);
        deep.SizeDelta = new Vector2(0, 12);
        deep.Add(new RectShape { Color = new Color(0.2f, 0.1f, 0.3f, 0.18f), CornerRadius = 6 });
    }

    /// <summary>
    /// The pill spans y −264 to −192, below the reel area, which ends at −150, and above the body's
    /// lower edge at −288.
    /// </summary>
    static void BuildCounter(SlotsPanel pPanel, Node pMachine)
    {
        var pill = pMachine.CreateChild("countGo", new Vector2(320, 72));
        pill.AnchoredPosition = new Vector2(0, -228);
        pill.Add(new RectShape { Color = kNight.WithAlpha(0.92f), CornerRadius = 36, OutlineWidth = 4, OutlineColor = kGold });
        var caption = pill.CreateChild("caption", new Vector2(180, 60));
        caption.AnchoredPosition = new Vector2(-50, 0);
        caption.Add(new TextView { Text = "SPINS", FontSize = 30, Color = kGoldLight });
        var count = pill.CreateChild("countLabel", new Vector2(140, 64));
        count.AnchoredPosition = new Vector2(70, 0);
        pPanel.countLabel = count.Add(new TextView
        {
            Text = "5/5", FontSize = 44, Color = Color.White, Outline = true, OutlineWidth = 3, OutlineColor = kGoldDark,
        });
    }

    static void BuildStartButton(SlotsPanel pPanel, Node pMain)
    {
        var btn = pMain.CreateChild("startBtn", new Vector2(440, 150));
        btn.AnchoredPosition = new Vector2(0, -492);
        // The pressable area; the button's art lives on children so the press scale and the pulse do not fight.
        btn.Add(new RectShape { Color = Color.Clear, CornerRadius = 75, RaycastTarget = true });
        btn.Add<UScale>();
        pPanel.startBtn = btn;

        var body = btn.CreateChild("body");
        body.Stretch();
        var shadow = body.CreateChild("shadow", new Vector2(440, 150));
        shadow.AnchoredPosition = new Vector2(0, -12);
        shadow.Add(new RectShape { Color = kShadow, CornerRadius = 75 });
        var rim = body.CreateChild("rim", new Vector2(440, 150));
        rim.Add(new RectShape { Color = kGold, CornerRadius = 75, OutlineWidth = 4, OutlineColor = kGoldDark });
        // 28 smaller than the rim both ways, which leaves a gold border of 14. Each radius here is
        // half its shape's height, giving round ends; change the two together.
        var face = body.CreateChild("face", new Vector2(412, 122));
        face.Add(new RectShape { Color = kSpinRed, CornerRadius = 61, OutlineWidth = 3, OutlineColor = kSpinRedDark });
        var lower = face.CreateChild("lower", new Vector2(392, 52));
        lower.AnchoredPosition = new Vector2(0, -28);
        lower.Add(new RectShape { Color = new Color(0.45f, 0, 0.1f, 0.35f), CornerRadius = 26 });
        var gloss = face.CreateChild("gloss", new Vector2(372, 50));
        gloss.AnchoredPosition = new Vector2(0, 28);
        gloss.Add(new RectShape { Color = new Color(1, 1, 1, 0.3f), CornerRadius = 25 });
        var text = face.CreateChild("text", new Vector2(400, 110));
        text.Add(new TextView
        {
            Text = "SPIN", FontSize = 86, Color = Color.White, Outline = true, OutlineWidth = 6, OutlineColor = kSpinRedDark,
        });
        // Runs for as long as the body exists, 0.7 s up to 1.04 and 0.7 s back. It scales the body
        // and not the button node, whose scale belongs to the press effect.
        body.TweenScale(1.04f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>A white pointing hand under the start button, nudging up at it.</summary>
    static void BuildHand(SlotsPanel pPanel, Node pMain)
    {
        var hand = pMain.CreateChild("handGo", new Vector2(120, 160));
        hand.AnchoredPosition = new Vector2(172, -600);
        hand.LocalRotation = 18;
        // The hand reaches over the button's lower edge at −567, and without this it could take
        // presses meant for the button.
        hand.BlocksInput = false;
        pPanel.handGo = hand;
        var outline = Color.FromRgb(60, 30, 20);
        var finger = hand.CreateChild("finger", new Vector2(38, 92));
        finger.AnchoredPosition = new Vector2(-18, 36);
        finger.Add(new RectShape { Color = Color.White, CornerRadius = 19, OutlineWidth = 4, OutlineColor = outline });
        var palm = hand.CreateChild("palm", new Vector2(96, 84));
        palm.AnchoredPosition = new Vector2(4, -26);
        palm.Add(new RectShape { Color = Color.White, CornerRadius = 30, OutlineWidth = 4, OutlineColor = outline });
        for (var i = 0; i < 3; i++)
        {
            var knuckle = palm.CreateChild("knuckle" + i, new Vector2(4, 22));
            knuckle.AnchoredPosition = new Vector2(6 + i * 22, 22);
            knuckle.Add(new RectShape { Color = outline.WithAlpha(0.5f), CornerRadius = 2 });
        }
        var nail = finger.CreateChild("nail", new Vector2(20, 18));
        nail.AnchoredPosition = new Vector2(0, 28);
        nail.Add(new RectShape { Color = Color.FromRgb(255, 220, 210), CornerRadius = 8 });
        // Swings 16 left and 22 up from the position set above and back again, without end, so a
        // change to the rest position needs the same change here.
        hand.TweenAnchorPos(new Vector2(156, -578), 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>Chases the machine's marquee bulbs: every other bulb lit, swapping a few times a second.</summary>
public sealed class BulbBlink : Component
{
    public const float kPeriod = 0.35f;
    public Color onColor = Color.White;
    public Color offColor = Color.Black;

    readonly List<SectorShape> mBulbs = [];
    float mElapsed;
    /// <summary>
    /// False at first, which lights the odd bulbs.
    /// </summary>
    bool mPhase;

    public void Add(SectorShape pBulb) => mBulbs.Add(pBulb);

    /// <summary>
    /// Repaints with the phase kept from before the screen was hidden. Bulbs added after this call
    /// keep the colour they were created with until the next swap.
    /// </summary>
    protected override void OnEnable() => Paint();

    protected override void OnFrame()
    {
        mElapsed += Host.Clock.DeltaTime;
        if (mElapsed < kPeriod) return;
        // Keeps the remainder so the rhythm doesn't drift: 0.37 s elapsed leaves 0.02.
        mElapsed -= kPeriod;
        // After a long frame the backlog is dropped: 1.0 s leaves 0.65, which is reset to 0, so
        // the bulbs swap once and not on several frames in a row.
        if (mElapsed > kPeriod) mElapsed = 0;
        mPhase = !mPhase;
        Paint();
    }

    void Paint()
    {
        // A bulb is lit when its evenness equals the phase: true lights indexes 0, 2, 4 and false
        // lights 1, 3, 5.
        for (var i = 0; i < mBulbs.Count; i++) mBulbs[i].Color = ((i & 1) == 0) == mPhase ? onColor : offColor;
    }
}
