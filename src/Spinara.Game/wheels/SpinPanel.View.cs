/*
 * Builds the spin wheel's node tree in code and stores the nodes that the rest of the panel
 * drives. Build makes the panel component first, then fills it through BuildRing (cells, bulbs,
 * video button) and BuildInfo (one item per puzzle prize), and returns it hidden. The lists filled
 * here are read by index when a spin runs, so their order ties the view to the highlight, the
 * icon's flight and the progress bars. Creation order matters too: later siblings lie over earlier
 * ones, and the burst looks up the shelf that BuildInfo makes. GrayAdBtn is the part used after
 * building, each time the spin's availability is refreshed.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>The spin wheel's view: built in code under the panel holder, below the hall's resource bar.</summary>
public partial class SpinPanel
{
    /// <summary>Ring order of the prizes, clockwise from the top-left corner.</summary>
    public static ReadOnlySpan<int> kRingIds => [2001, 2002, 2007, 2003, 2004, 2005, 2008, 2006];

    public const float kCellSize = 176;
    /// <summary>
    /// Distance between cell centres; with cells of 176 it leaves a gap of 10.
    /// </summary>
    public const float kCellStep = 186;
    /// <summary>
    /// Shared by the frame, the cells, the hidden free button and the first guide hand, so they
    /// move together; the info shelf has its own position.
    /// </summary>
    public static readonly Vector2 kRingCentre = new(0, 132);
    public static readonly Vector2 kInfoSize = new(204, 152);
    public const string kSpinText = "SPIN";

    static readonly Color kBoard = Color.FromRgb(52, 14, 96);
    static readonly Color kBoardEdge = Color.FromRgb(255, 204, 48);
    static readonly Color kCard = Color.FromRgb(84, 30, 150);
    static readonly Color kTrack = Color.FromRgb(26, 6, 50);
    static readonly Color kBrown = Color.FromRgb(74, 30, 0);
    static readonly Color kGreyText = Color.FromRgb(200, 200, 210);

    public Node bulbs0 = null!;
    public Node bulbs1 = null!;
    public TextView adLabel = null!;
    ImageView mAdImage = null!;

    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static SpinPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("SpinPanel");
        // Below the hall's resource bar, so the cash and coins that fly there are seen landing.
        node.Stretch();
        // Shrinking by the bar's height and moving down by half of it keeps the bottom edge in
        // place and lowers only the top edge, by one bar height.
        node.SizeDelta = new Vector2(0, -ResBar.kHeight);
        node.AnchoredPosition = new Vector2(0, -ResBar.kHeight / 2);
        node.Add(new RectShape { Color = new Color(0.04f, 0, 0.1f, 0.8f), RaycastTarget = true });
        // On an active tree OnCreate runs during this call, before any node field or list is
        // filled, so it can only do work that needs none of them, such as subscribing Open. Work
        // on the nodes belongs in OnInit.
        var panel = node.Add<SpinPanel>();

        var main = node.CreateChild(kAnimChildName);
        main.Stretch();

        var board = main.CreateChild("board", new Vector2(690, 1100));
        board.AnchoredPosition = new Vector2(0, -6);
        board.Add(new RectShape { Color = kBoard, CornerRadius = 44, OutlineWidth = 5, OutlineColor = kBoardEdge, Segments = 12 });
        var sheen = board.CreateChild("sheen", new Vector2(640, 300));
        sheen.SetAnchor(new Vector2(0.5f, 1));
        sheen.AnchoredPosition = new Vector2(0, -170);
        sheen.Add(new SectorShape { Radius = 300, Color = Color.FromRgb(140, 60, 220).WithAlpha(0.25f), Segments = 48 });

        BuildRing(main, panel);
        BuildInfo(main, panel);

        var title = main.CreateChild("title", UiArt.kBannerSize * 0.95f);
        title.AnchoredPosition = new Vector2(0, 500);
        title.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kTitle) });

        panel.closeBtn = main.CreateChild("closeBtn", SpinArt.kCloseSize);
        panel.closeBtn.AnchoredPosition = new Vector2(302, 520);
        panel.closeBtn.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kClose) });

        // A free spin the flow never offers; kept hidden.
        panel.normalBtn = main.CreateChild("normalBtn", new Vector2(220, 80));
        panel.normalBtn.AnchoredPosition = kRingCentre + new Vector2(0, -150);
        panel.normalBtn.Add(new ImageView { Sprite = GameResPool.LoadCommonSprite("ui_btn_green") });
        panel.normalBtn.SetActive(false);

        panel.guideGo1 = Hand(main, "guideGo1", kRingCentre + new Vector2(40, -40));
        // Just below the close button at (302, 520); OnCloseClick hides this hand, as OnAdClick
        // hides the first. Moving a button means moving its hand.
        panel.guideGo2 = Hand(main, "guideGo2", new Vector2(290, 440));

        // In the shelf, so the burst can sit just behind the info item it celebrates.
        panel.effGo = main.Find("info")!.CreateChild("effGo", SpinArt.kEffectSize);
        // The burst overlaps the info items, so presses must pass through it to reach them.
        panel.effGo.BlocksInput = false;
        panel.effGo.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kEffect) });
        panel.effGo.SetActive(false);

        // Takes every press while a spin runs, over the resource bar too.
        panel.maskGo = node.CreateChild("maskGo");
        panel.maskGo.Stretch();
        // The growth is split between opposite edges: the top rises by one bar height plus 100,
        // which covers the resource bar with 100 to spare.
        panel.maskGo.SizeDelta = new Vector2(200, ResBar.kHeight * 2 + 200);
        panel.maskGo.Add(new RectShape { Color = Color.Clear, RaycastTarget = true });
        panel.maskGo.SetActive(false);

        // Created after the mask and outside the animated child, so it flies above both;
        // RewardAnim places it in world coordinates.
        var icon = node.CreateChild("rewardIcon", new Vector2(140, 140));
        icon.BlocksInput = false;
        panel.rewardIcon = icon.Add(new ImageView());
        icon.SetActive(false);

        node.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A hidden pointing hand that lets presses through, so the button beneath it still gets the
    /// click.
    /// </summary>
    static Node Hand(Node pParent, string pName, Vector2 pAt)
    {
        var hand = pParent.CreateChild(pName, new Vector2(96, 112));
        hand.AnchoredPosition = pAt;
        hand.BlocksInput = false;
        hand.Add(new ImageView { Sprite = GameResPool.LoadCommonSprite(GameResPool.kHandSprite) });
        hand.SetActive(false);
        return hand;
    }

    /// <summary>
    /// Grid places paired by index with kRingIds, in steps of kCellStep with y upwards. Index 3 is
    /// prize 2003 at (1, 0), which lands at (186, 0), right of the centre. The place (0, 0) is left
    /// out because the video button sits there.
    /// </summary>
    static readonly IReadOnlyList<Vector2> kRingPlaces =
    [
        new(-1, 1), new(0, 1), new(1, 1), new(1, 0), new(1, -1), new(0, -1), new(-1, -1), new(-1, 0),
    ];

    /// <summary>
    /// Adds the cells to allAttr in ring order, so a list index is also a step of the highlight. A
    /// spin ends on the target index plus kExtraSteps; 24 is three times the eight cells, so the
    /// remainder is the target itself. Changing the number of cells means changing that constant to
    /// a multiple of it.
    /// </summary>
    static void BuildRing(Node pMain, SpinPanel p)
    {
        var frame = pMain.CreateChild("frame", SpinArt.kFrameSize);
        frame.AnchoredPosition = kRingCentre;
        frame.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kFrame) });
        p.bulbs0 = frame.CreateChild("bulbs0");
        p.bulbs0.Stretch();
        p.bulbs0.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kBulbs0) });
        p.bulbs1 = frame.CreateChild("bulbs1");
        p.bulbs1.Stretch();
        p.bulbs1.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kBulbs1) });
        // The two bulb pictures overlap and start in opposite states; Blink flips the first and
        // gives the second the opposite.
        p.bulbs1.SetActive(false);

        var ring = pMain.CreateChild("ring", SpinArt.kFrameSize);
        ring.AnchoredPosition = kRingCentre;
        for (var i = 0; i < kRingIds.Length; i++)
        {
            var attr = SpinAttr.Build(ring, kRingIds[i], new Vector2(kCellSize, kCellSize));
            attr.Node.AnchoredPosition = kRingPlaces[i] * kCellStep;
            p.allAttr.Add(attr);
        }

        var ad = ring.CreateChild("adBtn", new Vector2(kCellSize, kCellSize));
        p.mAdImage = ad.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kButton) });
        var label = ad.CreateChild("label", new Vector2(kCellSize, 60));
        label.AnchoredPosition = new Vector2(0, -30);
        p.adLabel = label.Add(new TextView
        {
            Text = kSpinText, FontSize = 46, Color = Color.White, Outline = true, OutlineWidth = 4,
            OutlineColor = Color.FromRgb(120, 10, 10),
        });
        p.adBtn = ad;
    }

    /// <summary>
    /// Fills infoGos, barItems and progressItems in step, one entry each per prize. RewardAnim
    /// finds an item by prize id minus kFirstPuzzleId, while clicks and progress use the same index
    /// into the configured wheel ids, so both must list the prizes in the same order.
    /// </summary>
    static void BuildInfo(Node pMain, SpinPanel p)
    {
        var shelf = pMain.CreateChild("info", new Vector2(660, 350));
        shelf.AnchoredPosition = new Vector2(0, -370);
        shelf.Add(new RectShape { Color = Color.FromRgb(34, 6, 66), CornerRadius = 34, OutlineWidth = 3, OutlineColor = kBoardEdge.WithAlpha(0.6f) });
        for (var i = 0; i < 6; i++)
        {
            var id = RiskSystem.kFirstPuzzleId + i;
            var item = shelf.CreateChild("info_" + id, kInfoSize);
            // Three columns in two rows: for i = 4 the column is 4 % 3 - 1 = 0, giving (0, -86).
            item.AnchoredPosition = new Vector2((i % 3 - 1) * 214, i < 3 ? 84 : -86);
            item.Add(new RectShape { Color = kCard, CornerRadius = 24, OutlineWidth = 3, OutlineColor = Color.FromRgb(190, 120, 255) });
            var glow = item.CreateChild("glow", new Vector2(120, 90));
            glow.AnchoredPosition = new Vector2(0, 22);
            glow.Add(new SectorShape { Radius = 52, Color = Color.FromRgb(200, 140, 255).WithAlpha(0.25f) });
            var icon = item.CreateChild("icon", new Vector2(100, 100));
            icon.AnchoredPosition = new Vector2(0, 20);
            icon.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kPrizePrefix + id) });
            var marker = item.CreateChild("puzzle", new Vector2(40, 40));
            marker.AnchoredPosition = new Vector2(72, 46);
            marker.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kPuzzle) });

            var track = item.CreateChild("bar", SpinArt.kBarSize + new Vector2(6, 6));
            track.AnchoredPosition = new Vector2(0, -50);
            track.Add(new RectShape { Color = kTrack, CornerRadius = 16, OutlineWidth = 2, OutlineColor = Color.FromRgb(255, 220, 120) });
            var fill = track.CreateChild("fill");
            fill.Stretch();
            // Takes back the 6 added to the track, so the fill has exactly the bar's size with a
            // border of 3 all round.
            fill.SizeDelta = new Vector2(-6, -6);
            // Starts empty; RefreshProgress sets the share owned, so 5 pieces of 20 give 0.25.
            var bar = fill.Add(new ImageView { Sprite = GameResPool.LoadSpinSprite(SpinArt.kBarFill), Fill = FillKind.Horizontal, FillAmount = 0 });
            var text = track.CreateChild("label");
            text.Stretch();
            var label = text.Add(new TextView
            {
                Text = "0/0", FontSize = 22, Color = Color.White, Outline = true, OutlineWidth = 2, OutlineColor = kBrown,
            });
            p.infoGos.Add(item);
            p.barItems.Add(bar);
            p.progressItems.Add(label);
        }
    }

    /// <summary>The grey look of the video button while no spin is available.</summary>
    public void GrayAdBtn(bool pGray)
    {
        // Only the look changes: a grey button still takes clicks, and OnAdClick decides by the
        // mode whether to show the tip.
        mGray = pGray;
        mAdImage.Sprite = GameResPool.LoadSpinSprite(pGray ? SpinArt.kButtonGray : SpinArt.kButton);
        adLabel.Color = pGray ? kGreyText : Color.White;
        // The second colour repeats the outline set in BuildRing, so the two must change together
        // for the normal look to come back.
        adLabel.OutlineColor = pGray ? Color.FromRgb(70, 70, 80) : Color.FromRgb(120, 10, 10);
    }
}
