using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;
using static Velbo.Game.ArtPalette;

namespace Velbo.Game;

/// <summary>The common atlas: hall titles and badge, buttons, icons, the machine and card frames, the doors.</summary>
public static class UiArt
{
    public static readonly Vector2 kBannerSize = new(560, 150);
    public static readonly Vector2 kBadgeSize = new(120, 120);
    public static readonly Vector2 kHandSize = new(120, 140);
    public static readonly Vector2 kSpinSize = new(300, 140);
    public static readonly Vector2 kButtonSize = new(260, 96);
    public static readonly Vector2 kRoundButtonSize = new(130, 130);
    public static readonly Vector2 kIconSize = new(80, 80);
    public static readonly Vector2 kCashSize = new(96, 80);
    public static readonly Vector2 kMachineSize = new(660, 460);
    public static readonly Vector2 kCardSize = new(300, 380);
    public static readonly Vector2 kDoorSize = new(360, 1280);

    /// <summary>Lettering sized to fit a banner of the given width.</summary>
    public static ArtText BannerText(string pText, float pWidth) =>
        new(pText, Math.Min(66, (pWidth - 150) / (0.68f * pText.Length)));

    /// <summary>A ribbon banner: swallow-tailed ends folded behind a gold-rimmed glossy face with the lettering.</summary>
    public static void Banner(ArtPen p, Vector2 size, ArtText text, Color face, Color faceDark)
    {
        var w = size.X;
        var h = size.Y;
        var fx = 46f;
        var fw = w - 92;
        var fy = h * 0.2f;
        var fh = h * 0.66f;
        var tailLo = h * 0.06f;
        var tailHi = h * 0.56f;
        var tailMid = (tailLo + tailHi) / 2;
        var tailColor = Darken(faceDark, 0.1f);
        for (var side = -1; side <= 1; side += 2)
        {
            // Outer end with its notch, inner end tucked under the face.
            var outer = side < 0 ? 2f : w - 2;
            var notch = outer - side * 24;
            var inner = side < 0 ? fx + 40 : fx + fw - 40;
            var sh = new Vector2(4, -6);
            p.Quad(new Vector2(outer, tailHi) + sh, new Vector2(inner, tailHi) + sh, new Vector2(inner, tailLo) + sh, new Vector2(outer, tailLo) + sh, kShadow);
            p.Quad(new(outer, tailHi), new(inner, tailHi), new(inner, tailMid), new(notch, tailMid), tailColor);
            p.Quad(new(notch, tailMid), new(inner, tailMid), new(inner, tailLo), new(outer, tailLo), Darken(tailColor, 0.15f));
            p.Line(new(outer + side * -6, tailHi - 6), new(inner, tailHi - 6), 3, kGold.WithAlpha(0.8f), false);
            p.Line(new(outer + side * -6, tailLo + 6), new(inner, tailLo + 6), 3, kGold.WithAlpha(0.8f), false);
            // The fold where the tail turns under the face.
            var edge = side < 0 ? fx + 8 : fx + fw - 8;
            p.Tri(new(edge, fy + 4), new(edge + side * -30, fy + 4), new(edge + side * -30, tailLo), Darken(faceDark, 0.55f));
        }
        p.Rect(fx + 6, fy - 8, fw, fh, kShadow, fh * 0.3f);
        p.Rect(fx - 5, fy - 5, fw + 10, fh + 10, kGoldDark, fh * 0.32f);
        p.VGradient(fx - 2, fy - 2, fw + 4, fh + 4, kGoldMid, kGoldLight);
        p.Rect(fx + 5, fy + 5, fw - 10, fh - 10, Darken(faceDark, 0.3f), fh * 0.26f);
        p.VGradient(fx + 8, fy + 8, fw - 16, fh - 16, faceDark, face);
        p.Rect(fx + 20, fy + fh - 24, fw - 40, 9, Color.White.WithAlpha(0.35f), 4);
        p.Title(text, new(w / 2, fy + fh / 2), kGold, kGoldLight, kBrown, 5);
        p.Sparkle(new(fx + 22, fy + fh - 6), 16, Color.White);
        p.Sparkle(new(fx + fw - 30, fy + 8), 11, Color.White.WithAlpha(0.8f));
    }

    static readonly ArtText kHot = new("HOT", 34);

    /// <summary>A red starburst badge with "HOT".</summary>
    public static void HotBadge(ArtPen p)
    {
        var c = new Vector2(60, 60);
        p.Star(c + new Vector2(3, -5), 56, 44, 14, kShadow, 0);
        p.Star(c, 56, 44, 14, kGoldDark, 0);
        p.Star(c, 52, 41, 14, kGold, 0);
        p.Circle(c, 40, Color.FromRgb(150, 0, 10));
        p.Circle(c, 37, Color.FromRgb(235, 40, 30));
        p.Pie(c, 37, 20, 160, Color.FromRgb(255, 100, 60), 20);
        p.Ellipse(c + new Vector2(-10, 20), 16, 7, kGloss, 20);
        p.Sub(c, 1, 12).Title(kHot, Vector2.Zero, kGoldLight, Color.White, kDarkRed, 3.5f);
    }

    /// <summary>A cartoon hand pointing up, with a white glove look and a dark outline.</summary>
    public static void Hand(ArtPen p)
    {
        var skin = Color.FromRgb(255, 255, 255);
        var shade = Color.FromRgb(214, 220, 236);
        Layer(p, ArtInk.Shadow(5), skin, shade);
        Layer(p, ArtInk.Outline(5, kInk), skin, shade);
        Layer(p, ArtInk.Fill, skin, shade);
        p.Line(new(46, 72), new(46, 88), 2.5f, shade);
        p.Line(new(64, 70), new(64, 84), 2.5f, shade);
        p.Line(new(82, 70), new(82, 84), 2.5f, shade);
        p.Ellipse(new(42, 124), 5, 9, kGloss);
    }

    static void Layer(ArtPen p, in ArtInk k, Color skin, Color shade)
    {
        // Cuff, palm, three folded fingers, the raised index finger and the thumb.
        k.Rect(p, 36, 8, 62, 22, Color.FromRgb(70, 130, 230), 6);
        k.Rect(p, 34, 26, 66, 50, skin, 22);
        k.Rect(p, 52, 66, 18, 24, skin, 9);
        k.Rect(p, 70, 64, 18, 24, skin, 9);
        k.Rect(p, 86, 60, 16, 22, skin, 8);
        k.Rect(p, 34, 64, 22, 70, skin, 11);
        k.Line(p, new(38, 48), new(16, 74), 20, skin);
        if (!k.Detail) return;
        p.Rect(36, 8, 62, 22, Color.FromRgb(70, 130, 230), 6);
        p.Rect(38, 22, 58, 4, Color.FromRgb(150, 190, 255), 2);
    }

    /// <summary>A glossy pill button: dark rim, bright body shaded top to bottom, a shine band and a drop shadow.</summary>
    public static void Pill(ArtPen p, Vector2 size, Color body, Color rim)
    {
        var w = size.X;
        var h = size.Y;
        var r = h / 2;
        p.Rect(4, 0, w - 8, h - 8, kShadow, r);
        p.Rect(0, 6, w, h - 6, Darken(rim, 0.3f), r);
        p.Rect(3, 9, w - 6, h - 12, rim, r - 3);
        p.Rect(8, 14, w - 16, h - 22, Darken(body, 0.25f), r - 8);
        p.Rect(8, 20, w - 16, h - 28, body, r - 8);
        var band = (h - 22) * 0.42f;
        p.Rect(16, h - 16 - band, w - 32, band, Lighten(body, 0.35f), band / 2);
        p.Rect(24, h - 14 - band * 0.55f, w * 0.42f, band * 0.4f, Color.White.WithAlpha(0.6f), band * 0.2f);
        p.Ellipse(new(w - 30, h * 0.34f), 8, 4, Color.White.WithAlpha(0.35f));
    }

    /// <summary>The big start button: a glowing pill with a golden rim.</summary>
    public static void SpinButton(ArtPen p)
    {
        var size = kSpinSize;
        p.Rect(-0, 0, size.X, size.Y, Color.FromRgb(255, 220, 80).WithAlpha(0.25f), size.Y / 2);
        var inner = p.Sub(new(10, 8), (size.X - 20) / size.X);
        Pill(inner, new(size.X, size.Y - 4), Color.FromRgb(255, 80, 40), kGold);
        p.Sparkle(new(34, 112), 14, Color.White);
    }

    /// <summary>A round gold-rimmed button with an icon in the middle.</summary>
    static ArtPen RoundButton(ArtPen p, Color body)
    {
        var c = new Vector2(65, 65);
        p.Circle(c + new Vector2(3, -6), 62, kShadow);
        p.Circle(c, 62, kGoldDark);
        p.Circle(c, 59, kGold);
        p.Pie(c, 59, 30, 150, kGoldLight, 16);
        p.Circle(c, 51, Darken(body, 0.35f));
        p.Circle(c + new Vector2(0, 3), 48, body);
        p.Ellipse(c + new Vector2(0, 26), 34, 16, Lighten(body, 0.35f).WithAlpha(0.8f));
        p.Ellipse(c + new Vector2(-16, 32), 10, 5, Color.White.WithAlpha(0.6f), 20);
        return p.Sub(c);
    }

    static readonly ArtText kSmallDollar = new("$", 40);

    public static void DollarButton(ArtPen p)
    {
        var q = RoundButton(p, Color.FromRgb(50, 180, 70));
        SymbolArt.DollarNote(q.Sub(new(-56, -58), 0.7f), kSmallDollar);
    }

    public static void GoldButton(ArtPen p)
    {
        var q = RoundButton(p, Color.FromRgb(250, 150, 20));
        CoinStack(q.Sub(new(-36, -38), 0.9f));
    }

    static void CoinStack(ArtPen p)
    {
        for (var i = 0; i < 3; i++)
        {
            var y = 14 + i * 9f;
            p.Ellipse(new(40, y - 2), 30, 12, kGoldDark);
            p.Ellipse(new(40, y), 30, 12, kGoldMid);
        }
        Coin(p.Sub(new(14, 28), 0.7f));
    }

    static readonly ArtText kCoinMark = new("$", 34);

    /// <summary>A gold coin seen a little from the side, with a rim, a star-marked face and a shine.</summary>
    public static void Coin(ArtPen p)
    {
        var c = new Vector2(40, 40);
        p.Circle(c + new Vector2(2, -4), 36, kShadow);
        p.Circle(c + new Vector2(0, -3), 36, kGoldDark);
        p.Circle(c, 36, kGoldMid);
        p.Circle(c, 32, kGold);
        p.Ring(c, 26, 29, kGoldMid);
        p.Pie(c, 26, 40, 180, kGoldLight, 18);
        p.Star(c, 17, 7, 5, kGoldMid);
        p.Star(c + new Vector2(-1, 1), 15, 6, 5, kGoldLight);
        p.Ellipse(c + new Vector2(-14, 16), 8, 4, Color.White.WithAlpha(0.7f), 40);
    }

    public static void Cash(ArtPen p) => SymbolArt.DollarNote(p.Sub(new(0, -8), 0.6f), kSmallDollar);

    /// <summary>
    /// The slot machine: a bevelled gold frame with lights round it, around an inner panel that takes the
    /// screen's tint (the level's colour); the frame itself keeps its gold.
    /// </summary>
    public static void MachineFrame(ArtPen p)
    {
        var w = kMachineSize.X;
        var h = kMachineSize.Y;
        var gold = p.Untinted();
        gold.Rect(8, 0, w - 8, h - 8, kShadow, 46);
        gold.Rect(0, 6, w, h - 6, kGoldDark, 48);
        gold.VGradient(6, 12, w - 12, h - 18, kGoldMid, kGoldLight);
        gold.Rect(6, 12, w - 12, h - 18, kGold.WithAlpha(0.35f), 44);
        gold.Frame(6, 12, w - 12, h - 18, 6, kGoldMid, 44);
        gold.Rect(24, h - 36, w - 48, 10, Color.White.WithAlpha(0.45f), 5);
        // Bulbs around the frame.
        const int kAcross = 13;
        for (var i = 0; i < kAcross; i++)
        {
            var x = 44 + i * (w - 88) / (kAcross - 1);
            Bulb(gold, new(x, h - 16), i % 2 == 0);
            Bulb(gold, new(x, 16), i % 2 == 1);
        }
        for (var i = 1; i < 6; i++)
        {
            var y = 16 + i * (h - 32) / 6;
            Bulb(gold, new(15, y), i % 2 == 0);
            Bulb(gold, new(w - 15, y), i % 2 == 1);
        }
        // The inner panel: light, so the tint shows as the level's colour.
        gold.Rect(34, 36, w - 68, h - 72, kGoldDark, 30);
        p.VGradient(40, 42, w - 80, h - 84, Color.FromRgb(200, 200, 210), Color.White);
        p.Rect(40, 42, w - 80, h - 84, Color.White.WithAlpha(0.2f), 26);
        p.Rect(56, h - 78, w - 112, 22, Color.White.WithAlpha(0.45f), 11);
        gold.Frame(40, 42, w - 80, h - 84, 4, Darken(kGoldDark, 0.3f), 26);
    }

    static void Bulb(ArtPen p, Vector2 c, bool lit)
    {
        p.Circle(c, 9, kGoldDark, 16);
        p.Circle(c, 7, lit ? Color.FromRgb(255, 250, 200) : Color.FromRgb(255, 150, 40), 16);
        if (lit) p.Circle(c, 12, Color.FromRgb(255, 250, 200).WithAlpha(0.3f), 16);
        p.Circle(c + new Vector2(-2, 2), 2.5f, Color.White, 8);
    }

    /// <summary>A level card's gold frame: rim, corner gems and a window left open for the card's picture.</summary>
    public static void CardFrame(ArtPen p)
    {
        var w = kCardSize.X;
        var h = kCardSize.Y;
        const float kRim = 16;
        p.Frame(4, -2, w - 4, h - 4, kRim, kShadow, 28);
        p.Frame(0, 0, w, h, kRim + 2, kGoldDark, 30);
        p.Frame(2, 2, w - 4, h - 4, kRim - 2, kGold, 28);
        p.Frame(2, 2, w - 4, h - 4, 4, kGoldLight, 28);
        p.Frame(kRim - 2, kRim - 2, w - 2 * kRim + 4, h - 2 * kRim + 4, 4, kGoldMid, 18);
        p.Rect(30, h - 10, w - 60, 4, Color.White.WithAlpha(0.6f), 2);
        ReadOnlySpan<Vector2> corners = [new(16, 16), new(w - 16, 16), new(16, h - 16), new(w - 16, h - 16)];
        foreach (var c in corners)
        {
            p.Circle(c, 13, kGoldDark, 20);
            p.Circle(c, 10, Color.FromRgb(230, 30, 60), 20);
            p.Circle(c + new Vector2(-3, 3), 4, Color.White.WithAlpha(0.8f), 10);
        }
    }

    /// <summary>One leaf of the door transition; <paramref name="pLeft"/> puts the ring handle on the right edge.</summary>
    public static void Door(ArtPen p, bool pLeft)
    {
        var w = kDoorSize.X;
        var h = kDoorSize.Y;
        var red = Color.FromRgb(150, 16, 40);
        p.VGradient(0, 0, w, h, Color.FromRgb(80, 4, 20), red);
        // Gold stiles along the edges, the inner edge thicker where the leaves meet.
        var inner = pLeft ? w - 26 : 0;
        var outer = pLeft ? 0 : w - 14;
        p.HGradient(inner, 0, 26, h, kGoldMid, kGoldLight);
        p.Rect(outer, 0, 14, h, kGoldMid);
        p.Rect(0, 0, w, 16, kGoldMid);
        p.Rect(0, h - 16, w, 16, kGoldMid);
        // Raised panels.
        for (var i = 0; i < 3; i++)
        {
            var y = 60 + i * 400f;
            var x = pLeft ? 40f : 60f;
            var pw = w - 100;
            p.Rect(x - 6, y - 6, pw + 12, 352, kGoldDark, 24);
            p.Rect(x, y, pw, 340, Color.FromRgb(120, 10, 30), 20);
            p.VGradient(x + 10, y + 10, pw - 20, 320, Color.FromRgb(170, 24, 50), Color.FromRgb(200, 40, 70));
            p.Rect(x + 18, y + 300, pw - 36, 10, Color.White.WithAlpha(0.18f), 5);
            var c = new Vector2(x + pw / 2, y + 170);
            p.Star(c, 40, 16, 8, kGoldMid, 90);
            p.Star(c, 34, 13, 8, kGold, 90);
            p.Circle(c, 10, kGoldLight, 16);
        }
        // The ring handle near the meeting edge.
        var hx = pLeft ? w - 60 : 60;
        var hc = new Vector2(hx, h / 2);
        p.Circle(hc + new Vector2(3, -5), 30, kShadow);
        p.Ring(hc, 22, 32, kGoldDark);
        p.Ring(hc, 24, 30, kGold);
        p.Ring(hc, 27, 30, kGoldLight, 30, 160);
        p.Circle(hc + new Vector2(0, 34), 12, kGoldDark, 16);
        p.Circle(hc + new Vector2(0, 34), 9, kGold, 16);
    }
}
