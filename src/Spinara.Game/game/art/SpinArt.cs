/*
 * Draws the spin screen's pictures from simple shapes and registers them in the spin atlas.
 * Register hands the painters to Add, which wraps each with an ArtPen of the sprite's native size;
 * the progress fill is the exception and works on the raw paint arguments, because it needs the
 * image's fill amount. The bag, lipstick, sneaker and puzzle piece run a layer method three times,
 * with shadow, outline and fill inks. Coordinates are mostly literal units of the declared sizes,
 * with y pointing up. Apart from cached lettering there is no shared state.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;
using static Velbo.Game.ArtPalette;

namespace Velbo.Game;

/// <summary>
/// The spin wheel's pictures in the "spin" atlas: the six puzzle prizes ("spin_2001" bracelet, "spin_2002" bag,
/// "spin_2003" phone, "spin_2004" lipstick, "spin_2005" sneaker, "spin_2006" watch), cash ("spin_2007") and coins
/// ("spin_2008"), the ring's cells and highlight, the puzzle marker, the centre button (and its grey state), the
/// celebration burst, the frame lights, the title, the gift box, the close button and the progress fill.
/// </summary>
public static class SpinArt
{
    public const string kCell = "spin_cell";
    public const string kCellLit = "spin_cell_lit";
    public const string kPuzzle = "spin_puzzle";
    public const string kButton = "spin_btn";
    public const string kButtonGray = "spin_btn_gray";
    public const string kEffect = "spin_eff";
    public const string kFrame = "spin_frame";
    public const string kBulbs0 = "spin_bulbs_0";
    public const string kBulbs1 = "spin_bulbs_1";
    public const string kTitle = "spin_title";
    public const string kGift = "spin_gift";
    public const string kClose = "spin_close";
    public const string kBarFill = "spin_bar_fill";
    public const string kPrizePrefix = "spin_";

    public static readonly Vector2 kPrizeSize = new(160, 160);
    /// <summary>
    /// Shared by the cell, its highlight and the centre button, so the highlight's coordinates line
    /// up with the cell under it.
    /// </summary>
    public static readonly Vector2 kCellSize = new(180, 180);
    public static readonly Vector2 kPuzzleSize = new(60, 60);
    public static readonly Vector2 kEffectSize = new(320, 320);
    /// <summary>
    /// The plate and both bulb phases use this size, so the bulbs land on the rim when the images
    /// are laid over each other.
    /// </summary>
    public static readonly Vector2 kFrameSize = new(640, 640);
    public static readonly Vector2 kGiftSize = new(240, 240);
    public static readonly Vector2 kCloseSize = new(84, 84);
    public static readonly Vector2 kBarSize = new(170, 26);

    static readonly ArtText kTitleText = UiArt.BannerText("LUCKY SPIN", UiArt.kBannerSize.X);
    static readonly ArtText kDollarSign = new("$", 40);

    delegate void Painter(ArtPen pPen);

    /// <summary>Every name this class registers in the "spin" atlas.</summary>
    public static IReadOnlyList<string> SpriteNames()
    {
        var names = new List<string>();
        // The ids come from RiskSystem, while Register spells out spin_2001 to spin_2008; the two
        // have to cover the same range.
        for (var id = RiskSystem.kFirstPuzzleId; id <= RiskSystem.kSpinCoinId; id++) names.Add(kPrizePrefix + id);
        names.AddRange([kCell, kCellLit, kPuzzle, kButton, kButtonGray, kEffect, kFrame, kBulbs0, kBulbs1, kTitle, kGift, kClose, kBarFill]);
        return names;
    }

    public static void Register(ISpriteRegistry pSprites)
    {
        Add(pSprites, "spin_2001", kPrizeSize, Bracelet);
        Add(pSprites, "spin_2002", kPrizeSize, Bag);
        Add(pSprites, "spin_2003", kPrizeSize, Phone);
        Add(pSprites, "spin_2004", kPrizeSize, Lipstick);
        Add(pSprites, "spin_2005", kPrizeSize, Sneaker);
        Add(pSprites, "spin_2006", kPrizeSize, Watch);
        Add(pSprites, "spin_2007", kPrizeSize, Cash);
        Add(pSprites, "spin_2008", kPrizeSize, Coins);
        Add(pSprites, kCell, kCellSize, Cell);
        Add(pSprites, kCellLit, kCellSize, CellLit);
        Add(pSprites, kPuzzle, kPuzzleSize, Puzzle);
        Add(pSprites, kButton, kCellSize, p => CentreButton(p, false));
        Add(pSprites, kButtonGray, kCellSize, p => CentreButton(p, true));
        Add(pSprites, kEffect, kEffectSize, Burst);
        Add(pSprites, kFrame, kFrameSize, Frame);
        Add(pSprites, kBulbs0, kFrameSize, p => Bulbs(p, 0));
        Add(pSprites, kBulbs1, kFrameSize, p => Bulbs(p, 1));
        Add(pSprites, kTitle, UiArt.kBannerSize,
            p => UiArt.Banner(p, UiArt.kBannerSize, kTitleText, Color.FromRgb(235, 60, 150), Color.FromRgb(110, 10, 80)));
        Add(pSprites, kGift, kGiftSize, Gift);
        Add(pSprites, kClose, kCloseSize, Close);
        // Registered without Add because BarFill needs the node and the rectangle, which an ArtPen
        // painter is not given.
        pSprites.Register(GameResPool.kSpinAtlas, Sprite.Procedural(kBarFill, kBarSize, BarFill));
    }

    static void Add(ISpriteRegistry pSprites, string pName, Vector2 pSize, Painter pPaint) =>
        pSprites.Register(GameResPool.kSpinAtlas,
            Sprite.Procedural(pName, pSize, (in SpritePaintArgs a) => pPaint(ArtPen.For(a, pSize))));

    // ---- prizes ----------------------------------------------------------------------------------------------

    /// <summary>A thick stroke along part of an ellipse.</summary>
    static void Arc(ArtPen p, Vector2 c, float rx, float ry, float a0, float a1, float width, Color col, int steps = 18)
    {
        // Angles are in radians here, unlike the degrees that Ring and Pie take. The arc is a
        // chain of straight lines: half a turn in the default 18 steps makes chords of 10 degrees.
        var prev = c + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry);
        for (var i = 1; i <= steps; i++)
        {
            // Worked out from the start each time and not added up, so the last step lands on a1
            // without collected rounding.
            var a = a0 + (a1 - a0) * i / steps;
            var next = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            p.Line(prev, next, width, col);
            prev = next;
        }
    }

    /// <summary>
    /// Uses the same formula as Arc, so a point taken with the same centre, radii and angle lies on
    /// the middle of that arc's stroke.
    /// </summary>
    static Vector2 OnEllipse(Vector2 c, float rx, float ry, float a) => c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);

    /// <summary>A gold bangle seen from above at an angle, screw heads along its front.</summary>
    public static void Bracelet(ArtPen p)
    {
        // Angles from 0 to pi give the upper half of the ellipse, which is the far side; pi to tau
        // gives the near side.
        var c = new Vector2(80, 84);
        const float kRx = 56, kRy = 30;
        p.Ellipse(new(82, 34), 56, 10, kShadow);
        // The far half, darker, then the near half over it.
        Arc(p, c, kRx, kRy, 0, MathF.PI, 24, kGoldDark);
        Arc(p, c, kRx, kRy, 0, MathF.PI, 16, kGoldMid);
        // The near half sits 8 lower and its ink stroke is 30 wide under a gold one of 24, which
        // leaves an outline of 3 on both sides.
        Arc(p, c + new Vector2(0, -8), kRx, kRy, MathF.PI, MathF.Tau, 30, kInk);
        Arc(p, c + new Vector2(0, -8), kRx, kRy, MathF.PI, MathF.Tau, 24, kGoldMid);
        Arc(p, c + new Vector2(0, -5), kRx, kRy, MathF.PI * 1.05f, MathF.PI * 1.95f, 14, kGold);
        Arc(p, c + new Vector2(0, 0), kRx, kRy, MathF.PI * 1.15f, MathF.PI * 1.6f, 4, kGoldLight);
        for (var i = 0; i < 5; i++)
        {
            // From 1.2 pi to 1.8 pi in steps of 0.15 pi; the middle screw, at 1.5 pi, falls on the
            // lowest point, (80, 45).
            var a = MathF.PI * (1.2f + i * 0.15f);
            var s = OnEllipse(c + new Vector2(0, -9), kRx, kRy, a);
            p.Circle(s, 5.5f, kGoldDark, 14);
            p.Circle(s + new Vector2(-0.5f, 0.5f), 4f, kGoldLight, 14);
            p.Line(s + new Vector2(-2.5f, -1.5f), s + new Vector2(2.5f, 1.5f), 1.6f, kGoldDark, false);
        }
        // Three small diamonds on the top of the far half.
        for (var i = 0; i < 3; i++)
        {
            var s = OnEllipse(c, kRx, kRy, MathF.PI * (0.35f + i * 0.15f));
            p.Circle(s, 5, Color.White, 14);
            p.Circle(s, 3, Color.FromRgb(190, 235, 255), 12);
        }
        p.Sparkle(new(128, 122), 14, Color.White);
        p.Sparkle(new(36, 60), 9, Color.White.WithAlpha(0.8f));
    }

    /// <summary>A leather handbag with a flap, a gold clasp, a striped band and a top handle.</summary>
    public static void Bag(ArtPen p)
    {
        var leather = Color.FromRgb(205, 150, 98);
        var flap = Color.FromRgb(160, 100, 60);
        // The same silhouette is painted three times in this order. All outlines are down before
        // any fill, so where two parts overlap the fill hides the line between them and only the
        // outer contour stays.
        BagLayer(p, ArtInk.Shadow(5), leather, flap);
        BagLayer(p, ArtInk.Outline(5, kInk), leather, flap);
        BagLayer(p, ArtInk.Fill, leather, flap);
    }

    static void BagLayer(ArtPen p, in ArtInk k, Color leather, Color flap)
    {
        // The handle goes first: its ends at y = 100 are hidden behind the body, whose top edge is
        // at 104.
        k.Curve(p, new(52, 100), new(80, 160), new(108, 100), 9, flap);
        ReadOnlySpan<Vector2> body = [new(24, 22), new(136, 22), new(124, 104), new(36, 104)];
        k.Poly(p, body, leather);
        ReadOnlySpan<Vector2> cover = [new(36, 104), new(124, 104), new(116, 70), new(44, 70)];
        k.Poly(p, cover, flap);
        // The shapes above go through the ink and are repeated in each pass; the details below use
        // the pen directly, so they are kept to an ink that has Detail set.
        if (!k.Detail) return;
        p.Curve(new(56, 102), new(80, 152), new(104, 102), 3, Lighten(flap, 0.35f));
        // A band of green, red, green across the body.
        p.Quad(new(29, 40), new(131, 40), new(130, 48), new(30, 48), Color.FromRgb(20, 120, 60));
        p.Quad(new(30, 48), new(130, 48), new(129, 55), new(31, 55), Color.FromRgb(200, 30, 40));
        p.Quad(new(31, 55), new(129, 55), new(128, 62), new(32, 62), Color.FromRgb(20, 120, 60));
        p.Quad(new(44, 70), new(116, 70), new(117, 75), new(43, 75), Darken(flap, 0.25f));
        p.Circle(new(80, 72), 11, kGoldDark, 20);
        p.Circle(new(80, 73), 9, kGold, 20);
        p.Ring(new(80, 73), 4, 6, kGoldMid);
        p.Ellipse(new(44, 88), 5, 10, kGloss, -12);
        p.Line(new(40, 30), new(120, 30), 1.5f, Darken(leather, 0.2f), false);
    }

    /// <summary>A phone seen from the front: graphite frame, a glowing screen with app tiles and a notch.</summary>
    public static void Phone(ArtPen p)
    {
        p.Rect(52, 6, 68, 140, kShadow, 18);
        p.Rect(42, 12, 76, 142, kInk, 20);
        p.Rect(45, 15, 70, 136, Color.FromRgb(96, 100, 116), 17);
        p.Rect(48, 18, 64, 130, Color.FromRgb(20, 20, 30), 14);
        p.VGradient(51, 22, 58, 122, Color.FromRgb(40, 50, 190), Color.FromRgb(210, 90, 220));
        p.Rect(68, 136, 24, 8, Color.FromRgb(20, 20, 30), 4);
        ReadOnlySpan<Color> tiles =
        [
            Color.FromRgb(255, 90, 80), Color.FromRgb(80, 220, 120), Color.FromRgb(255, 200, 40),
            Color.FromRgb(80, 180, 255), Color.FromRgb(255, 140, 220), Color.FromRgb(255, 255, 255),
        ];
        for (var i = 0; i < tiles.Length; i++)
        {
            // Three columns 17 apart, rows going down by 18: tile 4 is column 1 of row 1, at (73,
            // 94).
            var x = 56 + (i % 3) * 17;
            var y = 112 - (i / 3) * 18;
            p.Rect(x, y, 13, 13, tiles[i], 4);
        }
        // The dock.
        p.Rect(54, 28, 52, 18, Color.White.WithAlpha(0.28f), 7);
        for (var i = 0; i < 3; i++) p.Rect(58 + i * 16, 31, 12, 12, Color.White.WithAlpha(0.85f), 4);
        p.Quad(new(51, 96), new(80, 144), new(96, 144), new(51, 70), Color.White.WithAlpha(0.14f));
        p.Sparkle(new(122, 140), 12, Color.White);
    }

    /// <summary>A lipstick: a gold case, a silver sleeve and a red bullet with a slanted tip.</summary>
    public static void Lipstick(ArtPen p)
    {
        var red = Color.FromRgb(225, 22, 62);
        LipLayer(p, ArtInk.Shadow(5), red);
        LipLayer(p, ArtInk.Outline(5, kInk), red);
        LipLayer(p, ArtInk.Fill, red);
    }

    static void LipLayer(ArtPen p, in ArtInk k, Color red)
    {
        // Parts are laid from the tip down: the sleeve covers the foot of the bullet between y =
        // 90 and 94, and the case covers the foot of the sleeve between 72 and 76.
        ReadOnlySpan<Vector2> bullet = [new(64, 90), new(96, 90), new(96, 122), new(64, 142)];
        k.Poly(p, bullet, red);
        k.Rect(p, 60, 72, 40, 22, Color.FromRgb(220, 224, 235), 3);
        k.Rect(p, 52, 14, 56, 62, kGoldMid, 8);
        if (!k.Detail) return;
        // The gradients repaint the case and the sleeve at the same place and size as the flat
        // shapes above, so both sets of numbers have to change together.
        p.HGradient(52, 14, 56, 62, kGoldMid, kGoldLight);
        p.Rect(52, 52, 56, 7, kGoldDark, 0);
        p.Rect(60, 22, 8, 46, Color.White.WithAlpha(0.45f), 4);
        p.HGradient(60, 72, 40, 22, Color.FromRgb(170, 176, 190), Color.White);
        // The slanted top follows the bullet's tip: at x = 68 the tip is at 139.5 and the shine
        // stops at 137.
        ReadOnlySpan<Vector2> shine = [new(68, 92), new(74, 92), new(74, 134), new(68, 137)];
        p.Poly(shine, Lighten(red, 0.45f));
        p.Sparkle(new(116, 130), 12, Color.White);
    }

    /// <summary>A knitted running shoe in profile: a thick white sole, a grey upper with a light stripe and laces.</summary>
    public static void Sneaker(ArtPen p)
    {
        var upper = Color.FromRgb(150, 156, 170);
        ShoeLayer(p, ArtInk.Shadow(5), upper);
        ShoeLayer(p, ArtInk.Outline(5, kInk), upper);
        ShoeLayer(p, ArtInk.Fill, upper);
    }

    static void ShoeLayer(ArtPen p, in ArtInk k, Color upper)
    {
        ReadOnlySpan<Vector2> tongue = [new(70, 96), new(82, 122), new(96, 118), new(94, 92)];
        k.Poly(p, tongue, Darken(upper, 0.15f));
        ReadOnlySpan<Vector2> heel = [new(18, 40), new(82, 40), new(82, 102), new(44, 110), new(18, 96)];
        // Heel and toe overlap between x = 80 and 82, so no gap opens where they meet.
        k.Poly(p, heel, upper);
        ReadOnlySpan<Vector2> toe = [new(80, 40), new(148, 40), new(150, 56), new(120, 80), new(80, 102)];
        k.Poly(p, toe, upper);
        // The sole comes last and hides the lower edge of both upper parts, which begin at y = 40
        // under its top at 44.
        k.Rect(p, 12, 20, 142, 24, Color.White, 11);
        if (!k.Detail) return;
        p.Rect(12, 20, 142, 8, Color.FromRgb(210, 214, 222), 4);
        p.Line(new(16, 34), new(150, 34), 1.5f, Color.FromRgb(200, 204, 214), false);
        // Knit texture and the side stripe.
        for (var i = 0; i < 7; i++) p.Line(new(26 + i * 16, 46), new(36 + i * 14, 92 - i * 6), 1.5f, Darken(upper, 0.12f), false);
        p.Curve(new(22, 62), new(80, 44), new(140, 54), 6, Color.FromRgb(235, 240, 250));
        for (var i = 0; i < 4; i++)
        {
            // Each lace moves 10 to the right and 7 down, from (78, 98) to (108, 77), following
            // the slope of the toe.
            var a = new Vector2(78 + i * 10, 98 - i * 7);
            p.Line(a, a + new Vector2(10, 8), 3.5f, Color.White);
        }
        p.Rect(16, 88, 10, 22, Color.FromRgb(240, 110, 40), 4);
        p.Sparkle(new(132, 118), 12, Color.White);
    }

    /// <summary>A square smart watch with a sport band, a crown and activity rings on its screen.</summary>
    public static void Watch(ArtPen p)
    {
        var band = Color.FromRgb(250, 110, 90);
        p.Rect(60, 4, 46, 150, kShadow, 14);
        p.Rect(55, 8, 50, 146, kInk, 14);
        p.Rect(58, 11, 44, 140, band, 12);
        for (var i = 0; i < 4; i++) p.Circle(new(80, 22 + i * 8), 2.2f, Darken(band, 0.3f), 8);
        p.Rect(61, 11, 8, 140, Lighten(band, 0.3f), 4);
        p.Rect(114, 86, 10, 16, kInk, 4);
        p.Rect(115, 88, 7, 12, Color.FromRgb(210, 214, 224), 3);
        p.Rect(42, 36, 76, 90, kInk, 24);
        p.Rect(45, 39, 70, 84, Color.FromRgb(210, 214, 224), 21);
        p.Rect(50, 44, 60, 74, Color.FromRgb(12, 12, 18), 16);
        var c = new Vector2(80, 81);
        p.Ring(c, 20, 27, Color.FromRgb(90, 10, 30));
        // A bright arc over a dim full ring shows progress. The arcs end at 90 degrees, the top,
        // and begin further back for more progress: -200 gives 290 of 360 degrees, -120 gives 210
        // and -40 gives 130.
        p.Ring(c, 20, 27, Color.FromRgb(250, 30, 90), -200, 90, 40);
        p.Ring(c, 12, 18, Color.FromRgb(20, 80, 20));
        p.Ring(c, 12, 18, Color.FromRgb(150, 255, 40), -120, 90, 32);
        p.Ring(c, 5, 10, Color.FromRgb(10, 60, 80));
        p.Ring(c, 5, 10, Color.FromRgb(40, 230, 255), -40, 90, 24);
        p.Quad(new(50, 100), new(70, 118), new(82, 118), new(50, 86), Color.White.WithAlpha(0.12f));
        p.Sparkle(new(124, 132), 12, Color.White);
    }

    /// <summary>Two bank notes with the dollar sign.</summary>
    public static void Cash(ArtPen p)
    {
        SymbolArt.DollarNote(p.Sub(new(0, 6)), kDollarSign);
        p.Sparkle(new(134, 128), 13, Color.White);
    }

    /// <summary>A pile of gold coins: a stack behind, two coins in front.</summary>
    public static void Coins(ArtPen p)
    {
        for (var i = 0; i < 4; i++)
        {
            // Coins are stacked from the bottom, at y = 40, 51, 62 and 73, so each covers part of
            // the one below.
            var y = 40 + i * 11f;
            p.Ellipse(new(104, y - 3), 34, 13, kGoldDark);
            p.Ellipse(new(104, y), 34, 13, kGoldMid);
            p.Ellipse(new(104, y + 2), 30, 10, kGold);
        }
        UiArt.Coin(p.Sub(new(14, 48), 0.95f));
        UiArt.Coin(p.Sub(new(46, 14), 1.05f));
        p.Sparkle(new(126, 124), 13, Color.White);
    }

    // ---- ring, cells, marker, buttons ----------------------------------------------------------------------

    /// <summary>A cell of the ring: a gold rim around a deep violet well.</summary>
    public static void Cell(ArtPen p)
    {
        // The width stands in for the height as well, so the cell must stay square.
        var w = kCellSize.X;
        p.Rect(4, 0, w - 4, w - 4, kShadow, 28);
        p.Rect(0, 4, w, w - 4, kGoldDark, 28);
        p.VGradient(3, 7, w - 6, w - 10, kGoldMid, kGoldLight);
        p.Rect(3, 7, w - 6, w - 10, kGold.WithAlpha(0.3f), 26);
        p.Rect(12, 16, w - 24, w - 28, Color.FromRgb(40, 8, 80), 20);
        p.VGradient(15, 19, w - 30, w - 34, Color.FromRgb(70, 20, 130), Color.FromRgb(140, 70, 210));
        p.Ellipse(new(w / 2, w * 0.62f), w * 0.33f, w * 0.22f, Color.FromRgb(190, 130, 255).WithAlpha(0.35f));
        p.Rect(24, w - 36, w - 48, 8, Color.White.WithAlpha(0.3f), 4);
    }

    /// <summary>The highlight over a cell: a glowing white-gold frame with twinkles at its corners.</summary>
    public static void CellLit(ArtPen p)
    {
        var w = kCellSize.X;
        // Five faint frames, each 3 further in and 4 thick, overlap into a soft glow. The first
        // starts at x = -14 and is 208 wide, so the highlight reaches outside its 180 wide sprite,
        // and clipping to the sprite would cut it off.
        for (var i = 0; i < 5; i++) p.Frame(-14 + i * 3, -10 + i * 3, w + 28 - i * 6, w + 20 - i * 6, 4, Color.FromRgb(255, 236, 110).WithAlpha(0.22f), 36);
        p.Rect(6, 10, w - 12, w - 16, Color.FromRgb(255, 236, 140).WithAlpha(0.3f), 24);
        p.Frame(-2, 2, w + 4, w, 12, Color.FromRgb(255, 140, 0), 30);
        p.Frame(1, 5, w - 2, w - 6, 7, Color.FromRgb(255, 230, 90), 28);
        p.Frame(4, 8, w - 8, w - 12, 3, Color.FromRgb(255, 255, 235), 26);
        p.Sparkle(new(12, w - 8), 22, Color.White);
        p.Sparkle(new(w - 12, 14), 16, Color.White);
        p.Sparkle(new(w - 20, w - 14), 10, Color.White.WithAlpha(0.9f));
    }

    /// <summary>A jigsaw piece: a square with a knob on its top and its right side.</summary>
    public static void Puzzle(ArtPen p)
    {
        var face = Color.FromRgb(255, 150, 30);
        PuzzleLayer(p, ArtInk.Shadow(3), face);
        PuzzleLayer(p, ArtInk.Outline(3, kInk), face);
        PuzzleLayer(p, ArtInk.Fill, face);
    }

    static void PuzzleLayer(ArtPen p, in ArtInk k, Color face)
    {
        k.Rect(p, 8, 6, 36, 36, face, 5);
        // Both knobs overlap the square by 4, which keeps them joined to it in the fill pass.
        k.Circle(p, new(26, 46), 8, face);
        k.Circle(p, new(48, 24), 8, face);
        if (!k.Detail) return;
        p.Rect(12, 30, 20, 8, Lighten(face, 0.4f), 4);
        p.Circle(new(24, 48), 3, Color.White.WithAlpha(0.7f), 10);
    }

    /// <summary>The round button in the ring's middle: a play mark on a glossy body; grey when no spin is left.</summary>
    public static void CentreButton(ArtPen p, bool pGray)
    {
        var w = kCellSize.X;
        var c = new Vector2(w / 2, w / 2);
        // The grey state swaps colours only; the shapes are the same, except that the glow is left
        // out.
        var rim = pGray ? Color.FromRgb(120, 120, 130) : kGold;
        var rimDark = pGray ? Color.FromRgb(60, 60, 70) : kGoldDark;
        var body = pGray ? Color.FromRgb(130, 128, 140) : Color.FromRgb(250, 60, 50);
        var bodyLight = pGray ? Color.FromRgb(170, 168, 180) : Color.FromRgb(255, 140, 60);
        if (!pGray) p.Glow(c, 92, Color.FromRgb(255, 210, 80).WithAlpha(0.6f));
        p.Circle(c + new Vector2(3, -6), 82, kShadow);
        p.Circle(c, 82, rimDark);
        p.Circle(c, 78, rim);
        p.Pie(c, 78, 25, 155, pGray ? Color.FromRgb(170, 170, 180) : kGoldLight, 20);
        p.Circle(c, 68, Darken(body, 0.4f));
        p.Circle(c + new Vector2(0, 3), 65, body);
        p.Pie(c + new Vector2(0, 3), 65, 0, 180, bodyLight, 24);
        p.Ellipse(c + new Vector2(0, 34), 44, 18, Color.White.WithAlpha(0.35f));
        // The video mark: a rounded screen with a play triangle.
        var v = c + new Vector2(0, 28);
        p.Rect(v.X - 24, v.Y - 15, 48, 30, Color.White, 8);
        p.Tri(v + new Vector2(-7, -9), v + new Vector2(-7, 9), v + new Vector2(10, 0), pGray ? Color.FromRgb(110, 110, 120) : Color.FromRgb(230, 40, 40));
    }

    /// <summary>The celebration: golden rays turning out of a glow, with twinkles.</summary>
    public static void Burst(ArtPen p)
    {
        var c = kEffectSize / 2;
        const int kRays = 14;
        for (var i = 0; i < kRays; i++)
        {
            // A sector is about 25.7 degrees and the ray fills 45 per cent of it, about 11.6. The
            // reach of 158 stays just inside the half size of 160.
            var a0 = i * MathF.Tau / kRays;
            var a1 = a0 + MathF.Tau / kRays * 0.45f;
            var col = (i % 2 == 0 ? Color.FromRgb(255, 230, 90) : Color.FromRgb(255, 170, 40)).WithAlpha(0.55f);
            p.Tri(c, c + ArtPen.Dir(a0) * 158, c + ArtPen.Dir(a1) * 158, col);
        }
        p.Glow(c, 120, Color.FromRgb(255, 250, 200).WithAlpha(0.9f), 8);
        for (var i = 0; i < 8; i++)
        {
            // Twinkles stand 45 degrees apart, turned by 0.3 radians; even ones are larger and at
            // radius 118, odd ones smaller and at 84.
            var a = i * MathF.Tau / 8 + 0.3f;
            p.Sparkle(c + ArtPen.Dir(a) * (i % 2 == 0 ? 118 : 84), i % 2 == 0 ? 16 : 11, Color.White);
        }
    }

    /// <summary>The frame round the ring: a gold-rimmed plate with a dark well for the cells.</summary>
    public static void Frame(ArtPen p)
    {
        var w = kFrameSize.X;
        p.Rect(10, -4, w - 10, w - 6, kShadow, 50);
        p.Rect(0, 4, w, w - 4, kGoldDark, 52);
        p.VGradient(6, 10, w - 12, w - 16, kGoldMid, kGoldLight);
        p.Frame(6, 10, w - 12, w - 16, 6, kGoldMid, 48);
        p.Rect(30, w - 28, w - 60, 8, Color.White.WithAlpha(0.45f), 4);
        // Painted over the gradient, this leaves a gold border 34 wide on the left and right for
        // the bulbs, whose centres are 17 from the edge.
        p.Rect(34, 38, w - 68, w - 72, Darken(kGoldDark, 0.3f), 34);
        p.VGradient(40, 44, w - 80, w - 84, Color.FromRgb(24, 4, 52), Color.FromRgb(64, 16, 110));
    }

    /// <summary>The bulbs round the frame; the two phases light alternate bulbs, so swapping them blinks.</summary>
    public static void Bulbs(ArtPen p, int pPhase)
    {
        var w = kFrameSize.X;
        const int kAcross = 12;
        for (var i = 0; i < kAcross; i++)
        {
            // Spreads the bulbs evenly from 40 to 600, about 50.9 apart. Dividing by kAcross - 1
            // puts the last one on the far end; w is a float, so nothing is cut to whole numbers.
            var t = 40 + i * (w - 80) / (kAcross - 1);
            // Changing the phase by 1 flips lit for each i, so a bulb is lit in exactly one of the
            // two pictures. Top and right use lit, bottom and left its opposite.
            var lit = (i + pPhase) % 2 == 0;
            Bulb(p, new(t, w - 16), lit);
            Bulb(p, new(t, 22), !lit);
            Bulb(p, new(17, t + 3), !lit);
            Bulb(p, new(w - 17, t + 3), lit);
        }
    }

    static void Bulb(ArtPen p, Vector2 c, bool lit)
    {
        if (lit) p.Circle(c, 14, Color.FromRgb(255, 250, 200).WithAlpha(0.3f), 16);
        p.Circle(c, 9, kGoldDark, 16);
        p.Circle(c, 7, lit ? Color.FromRgb(255, 252, 210) : Color.FromRgb(230, 120, 30), 16);
        p.Circle(c + new Vector2(-2, 2), 2.5f, Color.White, 8);
    }

    /// <summary>A red gift box with a gold ribbon and bow.</summary>
    public static void Gift(ArtPen p)
    {
        var red = Color.FromRgb(230, 40, 70);
        var redDark = Color.FromRgb(150, 10, 40);
        p.Glow(new(120, 120), 118, Color.FromRgb(255, 230, 120).WithAlpha(0.5f));
        p.Rect(40, 12, 170, 126, kShadow, 14);
        p.Rect(30, 20, 180, 126, kInk, 16);
        p.VGradient(34, 24, 172, 118, redDark, red);
        // The lid is 8 wider than the body on both sides and overlaps its top edge, so it goes
        // after the body and before the ribbon that crosses both.
        p.Rect(22, 132, 196, 44, kInk, 14);
        p.VGradient(26, 136, 188, 36, red, Lighten(red, 0.25f));
        p.Rect(104, 24, 32, 148, kGoldDark, 4);
        p.HGradient(107, 24, 26, 148, kGoldMid, kGoldLight);
        // The bow: two loops and two tails.
        p.Ellipse(new(92, 194), 30, 18, kGoldDark, 25);
        p.Ellipse(new(148, 194), 30, 18, kGoldDark, -25);
        p.Ellipse(new(92, 194), 25, 13, kGold, 25);
        p.Ellipse(new(148, 194), 25, 13, kGold, -25);
        p.Ellipse(new(94, 196), 12, 6, kGoldDark, 25);
        p.Ellipse(new(146, 196), 12, 6, kGoldDark, -25);
        // The knot comes after the loops to hide their inner ends.
        p.Circle(new(120, 182), 15, kGoldDark, 20);
        p.Circle(new(120, 184), 12, kGoldLight, 20);
        p.Rect(40, 144, 60, 10, Color.White.WithAlpha(0.35f), 5);
        p.Sparkle(new(206, 206), 16, Color.White);
        p.Sparkle(new(30, 100), 11, Color.White.WithAlpha(0.85f));
    }

    /// <summary>A round red button with a white cross.</summary>
    public static void Close(ArtPen p)
    {
        var c = kCloseSize / 2;
        p.Circle(c + new Vector2(2, -4), 38, kShadow);
        p.Circle(c, 38, kGoldDark);
        p.Circle(c, 35, kGold);
        p.Circle(c, 29, Color.FromRgb(150, 10, 30));
        p.Circle(c + new Vector2(0, 2), 27, Color.FromRgb(235, 45, 60));
        p.Ellipse(c + new Vector2(0, 14), 18, 8, Color.White.WithAlpha(0.3f));
        p.Line(c + new Vector2(-11, -11), c + new Vector2(11, 11), 8, Color.White);
        p.Line(c + new Vector2(-11, 11), c + new Vector2(11, -11), 8, Color.White);
    }

    /// <summary>
    /// A rounded green bar that honours its image's horizontal fill: only the filled share of the width is drawn,
    /// so a progress bar can use it like a cut image.
    /// </summary>
    static void BarFill(in SpritePaintArgs a)
    {
        var amount = 1f;
        // A missing node, a node without an ImageView or another kind of fill leaves the amount at
        // 1, so the full bar is drawn.
        if (a.Node?.Get<ImageView>() is { Fill: FillKind.Horizontal } img) amount = img.FillAmount;
        var r = a.Rect;
        var w = r.Width * amount;
        // An empty bar draws nothing, and the radius below is never worked out from a width of
        // zero or less.
        if (w <= 0) return;
        var h = r.Height;
        // Half the height is 13 at the native size, but a short fill must not be rounder than its
        // width allows: at 0.1 the width is 17 and the radius 8.5.
        var radius = Math.Min(h / 2, w / 2);
        var top = Color.FromRgb(150, 255, 110);
        var bottom = Color.FromRgb(30, 170, 60);
        // This code writes to the draw list itself, so it has to apply the image's tint by hand
        // through Mul.
        a.List.AddRect(a.World, new RectF(r.X, r.Y, w, h), Mul(bottom, a.Tint), radius, 8);
        // The light part is inset by 2 on each side; Math.Max keeps the width and the radius from
        // going negative when the fill is under 4 wide.
        a.List.AddRect(a.World, new RectF(r.X + 2, r.Y + h * 0.35f, Math.Max(0, w - 4), h * 0.6f), Mul(top, a.Tint),
            Math.Min(radius, Math.Max(0, w - 4) / 2), 8);
        // The gloss is inset by 6 on each side, so it is only drawn when the fill is more than 12
        // wide.
        if (w > 12) a.List.AddRect(a.World, new RectF(r.X + 6, r.Y + h * 0.62f, w - 12, h * 0.18f), Mul(Color.White.WithAlpha(0.5f), a.Tint), h * 0.09f, 6);
    }

    /// <summary>
    /// Multiplies each channel, alpha included: a tint of 1 in all channels changes nothing, and a
    /// tint alpha of 0.5 halves the bar's opacity.
    /// </summary>
    static Color Mul(Color c, Color t) => new(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
}
