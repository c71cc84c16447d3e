/*
 * Paints the three pictures of the lucky-draw button and registers them in the common atlas
 * through Add, which builds an ArtPen for the sprite's native size on each paint. The painters
 * keep no state and only layer shapes, so the order of the calls decides what stays visible. The y
 * axis points up: shadows are shifted towards negative y and the bubble's tail ends at y = 0.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;
using static Velbo.Game.ArtPalette;

namespace Velbo.Game;

/// <summary>Art of the lucky-draw button in the common atlas: the gift button, the shine that sweeps it and the tip bubble.</summary>
public static class LuckyDrawArt
{
    public const string kButton = "ui_btn_luckydraw";
    public const string kShine = "ui_luckydraw_shine";
    public const string kBubble = "ui_luckydraw_bubble";
    public static readonly Vector2 kButtonSize = new(130, 130);
    public static readonly Vector2 kShineSize = new(70, 170);
    public static readonly Vector2 kBubbleSize = new(400, 170);
    /// <summary>Height of the bubble's tail under its body.</summary>
    public const float kBubbleTail = 26;

    static readonly Color kRibbon = Color.FromRgb(255, 214, 60);
    static readonly Color kBoxRed = Color.FromRgb(226, 36, 70);
    static readonly Color kBoxDark = Color.FromRgb(140, 10, 40);
    static readonly Color kFace = Color.FromRgb(120, 40, 200);

    public static void Register(ISpriteRegistry pSprites)
    {
        Add(pSprites, kButton, kButtonSize, static p => Button(p));
        Add(pSprites, kShine, kShineSize, static p => Shine(p));
        Add(pSprites, kBubble, kBubbleSize, static p => Bubble(p));
    }

    static void Add(ISpriteRegistry pSprites, string pName, Vector2 pSize, Action<ArtPen> pPaint) =>
        pSprites.Register(GameResPool.kCommonAtlas,
            Sprite.Procedural(pName, pSize, (in SpritePaintArgs a) => pPaint(ArtPen.For(a, pSize))));

    /// <summary>A round gold-rimmed button holding a red gift box with a golden bow, sparkling.</summary>
    public static void Button(ArtPen p)
    {
        var c = kButtonSize / 2;
        p.Circle(c + new Vector2(3, -6), 62, kShadow);
        // Each disc covers the middle of the one before, so the radii 62, 59 and 51 leave a dark
        // edge 3 wide and a gold rim 8 wide.
        p.Circle(c, 62, kGoldDark);
        p.Circle(c, 59, kGold);
        // The light arc from 30 to 150 degrees lies on the upper side; the next disc hides it
        // inside radius 51, leaving only a gleam on the rim.
        p.Pie(c, 59, 30, 150, kGoldLight, 16);
        p.Circle(c, 51, Darken(kFace, 0.4f));
        p.Circle(c + new Vector2(0, 3), 48, kFace);
        p.Ellipse(c + new Vector2(0, 26), 34, 15, Lighten(kFace, 0.35f).WithAlpha(0.8f));
        // The box: body, lid, the ribbon crossing both, and the bow on top.
        var box = p.Sub(c + new Vector2(-30, -34));
        // The box has its own origin at (35, 31) of the button, so x = 30 in its coordinates is
        // the button's centre line, and the bow is mirrored about it.
        box.Rect(4, -3, 56, 44, kShadow, 6);
        box.Rect(2, 0, 56, 44, kBoxDark, 6);
        box.VGradient(4, 2, 52, 40, kBoxRed, Lighten(kBoxRed, 0.25f));
        box.Rect(-3, 40, 66, 16, kBoxDark, 5);
        box.VGradient(-1, 42, 62, 12, kBoxRed, Lighten(kBoxRed, 0.35f));
        box.Rect(24, 0, 12, 56, kGoldMid);
        box.Rect(26, 0, 6, 56, kRibbon);
        box.Ellipse(new(18, 64), 14, 9, kGoldMid, 25);
        box.Ellipse(new(42, 64), 14, 9, kGoldMid, -25);
        box.Ellipse(new(18, 65), 10, 6, kRibbon, 25);
        box.Ellipse(new(42, 65), 10, 6, kRibbon, -25);
        box.Circle(new(30, 58), 7, kGoldMid, 16);
        box.Circle(new(30, 58), 5, kRibbon, 16);
        box.Rect(8, 30, 12, 6, Color.White.WithAlpha(0.4f), 3);
        p.Sparkle(c + new Vector2(-36, 20), 12, Color.White);
        p.Sparkle(c + new Vector2(38, -16), 9, Color.White.WithAlpha(0.85f));
        p.Ellipse(c + new Vector2(-18, 36), 10, 5, Color.White.WithAlpha(0.6f), 20);
    }

    /// <summary>A soft slanted band of light; it sweeps across the button's face.</summary>
    public static void Shine(ArtPen p)
    {
        var w = kShineSize.X;
        var h = kShineSize.Y;
        var slant = 22f;
        for (var i = 0; i < 3; i++)
        {
            // The bands are 16, 34 and 52 wide with alpha 0.42, 0.29 and 0.16. They overlap around
            // the same centre line, so the light adds up in the middle and fades in steps to the
            // sides.
            var half = 8f + i * 9f;
            var alpha = 0.42f - i * 0.13f;
            var mid = w / 2;
            p.Quad(new(mid - half - slant, 0), new(mid + half - slant, 0), new(mid + half + slant, h), new(mid - half + slant, h),
                Color.White.WithAlpha(alpha));
        }
    }

    /// <summary>A cream speech bubble with a gold rim and a tail pointing down to the button.</summary>
    public static void Bubble(ArtPen p)
    {
        var w = kBubbleSize.X;
        var h = kBubbleSize.Y;
        var t = kBubbleTail;
        var mid = w / 2;
        p.Rect(6, t - 6, w - 6, h - t, kShadow, 30);
        // The tail is built in three layers with tips at y = 0, 5 and 12, which gives it a rim
        // like the body's.
        p.Tri(new(mid - 24, t + 4), new(mid + 24, t + 4), new(mid, 0), kGoldDark);
        p.Rect(0, t, w - 6, h - t - 2, kGoldDark, 30);
        p.VGradient(3, t + 3, w - 12, h - t - 8, kGoldMid, kGoldLight);
        p.Tri(new(mid - 18, t + 6), new(mid + 18, t + 6), new(mid, 5), kGold);
        p.Rect(8, t + 8, w - 22, h - t - 18, Color.FromRgb(255, 250, 232), 24);
        // Painted after the cream body, with its base 2 units inside it, so that it covers the
        // gold rim and joins the tail to the face without a line.
        p.Tri(new(mid - 13, t + 10), new(mid + 13, t + 10), new(mid, 12), Color.FromRgb(255, 250, 232));
        p.Rect(22, h - 26, w - 50, 7, Color.White.WithAlpha(0.9f), 3);
        p.Sparkle(new(w - 30, h - 16), 11, Color.White);
    }
}
