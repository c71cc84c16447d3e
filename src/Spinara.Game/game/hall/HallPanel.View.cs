/*
 * Builds the hall's node tree in code and hands each node the panel works with to a field of one
 * new HallPanel. Build creates the backdrop, the hidden templates, the three views, the title and
 * the floating buttons in turn, passing the half-filled panel to each helper, and attaches it to
 * the root node at the end. The list, waiting and over views fill the same rectangle, and
 * CheckItem later decides which one shows. Click handlers, title sprite and changing texts are not
 * set here: OnInit and the countdown supply them.
 */
using System.Collections.Immutable;
using System.Numerics;
using Spinara.Host;
using Velbo.Kit;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>The nodes of the hall, built in code.</summary>
public partial class HallPanel
{
    /// <summary>Space above the card list: the resource bar and the title.</summary>
    public const float kListTop = 250;
    /// <summary>
    /// The list's lower edge already stands this far above the canvas bottom, which is why
    /// kListEndRoom subtracts it.
    /// </summary>
    public const float kListBottom = 16;
    /// <summary>Where the floating redemption and spin-wheel buttons stand: their centres above the canvas bottom
    /// and their half height with the spin button's glow ring.</summary>
    public const float kFloatButtonY = 118;
    /// <summary>
    /// The buttons reach up to 118 + 95 = 213 above the canvas bottom; less the 16 under the list,
    /// kListEndRoom comes to 197. The glow ring in BuildBox has an outer radius of 92, so a larger
    /// ring needs a larger reach here.
    /// </summary>
    public const float kFloatButtonReach = 95;
    /// <summary>Room after the list's last row: scrolled to the end, the row ends above the floating buttons.</summary>
    public const float kListEndRoom = kFloatButtonY + kFloatButtonReach - kListBottom;

    static readonly Color kBack = Color.FromRgb(34, 10, 66);
    static readonly Color kBackGlow = Color.FromRgb(88, 30, 140);
    static readonly Color kGold = Color.FromRgb(255, 204, 48);
    static readonly Color kDeepGold = Color.FromRgb(176, 104, 6);
    static readonly Color kBrown = Color.FromRgb(84, 30, 0);
    static readonly Color kPanel = Color.FromRgb(54, 18, 98);

    /// <summary>
    /// One colour per wheel slice. BuildBox gives each entry 45 degrees, so eight entries close the
    /// circle; a different count needs a different angle there.
    /// </summary>
    static readonly ImmutableArray<Color> kWheelColours =
    [
        Color.FromRgb(235, 50, 60), Color.FromRgb(255, 170, 30), Color.FromRgb(250, 220, 60), Color.FromRgb(60, 190, 80),
        Color.FromRgb(40, 170, 230), Color.FromRgb(90, 90, 220), Color.FromRgb(170, 70, 210), Color.FromRgb(240, 90, 170),
    ];

    /// <summary>Builds the hall's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static HallPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("HallPanel");
        node.Stretch();
        // Created before its nodes so that the helpers below can fill its fields; it joins the
        // tree further down.
        var p = new HallPanel();

        var back = node.CreateChild("bg");
        back.Stretch();
        back.Add(new RectShape { Color = kBack, RaycastTarget = true });
        var glow = back.CreateChild("glow", new Vector2(900, 900));
        glow.AnchoredPosition = new Vector2(0, 380);
        glow.Add(new SectorShape { Radius = 450, Color = kBackGlow.WithAlpha(0.55f), Segments = 64 });
        // Six rays, not twelve: i runs 0, 2, 4 to 10, so they start at 0, 60, 120 to 300 degrees
        // and each spans 14. They share the glow's centre at (0, 380).
        for (var i = 0; i < 12; i += 2)
        {
            var ray = back.CreateChild("ray" + i, new Vector2(10, 10));
            ray.AnchoredPosition = new Vector2(0, 380);
            ray.Add(new SectorShape { Radius = 700, StartDeg = i * 30, EndDeg = i * 30 + 14, Color = new Color(1, 1, 1, 0.035f), Segments = 4 });
        }

        p.templates = node.CreateChild("templates");
        // Switching off the holder hides the templates without touching their own active flags.
        // OnInit reads the card sizes from smallItem and bigItem, while the cards in the list come
        // from Template objects with their own builders.
        p.templates.SetActive(false);
        p.smallItem = GKAttr.Build(p.templates, false);
        p.bigItem = GKAttr.Build(p.templates, true);
        p.groupItem = BuildGroup(p.templates);

        BuildList(node, p);
        BuildWait(node, p);
        BuildOver(node, p);

        var title = node.CreateChild("titleImg", new Vector2(540, 116));
        title.SetAnchor(new Vector2(0.5f, 1));
        title.Pivot = new Vector2(0.5f, 1);
        // Anchor and pivot are both at the top centre, so this puts the title's upper edge 12
        // units below the resource bar.
        title.AnchoredPosition = new Vector2(0, -ResBar.kHeight - 12);
        p.titleImg = title.Add(new ImageView());

        BuildBox(node, p);
        BuildDi(node, p);
        LuckyDrawView.Build(node);

        // Under the resource bar, shown while an activity runs; the title shrinks below it meanwhile.
        NoticeManager.Build(node, title);
        p.resBar = ResBar.Build(node);
        // Attached once all its node fields are set: OnInit uses resBar, boxBtn, adBtn and others
        // without a null check. A new node field must be filled above this line.
        node.Add(p);
        node.SetActive(false);
        return p;
    }

    /// <summary>
    /// Serves both the template holder and mGroupTemplate. The height starts at zero and
    /// ModifyGroupHeight sets it once the cards are in; with anchor and pivot at the top centre,
    /// ModifyContent can stack groups by giving each a negative y.
    /// </summary>
    static Node BuildGroup(Node pParent)
    {
        var g = pParent.CreateChild("groupItem", new Vector2(DesignCanvas.Width, 0));
        g.SetAnchor(new Vector2(0.5f, 1));
        g.Pivot = new Vector2(0.5f, 1);
        return g;
    }

    static void BuildList(Node pRoot, HallPanel p)
    {
        var list = pRoot.CreateChild("listGo");
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = Vector2.One;
        // With stretched anchors the size is relative to the parent: 266 less in height, then
        // moved by (16 - 250) / 2 = -117. That leaves 133 + 117 = 250 free above and 133 - 117 =
        // 16 below. Board repeats the same sums, so change both together.
        list.SizeDelta = new Vector2(0, -(kListTop + kListBottom));
        list.AnchoredPosition = new Vector2(0, (kListBottom - kListTop) / 2);
        // Invisible, but a raycast target over the whole list, so a drag that starts between two
        // cards still meets the list.
        list.Add(new RectShape { Color = Color.Clear, RaycastTarget = true });
        list.Add<ClipRect>();
        // Zero height until ModifyContent sets it to the sum of the group heights.
        var content = list.CreateChild("content", new Vector2(DesignCanvas.Width, 0));
        content.SetAnchor(new Vector2(0.5f, 1));
        content.Pivot = new Vector2(0.5f, 1);
        var scroll = list.Add(new ScrollView { Content = content, Vertical = true, BottomPadding = kListEndRoom });
        p.listGo = list;
        p.content = content;
        p.scrollView = scroll;

        // A node without size that marks the point to indicate; the picture below it carries the
        // offset. DelayShowHand moves it onto a card, and GenAllItem takes it back to the list
        // before the cards are destroyed.
        var hand = list.CreateChild("timeHandGo", Vector2.Zero);
        var pic = hand.CreateChild("hand", new Vector2(80, 98));
        // The fingertip (top-left of the picture) sits on the point the hint is placed at.
        pic.Pivot = new Vector2(0.05f, 0.98f);
        pic.AnchoredPosition = new Vector2(8, -10);
        pic.Add(new ImageView { Sprite = GameResPool.LoadCommonSprite(GameResPool.kHandSprite) });
        hand.SetActive(false);
        p.timeHandGo = hand;
    }

    /// <summary>
    /// Returns the text view with empty text. Fixed captions are set on the result at once, whereas
    /// waitLabel, tipsLabel and remainLabel get theirs from the countdown and RefreshWait.
    /// </summary>
    static TextView Label(Node pParent, string pName, Vector2 pSize, Vector2 pPos, float pFont, Color pColor, bool pOutline = true)
    {
        var n = pParent.CreateChild(pName, pSize);
        n.AnchoredPosition = pPos;
        return n.Add(new TextView
        {
            Text = "", FontSize = pFont, Color = pColor, Outline = pOutline, OutlineWidth = 3, OutlineColor = kBrown,
        });
    }

    /// <summary>
    /// The frame shared by the waiting and over views, covering the list's rectangle. It returns
    /// the outer node, which is what gets shown and hidden; callers fetch the inner one by the name
    /// "board" and rely on finding it.
    /// </summary>
    static Node Board(Node pRoot, string pName)
    {
        var go = pRoot.CreateChild(pName);
        go.AnchorMin = Vector2.Zero;
        go.AnchorMax = Vector2.One;
        go.SizeDelta = new Vector2(0, -(kListTop + kListBottom));
        go.AnchoredPosition = new Vector2(0, (kListBottom - kListTop) / 2);
        var board = go.CreateChild("board", new Vector2(620, 820));
        board.AnchoredPosition = new Vector2(0, 40);
        board.Add(new RectShape { Color = kPanel, CornerRadius = 40, OutlineWidth = 8, OutlineColor = kGold });
        var inner = board.CreateChild("trim");
        inner.Stretch();
        // 36 less in each direction insets the trim by 18 on every side, clear of the board's 8
        // wide outline.
        inner.SizeDelta = new Vector2(-36, -36);
        inner.Add(new RectShape { Fill = false, CornerRadius = 28, OutlineWidth = 3, OutlineColor = kDeepGold });
        return go;
    }

    static void BuildWait(Node pRoot, HallPanel p)
    {
        var wait = Board(pRoot, "waitGo");
        var board = wait.Find("board")!;
        var clock = board.CreateChild("clock", new Vector2(150, 150));
        clock.AnchoredPosition = new Vector2(0, 290);
        clock.Add(new SectorShape { Radius = 70, Color = Color.FromRgb(255, 250, 235) });
        clock.CreateChild("rim", new Vector2(150, 150)).Add(new SectorShape { Radius = 74, InnerRadius = 62, Color = kGold });
        var hour = clock.CreateChild("hour", new Vector2(10, 40));
        // Pivot at the bottom centre, so the hand grows from, and turns about, the middle of the
        // clock. The minute hand does the same, and its angle is fixed.
        hour.Pivot = new Vector2(0.5f, 0);
        hour.Add(new RectShape { Color = kBrown, CornerRadius = 5 });
        var minute = clock.CreateChild("minute", new Vector2(8, 56));
        minute.Pivot = new Vector2(0.5f, 0);
        minute.LocalRotation = -120;
        minute.Add(new RectShape { Color = kBrown, CornerRadius = 4 });

        Label(board, "caption", new Vector2(560, 40), new Vector2(0, 180), 30, Color.White, false).Text = "NEW SLOTS IN";
        p.waitLabel = Label(board, "waitLabel", new Vector2(560, 90), new Vector2(0, 115), 72, kGold);
        p.waitLabel.OutlineWidth = 5;
        p.tipsLabel = Label(board, "tipsLabel", new Vector2(560, 150), new Vector2(0, -5), 38, Color.White);
        p.adBtn = AdBtn.Build(board, new Vector2(330, 96));
        p.adBtn.Node.AnchoredPosition = new Vector2(0, -140);
        p.remainLabel = Label(board, "remainLabel", new Vector2(560, 40), new Vector2(0, -215), 30, Color.FromRgb(255, 230, 150), false);

        // Each button gets a parent of its own because CheckAppsflyer switches deemGo.Parent and
        // tokenGo.Parent; with a shared parent such as the board, the whole view would go.
        var deemParent = board.CreateChild("deemParent", new Vector2(270, 80));
        deemParent.AnchoredPosition = new Vector2(-140, -320);
        // The price is plain text, not derived from kDeemPrice (1500 cents), so the two must be
        // changed together. The same holds for the coin button and kTokenPrice.
        p.deemGo = BuyButton(deemParent, "deemGo", "$15.00", Color.FromRgb(46, 170, 90));
        var tokenParent = board.CreateChild("tokenParent", new Vector2(270, 80));
        tokenParent.AnchoredPosition = new Vector2(140, -320);
        p.tokenGo = BuyButton(tokenParent, "tokenGo", "50,000 COINS", Color.FromRgb(230, 150, 20));
        wait.SetActive(false);
        p.waitGo = wait;
    }

    /// <summary>
    /// Fills its parent and returns the node OnInit hangs the click listener on. The radius of 40
    /// is half the parents' height of 80, which rounds the ends fully.
    /// </summary>
    static Node BuyButton(Node pParent, string pName, string pText, Color pColour)
    {
        var b = pParent.CreateChild(pName);
        b.Stretch();
        b.Add(new RectShape { Color = pColour, CornerRadius = 40, OutlineWidth = 3, OutlineColor = Color.White });
        var t = b.CreateChild("label");
        t.Stretch();
        t.Add(new TextView { Text = pText, FontSize = 28, Color = Color.White, Outline = true, OutlineColor = kBrown });
        return b;
    }

    static void BuildOver(Node pRoot, HallPanel p)
    {
        var over = Board(pRoot, "overGo");
        var board = over.Find("board")!;
        var moon = board.CreateChild("moon", new Vector2(180, 180));
        moon.AnchoredPosition = new Vector2(0, 220);
        moon.Add(new SectorShape { Radius = 80, Color = kGold });
        // The crescent is a gold disc partly covered by a second one in the board's fill colour;
        // if kPanel changes for the board alone, the bite becomes visible.
        var bite = moon.CreateChild("bite", new Vector2(180, 180));
        bite.AnchoredPosition = new Vector2(38, 26);
        bite.Add(new SectorShape { Radius = 70, Color = kPanel });
        Label(board, "title", new Vector2(580, 90), new Vector2(0, 30), 54, kGold).Text = kOverTitle;
        Label(board, "text", new Vector2(560, 120), new Vector2(0, -90), 32, Color.White, false).Text = kOverText;
        over.SetActive(false);
        p.overGo = over;
    }

    static void BuildBox(Node pRoot, HallPanel p)
    {
        var box = pRoot.CreateChild("boxBtn", new Vector2(150, 150));
        box.SetAnchor(new Vector2(1, 0));
        box.AnchoredPosition = new Vector2(-92, kFloatButtonY);
        var eff = box.CreateChild("handEffGo", new Vector2(190, 190));
        eff.Add(new SectorShape { Radius = 92, InnerRadius = 70, Color = kGold.WithAlpha(0.35f), Segments = 48 });
        p.handEffGo = eff;
        var wheel = box.CreateChild("wheel", new Vector2(150, 150));
        wheel.Add(new SectorShape { Radius = 72, Color = kGold, RaycastTarget = true });
        for (var i = 0; i < kWheelColours.Length; i++)
        {
            var slice = wheel.CreateChild("slice" + i, new Vector2(150, 150));
            // Slices stop at radius 62 on a disc of 72, which leaves a gold rim of 10.
            slice.Add(new SectorShape { Radius = 62, StartDeg = i * 45, EndDeg = i * 45 + 45, Color = kWheelColours[i], Segments = 8 });
        }
        wheel.CreateChild("hub", new Vector2(40, 40)).Add(new SectorShape { Radius = 18, Color = kGold });
        var label = box.CreateChild("label", new Vector2(150, 40));
        label.AnchoredPosition = new Vector2(0, -78);
        label.Add(new TextView { Text = "SPIN", FontSize = 32, Color = Color.White, Outline = true, OutlineWidth = 3, OutlineColor = kBrown });
        // Anything under the wheel picture counts as a press of the button.
        box.Add(new RectShape { Color = Color.Clear });
        p.boxBtn = box;

        // A child of the root, not of the button, so it repeats the button's anchor and offset:
        // move one and the other must follow. ShowPhoneHandGo shows it and OnBoxClick hides it.
        var phoneHand = pRoot.CreateChild("phoneHandGo", Vector2.Zero);
        phoneHand.SetAnchor(new Vector2(1, 0));
        phoneHand.AnchoredPosition = new Vector2(-92, kFloatButtonY);
        var pic = phoneHand.CreateChild("hand", new Vector2(80, 98));
        pic.Pivot = new Vector2(0.05f, 0.98f);
        // The fingertip on the wheel's upper half, so the hand hangs beside the wheel's hub and clear of the
        // "SPIN" caption under it.
        pic.AnchoredPosition = new Vector2(12, 42);
        pic.Add(new ImageView { Sprite = GameResPool.LoadCommonSprite(GameResPool.kHandSprite) });
        phoneHand.SetActive(false);
        p.phoneHandGo = phoneHand;
    }

    /// <summary>
    /// The counterpart of BuildBox in the lower left corner, at the same height and margin.
    /// CheckAppsflyer shows or hides it by ConfigHelper.IsOpenDeem.
    /// </summary>
    static void BuildDi(Node pRoot, HallPanel p)
    {
        var di = pRoot.CreateChild("diGo", new Vector2(150, 150));
        di.SetAnchor(new Vector2(0, 0));
        di.AnchoredPosition = new Vector2(92, kFloatButtonY);
        di.Add(new RectShape { Color = Color.Clear });
        var coin = di.CreateChild("coin", new Vector2(130, 130));
        coin.Add(new SectorShape { Radius = 62, Color = kGold });
        coin.CreateChild("face", new Vector2(130, 130)).Add(new SectorShape { Radius = 52, Color = Color.FromRgb(46, 170, 90) });
        var sign = coin.CreateChild("sign", new Vector2(100, 100));
        sign.Add(new TextView { Text = "$", FontSize = 70, Color = Color.White, Outline = true, OutlineWidth = 3, OutlineColor = Color.FromRgb(10, 80, 30) });
        var label = di.CreateChild("label", new Vector2(170, 40));
        label.AnchoredPosition = new Vector2(0, -78);
        label.Add(new TextView { Text = "REDEEM", FontSize = 30, Color = Color.White, Outline = true, OutlineWidth = 3, OutlineColor = kBrown });
        p.diGo = di;
    }
}
