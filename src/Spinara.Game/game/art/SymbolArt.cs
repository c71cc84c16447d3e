/*
 * Paints slot-machine reel symbols as vector shapes on an ArtPen, in a box whose y axis points up.
 * Symbol picks a painter for a fruit-machine symbol, and Layers runs that painter three times,
 * with a shadow, an outline and a fill ink. A painter sends its silhouette through the ink in each
 * pass and returns before the highlights unless the ink has Detail set. Gem, Blank, Letter and
 * DollarNote skip those passes and draw their own layers straight on the pen. Nothing changes
 * between calls, so the order of the drawing statements alone decides what covers what.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;
using static Velbo.Game.ArtPalette;

namespace Velbo.Game;

/// <summary>The reel symbols: fruit-machine symbols, jackpot gems, card letters, the dollar note and the blank.
/// Drawn in a 160 × 160 box.</summary>
public static class SymbolArt
{
    public static readonly Vector2 kSize = new(160, 160);
    /// <summary>
    /// Goes to both the shadow and the outline ink, so the two silhouettes grow together when it
    /// changes.
    /// </summary>
    const float kOutline = 5;
    /// <summary>
    /// Centre of the box; the gem cuts that need no centre of their own are built around it.
    /// </summary>
    static readonly Vector2 kC = new(80, 80);

    /// <summary>
    /// A delegate type of its own because Action cannot declare an `in` parameter. The theme is
    /// passed to every painter to keep one signature, though only Seven reads it.
    /// </summary>
    delegate void Layered(ArtPen p, in ArtInk k, ArtTheme t);

    /// <summary>Paints a fruit-machine symbol of the theme.</summary>
    public static void Symbol(ArtPen p, ArtSymbol s, ArtTheme t)
    {
        // A value with no arm of its own falls to Bar, so an ArtSymbol added without a painter
        // shows up as a BAR and does not throw.
        Layered draw = s switch
        {
            ArtSymbol.Seven => Seven,
            ArtSymbol.Cherry => Cherry,
            ArtSymbol.Bell => Bell,
            ArtSymbol.Orange => Orange,
            ArtSymbol.Watermelon => Watermelon,
            ArtSymbol.Grape => Grape,
            ArtSymbol.Plum => Plum,
            ArtSymbol.Strawberry => Strawberry,
            ArtSymbol.Star => StarSymbol,
            ArtSymbol.Clover => Clover,
            ArtSymbol.Horseshoe => Horseshoe,
            ArtSymbol.Lemon => Lemon,
            _ => Bar,
        };
        Layers(p, draw, t);
    }

    /// <summary>
    /// Runs the whole painter once per ink instead of outlining shape by shape. Overlapping parts,
    /// such as the dome and skirt of the bell, thus merge into one silhouette, and no part's
    /// outline cuts across another part's fill. The order matters: each pass covers the one before
    /// it.
    /// </summary>
    static void Layers(ArtPen p, Layered draw, ArtTheme t)
    {
        draw(p, ArtInk.Shadow(kOutline), t);
        draw(p, ArtInk.Outline(kOutline, kInk), t);
        draw(p, ArtInk.Fill, t);
    }

    /// <summary>
    /// Checks Detail itself, so it adds nothing to the shadow and outline passes. The brighter core
    /// is shifted by fractions of the radii: with rx 16 and ry 9 it is a 7.2 by 3.6 ellipse, moved
    /// 2.4 left and 0.9 up. That shift does not turn with deg.
    /// </summary>
    static void Gloss(ArtPen p, in ArtInk k, Vector2 c, float rx, float ry, float deg = 30)
    {
        if (!k.Detail) return;
        p.Ellipse(c, rx, ry, kGloss, deg);
        p.Ellipse(c + new Vector2(-rx * 0.15f, ry * 0.1f), rx * 0.45f, ry * 0.4f, Color.White.WithAlpha(0.6f), deg);
    }

    /// <summary>A round fruit: dark rim, lit body, gloss.</summary>
    static void Ball(ArtPen p, in ArtInk k, Vector2 c, float r, Color col)
    {
        // Only this full-size disc belongs to the silhouette; the discs below must stay within
        // about r or they spill over the outline.
        k.Circle(p, c, r, Darken(col, 0.35f));
        if (!k.Detail) return;
        // Moving the smaller body up and left makes the rim uneven. For r = 56 the body has radius
        // 48.2 and moves 7.9 along the diagonal, so it just reaches the edge at the upper left and
        // leaves about 16 of dark rim at the lower right.
        p.Circle(c + new Vector2(-r * 0.1f, r * 0.1f), r * 0.86f, col);
        p.Circle(c + new Vector2(-r * 0.25f, r * 0.25f), r * 0.5f, Lighten(col, 0.25f));
        Gloss(p, k, c + new Vector2(-r * 0.38f, r * 0.42f), r * 0.3f, r * 0.16f, 40);
    }

    /// <summary>
    /// The len argument is half the leaf's length, as it serves as an ellipse radius. The angle is
    /// in degrees for the ellipses and converted to radians for ArtPen.Dir, which keeps the vein on
    /// the long axis: for len 22 it runs 17.6 each way from the centre, inside the 20.2 of the
    /// lighter blade.
    /// </summary>
    static void Leaf(ArtPen p, in ArtInk k, Vector2 c, float len, float deg)
    {
        k.Ellipse(p, c, len, len * 0.42f, kDarkGreen, deg);
        if (!k.Detail) return;
        p.Ellipse(c, len * 0.92f, len * 0.34f, kLeaf, deg);
        var d = ArtPen.Dir(deg * MathF.PI / 180f) * len * 0.8f;
        p.Line(c - d, c + d, 2.5f, Darken(kLeaf, 0.3f));
        p.Ellipse(c + new Vector2(-len * 0.1f, len * 0.12f), len * 0.5f, len * 0.12f, Lighten(kLeaf, 0.4f), deg);
    }

    static void Seven(ArtPen p, in ArtInk k, ArtTheme t)
    {
        var col = t.Accent;
        // A 7 is not convex, so it is put together from three overlapping convex polygons.
        ReadOnlySpan<Vector2> bar = [new(24, 106), new(138, 106), new(138, 148), new(24, 148)];
        // Serif and stem reach into the bar so that their fills join it without a seam.
        ReadOnlySpan<Vector2> serif = [new(24, 78), new(60, 78), new(60, 140), new(24, 140)];
        ReadOnlySpan<Vector2> stem = [new(40, 12), new(86, 12), new(138, 110), new(138, 140), new(108, 140)];
        var dark = Darken(col, 0.4f);
        k.Poly(p, bar, dark);
        k.Poly(p, serif, dark);
        k.Poly(p, stem, dark);
        if (!k.Detail) return;
        // A gold inline inside the dark outline, then the body, lighter on top.
        var inner = new ArtInk(Vector2.Zero, -3, null);
        // All three gold pieces come before any body piece; otherwise the gold of a later piece
        // would cross the body of an earlier one. Each piece shrinks on its own, which the
        // overlaps must absorb: at an inset of 8 the serif's top drops to 132 and the bar's lower
        // edge rises to 114, still 18 of overlap.
        inner.Poly(p, bar, kGold);
        inner.Poly(p, serif, kGold);
        inner.Poly(p, stem, kGold);
        var body = new ArtInk(Vector2.Zero, -8, null);
        body.Poly(p, bar, col);
        body.Poly(p, serif, col);
        body.Poly(p, stem, col);
        p.Quad(new(34, 130), new(128, 130), new(128, 138), new(34, 138), Lighten(col, 0.45f));
        p.Quad(new(102, 104), new(112, 104), new(66, 22), new(58, 22), Lighten(col, 0.3f));
        p.Sparkle(new(122, 140), 14, Color.White.WithAlpha(0.9f));
    }

    static void Cherry(ArtPen p, in ArtInk k, ArtTheme t)
    {
        var stem = Color.FromRgb(96, 150, 40);
        // Both stems start inside the fruit and are drawn first, so the cherries hide their lower
        // ends. They meet at (100, 140), where the knot is added last.
        k.Curve(p, new(56, 62), new(66, 118), new(100, 140), 6, stem);
        k.Curve(p, new(108, 56), new(110, 110), new(100, 140), 6, stem);
        Leaf(p, k, new(118, 136), 22, 20);
        Ball(p, k, new(54, 50), 32, kRed);
        Ball(p, k, new(110, 44), 30, Color.FromRgb(220, 20, 40));
        if (k.Detail) p.Circle(new(100, 140), 5, Darken(stem, 0.3f), 12);
    }

    static void Bell(ArtPen p, in ArtInk k, ArtTheme t)
    {
        var gold = kGold;
        var dark = kGoldMid;
        // The silhouette is a union of simple shapes. The detail shapes further down repeat them 3
        // to 4 units smaller, which leaves a darker rim, so move both sets together.
        k.Circle(p, new(80, 140), 10, dark);
        k.Circle(p, new(80, 26), 14, dark);
        k.Circle(p, new(80, 98), 42, dark);
        ReadOnlySpan<Vector2> skirt = [new(30, 44), new(130, 44), new(121, 100), new(39, 100)];
        k.Poly(p, skirt, dark);
        k.Rect(p, 22, 34, 116, 20, dark, 10);
        if (!k.Detail) return;
        p.Circle(new(80, 26), 11, kGoldDark);
        p.Circle(new(76, 30), 4, kGoldLight);
        p.Circle(new(80, 140), 7, gold);
        p.Circle(new(80, 98), 38, gold);
        ReadOnlySpan<Vector2> inner = [new(36, 48), new(124, 48), new(117, 100), new(43, 100)];
        p.Poly(inner, gold);
        p.Quad(new(96, 48), new(124, 48), new(117, 100), new(104, 110), Mix(gold, dark, 0.6f));
        p.Rect(26, 37, 108, 14, Mix(gold, dark, 0.4f), 7);
        p.Rect(32, 45, 96, 4, kGoldLight.WithAlpha(0.8f), 2);
        p.Quad(new(50, 56), new(60, 56), new(64, 112), new(56, 110), kGloss);
        p.Ellipse(new(64, 118), 12, 7, Color.White.WithAlpha(0.7f), 30);
    }

    static void Orange(ArtPen p, in ArtInk k, ArtTheme t)
    {
        var col = Color.FromRgb(255, 140, 10);
        Ball(p, k, new(80, 72), 56, col);
        if (k.Detail)
        {
            // Scatters the pores without a random source, so they look the same on every redraw.
            // The angle advances 2.4 radians, about 137.5°, and the radius is 14 plus i * 37
            // modulo 30: i = 1 gives 21, i = 5 gives 19. The largest is 42, which keeps the dots
            // within the fruit.
            for (var i = 0; i < 14; i++)
            {
                var a = i * 2.4f;
                var r = 14 + (i * 37 % 30);
                p.Circle(new Vector2(84, 66) + ArtPen.Dir(a) * r, 2.2f, Darken(col, 0.15f), 8);
            }
            // Ball has already put a gloss at nearly this spot; painting it again lays the shine
            // over the pores.
            Gloss(p, k, new(58, 98), 16, 9, 40);
        }
        // Leaf and stalk stand outside the Detail block because they are part of the silhouette,
        // and after it so that they cover the fruit and its pores.
        Leaf(p, k, new(104, 132), 22, 25);
        k.Line(p, new(84, 124), new(88, 136), 6, Color.FromRgb(110, 70, 20));
    }

    static void Watermelon(ArtPen p, in ArtInk k, ArtTheme t)
    {
        var c = new Vector2(80, 110);
        // A frame with its origin at the middle of the cut edge, tilted by 14°. Everything below
        // is drawn in it, so rind, flesh and seeds tilt as one.
        var q = p.Sub(c, 1, -14);
        var o = Vector2.Zero;
        k.Ring(q, o, 0, 70, 180, 360, kDarkGreen);
        if (!k.Detail) return;
        // Half-discs of falling radius stack up the rind: each leaves a band of the one beneath,
        // here 4, then 8, then 5 wide before the flesh begins.
        q.Pie(o, 66, 180, 360, kGreen, 32);
        q.Pie(o, 58, 180, 360, Color.FromRgb(240, 250, 210), 32);
        q.Pie(o, 53, 180, 360, Color.FromRgb(240, 40, 60), 32);
        q.Pie(o, 40, 200, 340, Color.FromRgb(255, 90, 100), 24);
        q.Rect(-66, -3, 132, 5, Color.FromRgb(255, 130, 130).WithAlpha(0.7f));
        ReadOnlySpan<Vector2> seeds = [new(-30, -16), new(-8, -30), new(16, -20), new(34, -10), new(2, -12), new(-18, -36), new(22, -38)];
        foreach (var s in seeds) q.Ellipse(s, 3.5f, 6, Color.FromRgb(30, 10, 10), 10);
    }

    static void Grape(ArtPen p, in ArtInk k, ArtTheme t)
    {
        var col = Color.FromRgb(140, 60, 200);
        k.Line(p, new(82, 128), new(90, 148), 6, Color.FromRgb(110, 70, 20));
        Leaf(p, k, new(108, 136), 22, 15);
        // Each entry packs a berry as centre x, centre y and radius.
        ReadOnlySpan<Vector3> g =
        [
            new(50, 110, 19), new(80, 112, 19), new(110, 110, 19), new(64, 84, 19), new(96, 84, 19),
            new(50, 60, 18), new(80, 58, 19), new(110, 62, 17), new(66, 34, 18), new(94, 36, 17), new(80, 14, 14),
        ];
        for (var i = 0; i < g.Length; i++) k.Circle(p, new(g[i].X, g[i].Y), g[i].Z, Darken(col, 0.4f));
        if (!k.Detail) return;
        // The berries overlap, so each is painted complete, dark disc first, in table order.
        // Without that disc the bodies of neighbours would run together. For radius 19 the shifted
        // body leaves a rim of about 0.6 at the upper left and 6 at the lower right.
        for (var i = 0; i < g.Length; i++)
        {
            var c = new Vector2(g[i].X, g[i].Y);
            var r = g[i].Z;
            p.Circle(c, r, Darken(col, 0.35f));
            p.Circle(c + new Vector2(-2, 2), r * 0.82f, col);
            p.Ellipse(c + new Vector2(-r * 0.35f, r * 0.35f), r * 0.3f, r * 0.18f, Color.White.WithAlpha(0.7f), 40);
        }
    }

    static void Plum(ArtPen p, in ArtInk k, ArtTheme t)
    {
        var col = Color.FromRgb(120, 50, 170);
        k.Line(p, new(82, 118), new(88, 142), 6, Color.FromRgb(110, 70, 20));
        Leaf(p, k, new(108, 134), 24, 20);
        k.Ellipse(p, new(80, 70), 54, 60, Darken(col, 0.4f));
        if (!k.Detail) return;
        // Smaller by 6 each way and shifted by 3, so the dark rim is 3 wide at the left and top
        // but 9 at the right and bottom.
        p.Ellipse(new(77, 73), 48, 54, col);
        p.Ellipse(new(66, 84), 26, 30, Lighten(col, 0.2f));
        p.Curve(new(82, 122), new(100, 80), new(86, 18), 4, Darken(col, 0.35f));
        Gloss(p, k, new(54, 98), 12, 8, 50);
    }

    static void Strawberry(ArtPen p, in ArtInk k, ArtTheme t)
    {
        var col = Color.FromRgb(235, 30, 50);
        k.Circle(p, new(56, 94), 32, Darken(col, 0.4f));
        k.Circle(p, new(104, 94), 32, Darken(col, 0.4f));
        ReadOnlySpan<Vector2> body = [new(26, 96), new(134, 96), new(92, 22), new(68, 22)];
        k.Poly(p, body, Darken(col, 0.4f));
        k.Circle(p, new(80, 28), 14, Darken(col, 0.4f));
        // Crown of leaves.
        for (var i = 0; i < 5; i++)
        {
            var a = (200 + i * 35) * MathF.PI / 180f;
            var tip = new Vector2(80, 124) - ArtPen.Dir(a) * 30;
            k.Line(p, new(80, 124), tip, 12, kDarkGreen);
        }
        k.Line(p, new(80, 126), new(84, 146), 6, kDarkGreen);
        if (!k.Detail) return;
        p.Circle(new(56, 94), 28, col);
        p.Circle(new(104, 94), 28, col);
        ReadOnlySpan<Vector2> inner = [new(30, 94), new(130, 94), new(90, 26), new(70, 26)];
        p.Poly(inner, col);
        p.Circle(new(80, 30), 11, col);
        p.Ellipse(new(58, 98), 18, 14, Lighten(col, 0.3f), 20);
        ReadOnlySpan<Vector2> seeds =
        [
            new(46, 92), new(66, 100), new(92, 102), new(114, 92), new(56, 74), new(80, 80), new(104, 72),
            new(68, 56), new(92, 56), new(80, 36), new(40, 104), new(118, 106),
        ];
        foreach (var seed in seeds) p.Ellipse(seed, 2.5f, 4, Color.FromRgb(255, 230, 120), 0, 10);
        // Must use the same angles as the loop above. Leaves 3 shorter and 3 thinner let the dark
        // green show as an edge, and drawing them after the body puts the crown on top of the
        // fruit.
        for (var i = 0; i < 5; i++)
        {
            var a = (200 + i * 35) * MathF.PI / 180f;
            var tip = new Vector2(80, 124) - ArtPen.Dir(a) * 27;
            p.Line(new(80, 124), tip, 9, kLeaf);
        }
        Gloss(p, k, new(48, 106), 10, 6, 40);
    }

    static void StarSymbol(ArtPen p, in ArtInk k, ArtTheme t)
    {
        var c = new Vector2(80, 76);
        // Even entries are the tips at radius 72 and odd ones the notches at radius 32, starting
        // with the top tip at (80, 148).
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (90 + i * 36) * MathF.PI / 180f;
            pts[i] = c + ArtPen.Dir(a) * (i % 2 == 0 ? 72 : 32);
        }
        // The star is not convex: draw it as five bevelled points around its centre.
        for (var i = 0; i < 10; i += 2)
        {
            // A kite of centre, previous notch, tip and next notch. Tip 0 needs notch 9, hence (i
            // + 9) % 10; i + 1 is at most 9 and needs no wrap.
            ReadOnlySpan<Vector2> point = [c, pts[(i + 9) % 10], pts[i], pts[i + 1]];
            k.Poly(p, point, kGoldMid);
        }
        if (!k.Detail) return;
        for (var i = 0; i < 10; i += 2)
        {
            var tip = pts[i];
            var left = pts[(i + 9) % 10];
            var right = pts[i + 1];
            // All corners are pulled in so that the mid gold beneath stays visible as an edge: the
            // tip goes from radius 72 to 66.2 and the notches from 32 to 28.8. The two triangles
            // get different golds, which makes the ridge from centre to tip.
            var inset = c + (tip - c) * 0.04f;
            p.Tri(inset, left + (c - left) * 0.1f, tip + (c - tip) * 0.08f, kGoldLight);
            p.Tri(inset, tip + (c - tip) * 0.08f, right + (c - right) * 0.1f, kGold);
        }
        p.Circle(c, 10, Color.White.WithAlpha(0.5f), 16);
        p.Sparkle(new(112, 126), 14, Color.White.WithAlpha(0.9f));
    }

    static void Clover(ArtPen p, in ArtInk k, ArtTheme t)
    {
        // Drawn before the leaves, which cover its upper end.
        k.Curve(p, new(80, 76), new(92, 40), new(110, 14), 7, kDarkGreen);
        var c = new Vector2(80, 86);
        for (var i = 0; i < 4; i++)
        {
            // Each leaf is the same heart, two circles and a triangle with its point at the
            // centre, drawn in a frame turned by a further 90°. The detail loop builds the same
            // frames again, so the angles must agree.
            var q = p.Sub(c, 1, 45 + i * 90);
            k.Circle(q, new(-14, 34), 20, kDarkGreen);
            k.Circle(q, new(14, 34), 20, kDarkGreen);
            ReadOnlySpan<Vector2> tri = [new(-32, 38), new(32, 38), new(0, 0)];
            k.Poly(q, tri, kDarkGreen);
        }
        if (!k.Detail) return;
        for (var i = 0; i < 4; i++)
        {
            var q = p.Sub(c, 1, 45 + i * 90);
            var leaf = i % 2 == 0 ? kGreen : Mix(kGreen, kLeaf, 0.5f);
            q.Circle(new(-14, 34), 17, leaf);
            q.Circle(new(14, 34), 17, leaf);
            ReadOnlySpan<Vector2> tri = [new(-29, 38), new(29, 38), new(0, 4)];
            q.Poly(tri, leaf);
            q.Line(new(0, 6), new(0, 40), 3, Darken(leaf, 0.3f));
            q.Ellipse(new(-15, 40), 7, 4, Color.White.WithAlpha(0.5f), 30);
        }
        p.Circle(c, 6, Lighten(kGreen, 0.5f), 12);
    }

    static void Horseshoe(ArtPen p, in ArtInk k, ArtTheme t)
    {
        var c = new Vector2(80, 88);
        var gold = kGold;
        // The ring spans 236° and leaves its gap centred on 270°, at the bottom. Mind the argument
        // order: the ink's Ring takes the angles before the colour, the pen's takes them after it.
        k.Ring(p, c, 30, 58, -28, 208, kGoldMid);
        k.Rect(p, 20, 34, 28, 26, kGoldMid, 6);
        k.Rect(p, 112, 34, 28, 26, kGoldMid, 6);
        if (!k.Detail) return;
        p.Ring(c, 33, 55, gold, -26, 206);
        p.Ring(c, 46, 55, kGoldLight, 90, 200);
        p.Ring(c, 33, 40, kGoldMid, -26, 206);
        p.Rect(23, 37, 22, 20, gold, 5);
        p.Rect(115, 37, 22, 20, gold, 5);
        // Seven holes from -10° to 188° at radius 44, midway between the ring's edges at 30 and
        // 58.
        for (var i = 0; i < 7; i++)
        {
            var a = (-10 + i * 33) * MathF.PI / 180f;
            p.Circle(c + ArtPen.Dir(a) * 44, 3.5f, kGoldDark, 10);
        }
        p.Sparkle(new(56, 140), 12, Color.White.WithAlpha(0.9f));
    }

    static void Lemon(ArtPen p, in ArtInk k, ArtTheme t)
    {
        var col = Color.FromRgb(255, 220, 30);
        var c = new Vector2(78, 74);
        k.Ellipse(p, c, 62, 46, Darken(col, 0.35f), 25);
        // The two nubs sit at the ends of the ellipse's long axis, so the 25° here and in the
        // ellipse calls must change together.
        k.Circle(p, c + ArtPen.Dir(25 * MathF.PI / 180f) * 62, 9, Darken(col, 0.35f));
        k.Circle(p, c - ArtPen.Dir(25 * MathF.PI / 180f) * 62, 9, Darken(col, 0.35f));
        Leaf(p, k, new(112, 132), 20, 40);
        if (!k.Detail) return;
        p.Ellipse(c + new Vector2(-2, 2), 57, 41, col, 25);
        p.Circle(c + ArtPen.Dir(25 * MathF.PI / 180f) * 60, 6, col, 12);
        p.Circle(c - ArtPen.Dir(25 * MathF.PI / 180f) * 60, 6, col, 12);
        p.Ellipse(c + new Vector2(-10, 10), 34, 22, Lighten(col, 0.4f), 25);
        Gloss(p, k, c + new Vector2(-20, 20), 14, 7, 25);
    }

    static readonly ArtText kBarText = new("BAR", 46);

    static void Bar(ArtPen p, in ArtInk k, ArtTheme t)
    {
        k.Rect(p, 14, 48, 132, 64, kInk, 16);
        if (!k.Detail) return;
        // The same rectangle as the silhouette, now in gold; the dark panel inset by 5 turns it
        // into a frame.
        p.Rect(14, 48, 132, 64, kGold, 16);
        p.Rect(19, 53, 122, 54, Color.FromRgb(30, 20, 20), 12);
        p.VGradient(22, 82, 116, 22, Color.FromRgb(60, 40, 40), Color.FromRgb(110, 90, 90));
        p.Title(kBarText, new(80, 80), kGold, kGoldLight, kInk, 3);
        // Comes after the title so that the shine crosses the lettering too.
        p.Rect(26, 96, 60, 5, Color.White.WithAlpha(0.35f), 2);
    }

    // ----- Jackpot gems -----

    /// <summary>The theme's jackpot gem: a faceted cut with a table, shaded from the upper left, and glints.</summary>
    public static void Gem(ArtPen p, GemCut cut, Color col)
    {
        // The longest outline is the heart with 18 points. A cut with more than 24 would run off
        // the end of this buffer and throw.
        Span<Vector2> outline = stackalloc Vector2[24];
        var n = GemOutline(cut, outline);
        var pts = outline[..n];
        // The centre from which the outline is scaled, fanned and shaded, so it must see every
        // edge from inside. The star's value repeats the one in GemOutline.
        var c = cut switch
        {
            GemCut.Heart => new Vector2(80, 80), GemCut.Trillion => new Vector2(80, 84), GemCut.Pear => new Vector2(80, 70),
            GemCut.Star => new Vector2(80, 76), _ => kC,
        };
        p.Glow(c, 76, Lighten(col, 0.5f).WithAlpha(0.3f), 8);
        Span<Vector2> big = stackalloc Vector2[n];
        // The buffer serves first for the shadow, then for the dark rim. A fan's centre must carry
        // the same shift as its scaled points. With centre (80, 80), the point (80, 142) lands at
        // (84, 141.2).
        Scale(pts, big, c, 1.1f, new Vector2(4, -7));
        Fan(p, c + new Vector2(4, -7), big, kShadow);
        Scale(pts, big, c, 1.08f, Vector2.Zero);
        Fan(p, c, big, Darken(col, 0.65f));
        if (cut == GemCut.Diamond)
        {
            DiamondFacets(p, col);
        }
        else
        {
            Span<Vector2> table = stackalloc Vector2[n];
            Scale(pts, table, c, 0.56f, new Vector2(-3, 4));
            var light = Vector2.Normalize(new Vector2(-0.6f, 0.8f));
            for (var i = 0; i < n; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % n];
                var mid = (a + b) / 2 - c;
                // Cosine of the angle between the facet's outward direction and the light, from -1
                // to 1. The emerald's top edge faces (0, 1), giving 0.8 and a lightening of 0.44;
                // its bottom edge gives -0.8 and a darkening of 0.36. The length test avoids
                // normalising a zero vector, which would give NaN.
                var shade = mid.LengthSquared() > 0 ? Vector2.Dot(Vector2.Normalize(mid), light) : 0;
                var f = shade >= 0 ? Lighten(col, shade * 0.55f) : Darken(col, -shade * 0.45f);
                p.Quad(a, b, table[(i + 1) % n], table[i], f);
                // A thin bright seam between facets.
                p.Line(a, table[i], 1.5f, Lighten(col, 0.6f).WithAlpha(0.6f), false);
            }
            Fan(p, c + new Vector2(-3, 4), table, Lighten(col, 0.22f));
            Span<Vector2> gleam = stackalloc Vector2[n];
            Scale(pts, gleam, c, 0.34f, new Vector2(-10, 14));
            Fan(p, c + new Vector2(-10, 14), gleam, Color.White.WithAlpha(0.3f));
        }
        p.Sparkle(new(52, 118), 18, Color.White);
        p.Sparkle(new(118, 52), 10, Color.White.WithAlpha(0.8f));
    }

    /// <summary>
    /// Scales about c, then shifts. The target must hold at least as many points as the source.
    /// </summary>
    static void Scale(ReadOnlySpan<Vector2> pts, Span<Vector2> into, Vector2 c, float s, Vector2 shift)
    {
        for (var i = 0; i < pts.Length; i++) into[i] = c + (pts[i] - c) * s + shift;
    }

    /// <summary>A polygon that every ray from <paramref name="c"/> crosses once, as triangles from it.</summary>
    static void Fan(ArtPen p, Vector2 c, ReadOnlySpan<Vector2> pts, Color col)
    {
        // The modulo joins the last point back to the first and closes the polygon.
        for (var i = 0; i < pts.Length; i++) p.Tri(c, pts[i], pts[(i + 1) % pts.Length], col);
    }

    /// <summary>
    /// Writes the outline from index 0 and returns the number of points; the rest of the span keeps
    /// its contents. Points must follow the edge in order, because Gem joins each to the next to
    /// form facets.
    /// </summary>
    static int GemOutline(GemCut cut, Span<Vector2> o)
    {
        var n = 0;
        // Places count points evenly on an ellipse, with phase in degrees. The span is a parameter
        // because a local function cannot capture one. For the hexagon, phase 90 puts the first
        // point at (80, 144).
        void Round(Span<Vector2> o, ref int n, int count, float rx, float ry, float phase, Vector2 c)
        {
            for (var i = 0; i < count; i++)
            {
                var a = (phase + i * 360f / count) * MathF.PI / 180f;
                o[n++] = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            }
        }
        switch (cut)
        {
            case GemCut.Brilliant: Round(o, ref n, 16, 62, 62, 0, kC); break;
            case GemCut.Oval: Round(o, ref n, 16, 50, 66, 0, kC); break;
            case GemCut.Hexagon: Round(o, ref n, 6, 66, 64, 90, kC); break;
            case GemCut.Princess: Round(o, ref n, 4, 70, 70, 90, kC); break;
            case GemCut.Cushion:
                // Three points round each corner: the corner centres lie 42 out on the diagonals,
                // and the points 22 further at 0.55 radians either side of the diagonal and on it.
                // That makes 12 points.
                for (var i = 0; i < 4; i++)
                {
                    var a = (45 + i * 90) * MathF.PI / 180f;
                    var corner = kC + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 42;
                    for (var j = -1; j <= 1; j++)
                    {
                        var b = a + j * 0.55f;
                        o[n++] = corner + new Vector2(MathF.Cos(b), MathF.Sin(b)) * 22;
                    }
                }
                break;
            case GemCut.Emerald:
                ReadOnlySpan<Vector2> em = [new(42, 14), new(118, 14), new(136, 34), new(136, 126), new(118, 146), new(42, 146), new(24, 126), new(24, 34)];
                em.CopyTo(o);
                n = em.Length;
                break;
            case GemCut.Trillion:
                ReadOnlySpan<Vector2> tr = [new(80, 12), new(92, 16), new(146, 112), new(144, 124), new(134, 130), new(26, 130), new(16, 124), new(14, 112), new(68, 16)];
                // The list has y pointing down, so it is flipped here: (80, 12) becomes the top
                // point (80, 148). The flip makes this outline run clockwise, which the shading
                // tolerates because it uses edge midpoints, not winding.
                for (var i = 0; i < tr.Length; i++) o[i] = new Vector2(tr[i].X, 160 - tr[i].Y);
                n = tr.Length;
                break;
            case GemCut.Marquise:
                // Two circle arcs meeting in points at the top and bottom.
                for (var i = 0; i <= 8; i++)
                {
                    var a = (-44 + i * 11) * MathF.PI / 180f;
                    o[n++] = new Vector2(8 + MathF.Cos(a) * 100, 80 + MathF.Sin(a) * 100);
                }
                // Leaves out both ends of the second arc, since at 136° it would almost repeat the
                // first arc's last point near (80, 149.5). The total is 9 + 7 = 16.
                for (var i = 1; i < 8; i++)
                {
                    var a = (136 + i * 11) * MathF.PI / 180f;
                    o[n++] = new Vector2(152 + MathF.Cos(a) * 100, 80 + MathF.Sin(a) * 100);
                }
                break;
            case GemCut.Pear:
                // The tip, then round the bulb from where the sides touch it.
                o[n++] = new Vector2(80, 152);
                // The sides are tangent to the bulb: the tip is 92 above its centre and the radius
                // is 50, so they touch about 57° either side of vertical, at 147° and 33°. The
                // sweep of 246° runs between those two the long way round.
                for (var i = 0; i <= 14; i++)
                {
                    var a = (147 + i * 246f / 14) * MathF.PI / 180f;
                    o[n++] = new Vector2(80, 60) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 50;
                }
                break;
            case GemCut.Heart:
                o[n++] = new Vector2(80, 14);
                // Runs up the right lobe, through the notch at the top, then over the left lobe
                // and back to the bottom point.
                for (var i = 0; i <= 7; i++)
                {
                    var a = (-40 + i * 190f / 7) * MathF.PI / 180f;
                    o[n++] = new Vector2(110, 102) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 36;
                }
                o[n++] = new Vector2(80, 112);
                for (var i = 0; i <= 7; i++)
                {
                    var a = (30 + i * 190f / 7) * MathF.PI / 180f;
                    o[n++] = new Vector2(50, 102) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 36;
                }
                break;
            case GemCut.Star:
                for (var i = 0; i < 10; i++)
                {
                    var a = (90 + i * 36) * MathF.PI / 180f;
                    o[n++] = new Vector2(80, 76) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? 74 : 36);
                }
                break;
            default: // Diamond, side view
                // DiamondFacets repeats these five corners as constants, so change both together.
                ReadOnlySpan<Vector2> di = [new(80, 14), new(146, 96), new(116, 134), new(44, 134), new(14, 96)];
                di.CopyTo(o);
                n = di.Length;
                break;
        }
        return n;
    }

    /// <summary>
    /// Fills the diamond outline with fixed facets that share corners, leaving no gaps. The lower
    /// row darkens from left to right to suggest light from the left. The seam lines come last so
    /// that no facet covers them.
    /// </summary>
    static void DiamondFacets(ArtPen p, Color col)
    {
        Vector2 culet = new(80, 14), gl = new(14, 96), gr = new(146, 96), tl = new(44, 134), tr = new(116, 134);
        Vector2 g1 = new(47, 96), g2 = new(80, 96), g3 = new(113, 96);
        Vector2 t1 = new(62, 134), t2 = new(98, 134);
        var lit = Lighten(col, 0.5f);
        var mid = col;
        var dark = Darken(col, 0.3f);
        var deep = Darken(col, 0.5f);
        // Pavilion.
        p.Tri(culet, gl, g1, lit);
        p.Tri(culet, g1, g2, mid);
        p.Tri(culet, g2, g3, dark);
        p.Tri(culet, g3, gr, deep);
        // Crown.
        p.Tri(gl, tl, g1, Lighten(col, 0.7f));
        p.Quad(g1, tl, t1, g2, Lighten(col, 0.35f));
        p.Tri(g2, t1, t2, Lighten(col, 0.8f));
        p.Quad(g2, t2, tr, g3, mid);
        p.Tri(g3, tr, gr, dark);
        p.Line(gl, gr, 2, Color.White.WithAlpha(0.8f), false);
        p.Line(culet, g2, 1.5f, Color.White.WithAlpha(0.5f), false);
    }

    // ----- Shared symbols -----

    /// <summary>The blank: an empty, softly lit tile.</summary>
    public static void Blank(ArtPen p)
    {
        p.Rect(14, 14, 132, 132, new Color(1, 1, 1, 0.10f), 24);
        p.Frame(14, 14, 132, 132, 4, new Color(1, 1, 1, 0.28f), 24);
        p.Rect(30, 76, 100, 8, new Color(0.3f, 0.3f, 0.4f, 0.25f), 4);
    }

    /// <summary>A card letter in its colour, outlined in white and ink, with its suit.</summary>
    public static void Letter(ArtPen p, ArtText letter, ArtText suit, Color col)
    {
        // The letter goes first, so the suit at the lower right lies over it where they meet.
        p.Title(letter, new(76, 84), col, Lighten(col, 0.22f), Color.White, 5, kInk, 9);
        p.Title(suit, new(130, 28), col, Lighten(col, 0.2f), Color.White, 3, kInk, 6);
    }

    static readonly ArtText kDollarText = new("$", 60);

    /// <summary>Two green dollar notes fanned out, the front one with a "$" seal.</summary>
    public static void DollarNote(ArtPen p) => DollarNote(p, kDollarText);

    /// <summary>
    /// Lets the caller choose the seal's text. The back note is painted first and turned the other
    /// way, so its corners show behind the front one.
    /// </summary>
    public static void DollarNote(ArtPen p, ArtText sign)
    {
        var back = p.Sub(new(80, 84), 1, 16);
        Note(back, null);
        var front = p.Sub(new(80, 76), 1, -8);
        Note(front, sign);
    }

    /// <summary>
    /// Coordinates are relative to the note's middle, so the caller's frame sets place and tilt. A
    /// null sign gives the plain note used at the back, with a small ring and no text or corner
    /// dots.
    /// </summary>
    static void Note(ArtPen q, ArtText? sign)
    {
        var paper = Color.FromRgb(120, 205, 110);
        var ink = Color.FromRgb(20, 110, 40);
        q.Rect(-64 + 5, -38 - 7, 128, 76, kShadow, 8);
        q.Rect(-66, -40, 132, 80, Darken(ink, 0.4f), 10);
        q.Rect(-62, -36, 124, 72, paper, 7);
        // Covers just the upper half of the paper and starts from alpha 0, so no line shows across
        // the middle.
        q.VGradient(-62, 0, 124, 36, paper.WithAlpha(0), Lighten(paper, 0.35f).WithAlpha(0.8f));
        q.Frame(-56, -30, 112, 60, 3, ink, 5);
        if (sign == null)
        {
            q.Circle(Vector2.Zero, 18, Lighten(paper, 0.2f));
            q.Ring(Vector2.Zero, 16, 19, ink);
            return;
        }
        q.Circle(new(-42, 20), 6, ink, 12);
        q.Circle(new(42, -20), 6, ink, 12);
        q.Circle(Vector2.Zero, 26, Lighten(paper, 0.35f));
        q.Ring(Vector2.Zero, 22, 26, ink);
        q.Title(sign, new(0, 0), Color.FromRgb(20, 140, 50), Color.FromRgb(60, 190, 80), Color.White, 2.5f);
    }
}
