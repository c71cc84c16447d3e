using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;
using static Velbo.Game.ArtPalette;

namespace Velbo.Game;

/// <summary>
/// The lucky wheel's art in the "spin" atlas: the disc of 16 coloured segments, its hub and pointer, the
/// backdrop, the no-prize clover and the multiplier badges "wheel_0".."wheel_4" (x2, x10, x1, x5, x3, the order
/// of the strip). Slot i's segment is centred i × 22.5° clockwise from the top of the unturned disc.
/// </summary>
public static class WheelArt
{
    public const string kDisc = "lucky_disc";
    public const string kHub = "lucky_hub";
    public const string kPointer = "lucky_pointer";
    public const string kBackdrop = "lucky_bg";
    public const string kClover = "lucky_clover";
    public const string kTitle = "lucky_title";
    /// <summary>The pass panel's ribbon.</summary>
    public const string kWinTitle = "lucky_win";
    public const string kPlay = "lucky_play";
    public const int kSegments = 16;
    public const float kSegmentDegree = 360f / kSegments;

    public static readonly Vector2 kDiscSize = new(640, 640);
    public static readonly Vector2 kHubSize = new(170, 170);
    public static readonly Vector2 kPointerSize = new(110, 140);
    public static readonly Vector2 kBackdropSize = new(720, 1280);
    public static readonly Vector2 kCloverSize = new(64, 64);
    public static readonly Vector2 kBadgeSize = new(120, 96);
    public static readonly Vector2 kPlaySize = new(64, 64);

    /// <summary>Segment colours, two rounds of eight hues so neighbours always differ.</summary>
    public static readonly Color[] kSegmentColors =
    [
        Color.FromRgb(232, 38, 60), Color.FromRgb(255, 150, 20), Color.FromRgb(250, 208, 30), Color.FromRgb(70, 190, 60),
        Color.FromRgb(20, 180, 190), Color.FromRgb(40, 110, 230), Color.FromRgb(140, 60, 220), Color.FromRgb(235, 60, 170),
    ];

    /// <summary>The multiplier each badge shows, in sprite order (the strip's order).</summary>
    public static readonly int[] kBadgeMultipliers = [2, 10, 1, 5, 3];

    static readonly ArtText kTitleText = UiArt.BannerText("LUCKY WHEEL", UiArt.kBannerSize.X);
    static readonly ArtText kWinText = UiArt.BannerText("YOU WIN!", UiArt.kBannerSize.X);

    public static IReadOnlyList<string> SpriteNames()
    {
        var names = new List<string> { kDisc, kHub, kPointer, kBackdrop, kClover, kTitle, kWinTitle, kPlay };
        for (var k = 0; k < kBadgeMultipliers.Length; k++) names.Add(GameResPool.kWheelPrefix + k);
        return names;
    }

    public static void Register(ISpriteRegistry pSprites)
    {
        const string kAtlas = GameResPool.kSpinAtlas;
        Add(pSprites, kAtlas, kDisc, kDiscSize, Disc);
        Add(pSprites, kAtlas, kHub, kHubSize, Hub);
        Add(pSprites, kAtlas, kPointer, kPointerSize, Pointer);
        Add(pSprites, kAtlas, kBackdrop, kBackdropSize, Backdrop);
        Add(pSprites, kAtlas, kClover, kCloverSize, Clover);
        Add(pSprites, kAtlas, kPlay, kPlaySize, Play);
        Add(pSprites, kAtlas, kTitle, UiArt.kBannerSize,
            p => UiArt.Banner(p, UiArt.kBannerSize, kTitleText, Color.FromRgb(240, 60, 90), Color.FromRgb(120, 0, 50)));
        Add(pSprites, kAtlas, kWinTitle, UiArt.kBannerSize,
            p => UiArt.Banner(p, UiArt.kBannerSize, kWinText, Color.FromRgb(60, 190, 80), Color.FromRgb(10, 90, 40)));
        for (var k = 0; k < kBadgeMultipliers.Length; k++)
        {
            var text = new ArtText("x" + kBadgeMultipliers[k], kBadgeMultipliers[k] >= 10 ? 50 : 58);
            var colour = BadgeColor(kBadgeMultipliers[k]);
            Add(pSprites, kAtlas, GameResPool.kWheelPrefix + k, kBadgeSize, p => Badge(p, text, colour));
        }
    }

    delegate void ArtPainter(ArtPen pPen);

    static void Add(ISpriteRegistry pSprites, string pAtlas, string pName, Vector2 pSize, ArtPainter pPaint) =>
        pSprites.Register(pAtlas, Sprite.Procedural(pName, pSize, (in SpritePaintArgs a) => pPaint(ArtPen.For(a, pSize))));

    /// <summary>The centre angle (degrees counter-clockwise from +x) of slot <paramref name="pSlot"/> on the unturned disc.</summary>
    public static float SlotAngle(int pSlot) => 90f - pSlot * kSegmentDegree;

    public static Color SegmentColor(int pSlot) => kSegmentColors[pSlot % kSegmentColors.Length];

    static Color BadgeColor(int pMultiplier) => pMultiplier switch
    {
        1 => Color.FromRgb(90, 120, 170),
        2 => Color.FromRgb(50, 180, 70),
        3 => Color.FromRgb(30, 140, 230),
        5 => Color.FromRgb(160, 60, 230),
        _ => Color.FromRgb(235, 40, 60),
    };

    /// <summary>The disc: a gold rim with studs, 16 shaded segments with gold dividers and a soft inner shadow.</summary>
    static void Disc(ArtPen p)
    {
        var c = kDiscSize / 2;
        const float rim = 318, face = 286;
        p.Circle(c + new Vector2(6, -12), rim, kShadow, 96);
        p.Circle(c, rim, kGoldDark, 96);
        p.Ring(c, rim - 22, rim - 3, kGoldMid, 0, 360, 96);
        p.Ring(c, rim - 20, rim - 8, kGold, 0, 360, 96);
        p.Ring(c, rim - 14, rim - 9, kGoldLight.WithAlpha(0.8f), 20, 160, 48);
        p.Circle(c, face + 4, Darken(kGoldDark, 0.4f), 96);
        for (var i = 0; i < kSegments; i++)
        {
            var mid = SlotAngle(i);
            var a0 = mid - kSegmentDegree / 2;
            var a1 = mid + kSegmentDegree / 2;
            var col = SegmentColor(i);
            p.Pie(c, face, a0, a1, Darken(col, 0.18f), 12);
            p.Ring(c, 70, face - 8, col, a0, a1, 12);
            p.Ring(c, face - 60, face - 12, Lighten(col, 0.16f), a0, a1, 12);
        }
        // Gold dividers between the segments.
        for (var i = 0; i < kSegments; i++)
        {
            var a = (SlotAngle(i) - kSegmentDegree / 2) * (MathF.PI / 180f);
            var d = ArtPen.Dir(a);
            p.Line(c + d * 64, c + d * (face + 2), 5, kGoldDark, false);
            p.Line(c + d * 64, c + d * (face + 1), 2.5f, kGoldLight, false);
        }
        // A light from the top left and a shade to the bottom right give the flat disc some depth.
        p.Pie(c, face, 100, 190, Color.White.WithAlpha(0.07f), 24);
        p.Pie(c, face, 280, 370, new Color(0, 0, 0, 0.1f), 24);
        p.Ring(c, face - 14, face, new Color(0, 0, 0, 0.18f), 0, 360, 96);
        // Studs round the rim, one at each divider and one in each segment's middle.
        for (var i = 0; i < kSegments * 2; i++)
        {
            var a = (SlotAngle(0) - i * kSegmentDegree / 2 - kSegmentDegree / 2) * (MathF.PI / 180f);
            var at = c + ArtPen.Dir(a) * (rim - 12);
            p.Circle(at + new Vector2(1, -1.5f), 5.5f, kBrown.WithAlpha(0.6f), 12);
            p.Circle(at, 5f, kGoldLight, 12);
        }
    }

    /// <summary>The hub: a domed gold cap with a red jewel and a star.</summary>
    static void Hub(ArtPen p)
    {
        var c = kHubSize / 2;
        p.Circle(c + new Vector2(3, -7), 80, kShadow, 48);
        p.Circle(c, 80, kGoldDark, 48);
        p.Circle(c, 76, kGoldMid, 48);
        p.Circle(c + new Vector2(0, 3), 70, kGold, 48);
        p.Pie(c, 70, 30, 150, kGoldLight.WithAlpha(0.7f), 20);
        p.Circle(c, 52, kDarkRed, 40);
        p.Circle(c + new Vector2(0, 2), 48, kRed, 40);
        p.Circle(c + new Vector2(0, 6), 38, Lighten(kRed, 0.18f), 40);
        p.Star(c + new Vector2(0, 1), 34, 14, 5, kGoldDark);
        p.Star(c + new Vector2(0, 3), 30, 12, 5, kGoldLight);
        p.Ellipse(c + new Vector2(-18, 26), 14, 7, Color.White.WithAlpha(0.6f), 25);
    }

    /// <summary>The pointer: a gold-framed red arrow pointing down into the disc, with a jewel at its head.</summary>
    static void Pointer(ArtPen p)
    {
        var w = kPointerSize.X;
        var h = kPointerSize.Y;
        var tip = new Vector2(w / 2, 4);
        var left = new Vector2(8, h - 48);
        var right = new Vector2(w - 8, h - 48);
        var sh = new Vector2(4, -6);
        p.Tri(tip + sh, left + sh, right + sh, kShadow);
        p.Circle(new Vector2(w / 2, h - 48) + sh, w / 2 - 8, kShadow, 32);
        p.Tri(tip, left, right, kGoldDark);
        p.Circle(new(w / 2, h - 48), w / 2 - 8, kGoldDark, 32);
        p.Tri(tip + new Vector2(0, 10), left + new Vector2(8, 2), right + new Vector2(-8, 2), kGold);
        p.Circle(new(w / 2, h - 48), w / 2 - 14, kGold, 32);
        p.Tri(tip + new Vector2(0, 22), left + new Vector2(18, 4), right + new Vector2(-18, 4), kRed);
        p.Circle(new(w / 2, h - 48), w / 2 - 24, kRed, 32);
        p.Tri(tip + new Vector2(0, 30), new Vector2(w / 2 - 10, h - 60), new Vector2(w / 2 + 4, h - 60), Lighten(kRed, 0.35f));
        p.Circle(new(w / 2, h - 44), 14, Color.White.WithAlpha(0.9f), 20);
        p.Circle(new(w / 2, h - 44), 10, Color.FromRgb(120, 220, 255), 20);
        p.Circle(new(w / 2 - 3, h - 40), 4, Color.White, 12);
    }

    /// <summary>The backdrop: deep violet shading up to magenta, sun rays behind the wheel and scattered sparkles.</summary>
    static void Backdrop(ArtPen p)
    {
        var w = kBackdropSize.X;
        var h = kBackdropSize.Y;
        p.VGradient(0, 0, w, h * 0.5f, Color.FromRgb(20, 6, 48), Color.FromRgb(62, 14, 110));
        p.VGradient(0, h * 0.5f, w, h * 0.5f, Color.FromRgb(62, 14, 110), Color.FromRgb(110, 20, 120));
        var sun = new Vector2(w / 2, h / 2 + 90);
        p.PushClip(0, 0, w, h);
        for (var i = 0; i < 24; i++)
        {
            var a0 = i * 15f;
            p.Pie(sun, 900, a0, a0 + 7.5f, Color.FromRgb(255, 200, 255).WithAlpha(0.05f), 2);
        }
        p.PopClip();
        p.Glow(sun, 470, Color.FromRgb(255, 120, 220).WithAlpha(0.35f), 8);
        ReadOnlySpan<Vector2> stars =
        [
            new(60, 1120), new(650, 1090), new(110, 860), new(640, 800), new(40, 420), new(690, 380), new(150, 230),
            new(580, 200), new(330, 120), new(680, 600),
        ];
        for (var i = 0; i < stars.Length; i++)
            p.Sparkle(stars[i], 8 + (i % 3) * 4, Color.White.WithAlpha(0.55f + (i % 2) * 0.25f));
    }

    /// <summary>The no-prize mark: a four-leaf clover.</summary>
    static void Clover(ArtPen p)
    {
        var c = kCloverSize / 2;
        var leaf = kGreen;
        p.Line(c, c + new Vector2(10, -26), 5, kDarkGreen);
        for (var i = 0; i < 4; i++)
        {
            var a = (45 + i * 90) * (MathF.PI / 180f);
            var d = ArtPen.Dir(a);
            p.Circle(c + d * 12 + new Vector2(1, -1.5f), 11.5f, kDarkGreen, 20);
            p.Circle(c + d * 12, 11, leaf, 20);
            p.Circle(c + d * 14 + new Vector2(-2, 3), 4, Lighten(leaf, 0.4f), 10);
        }
        p.Circle(c, 5, kDarkGreen, 12);
    }

    /// <summary>A video mark: a white play triangle in a round badge.</summary>
    static void Play(ArtPen p)
    {
        var c = kPlaySize / 2;
        p.Circle(c, 30, Color.FromRgb(10, 80, 20), 32);
        p.Circle(c, 26, Color.White, 32);
        p.Tri(c + new Vector2(-8, 13), c + new Vector2(-8, -13), c + new Vector2(14, 0), Color.FromRgb(40, 170, 60));
    }

    /// <summary>A multiplier badge: a gold-rimmed, glossy rounded plate with the multiplier in bold lettering.</summary>
    static void Badge(ArtPen p, ArtText pText, Color pBody)
    {
        var w = kBadgeSize.X;
        var h = kBadgeSize.Y;
        p.Rect(4, 0, w - 8, h - 6, kShadow, 22);
        p.Rect(0, 4, w, h - 4, kGoldDark, 22);
        p.VGradient(3, 7, w - 6, h - 10, kGoldMid, kGoldLight);
        p.Rect(9, 12, w - 18, h - 20, Darken(pBody, 0.4f), 16);
        p.VGradient(11, 14, w - 22, h - 24, Darken(pBody, 0.1f), Lighten(pBody, 0.25f));
        p.Rect(18, h - 30, w - 36, 10, Color.White.WithAlpha(0.3f), 5);
        p.Title(pText, new(w / 2, h / 2 + 2), Color.White, Color.FromRgb(255, 250, 210), kBrown, 4);
        p.Sparkle(new(w - 22, h - 20), 8, Color.White.WithAlpha(0.9f));
    }
}
