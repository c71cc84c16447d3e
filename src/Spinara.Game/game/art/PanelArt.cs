/*
 * Registers a separate atlas of fixed-size pictures for the panels. Register passes each painter
 * to Add, which wraps it with an ArtPen of the sprite's size; the title ribbons come from the
 * kTitles table, one sprite per row. SpriteNames lists the same names and has to be kept in step
 * with Register by hand. The painters hold no state, and many use literal coordinates that fit the
 * declared size, so changing a size alone does not rescale the drawing.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;
using static Velbo.Game.ArtPalette;

namespace Velbo.Game;

/// <summary>
/// The "panel" atlas: the pieces of the reward and notice panels that do not stretch: the big-win burst (rays,
/// a coin shower, the title), the title ribbons, the round close button, extra button colours, the rating
/// stars and the small icons.
/// </summary>
public static class PanelArt
{
    public const string kAtlas = "panel";

    public const string kRays = "bigwin_rays";
    public const string kCoins = "bigwin_coins";
    public const string kBigWinTitle = "bigwin_title";
    public const string kClose = "btn_close";
    public const string kBlueButton = "btn_blue";
    public const string kRedButton = "btn_red";
    public const string kStars = "rate_stars";
    public const string kNoWifi = "icon_nowifi";
    public const string kMail = "icon_mail";
    public const string kShield = "icon_shield";
    public const string kSheen = "window_sheen";
    /// <summary>Title ribbons: "title_" followed by the key of <see cref="kTitles"/>.</summary>
    public const string kTitlePrefix = "title_";

    /// <summary>
    /// Half of this, 360, is the ray length in Rays, so the tips stay in the circle that fits the
    /// image and the picture can be turned without losing them.
    /// </summary>
    public static readonly Vector2 kRaysSize = new(720, 720);
    public static readonly Vector2 kCoinsSize = new(640, 360);
    public static readonly Vector2 kBigWinTitleSize = new(600, 220);
    public static readonly Vector2 kCloseSize = new(96, 96);
    public static readonly Vector2 kStarsSize = new(480, 110);
    public static readonly Vector2 kNoWifiSize = new(220, 180);
    public static readonly Vector2 kSmallIconSize = new(72, 72);

    /// <summary>Ribbon keys and their lettering.</summary>
    public static readonly (string Key, string Text)[] kTitles =
    [
        ("cash", "CASH OUT"),
        ("token", "TOKENS"),
        ("menu", "MENU"),
        ("rate", "RATE US"),
        ("rules", "RULES"),
        ("neterr", "OOPS!"),
    ];

    static readonly ArtText kBigWin = new("BIG WIN!", 92);

    public static IReadOnlyList<string> SpriteNames()
    {
        var names = new List<string> { kRays, kCoins, kBigWinTitle, kClose, kBlueButton, kRedButton, kStars, kNoWifi, kMail, kShield, kSheen };
        // The level atlas also has names that begin with title_, from title_0 to title_11; they do
        // not clash because these are registered under another atlas.
        foreach (var (key, _) in kTitles) names.Add(kTitlePrefix + key);
        return names;
    }

    public static void Register(ISpriteRegistry pSprites)
    {
        Add(pSprites, kRays, kRaysSize, Rays);
        Add(pSprites, kCoins, kCoinsSize, CoinShower);
        Add(pSprites, kBigWinTitle, kBigWinTitleSize, BigWinTitle);
        Add(pSprites, kClose, kCloseSize, CloseButton);
        Add(pSprites, kBlueButton, UiArt.kButtonSize,
            p => UiArt.Pill(p, UiArt.kButtonSize, Color.FromRgb(60, 150, 255), Color.FromRgb(20, 60, 160)));
        Add(pSprites, kRedButton, UiArt.kButtonSize,
            p => UiArt.Pill(p, UiArt.kButtonSize, Color.FromRgb(240, 70, 90), Color.FromRgb(130, 10, 40)));
        Add(pSprites, kStars, kStarsSize, Stars);
        Add(pSprites, kNoWifi, kNoWifiSize, NoWifi);
        Add(pSprites, kMail, kSmallIconSize, Mail);
        Add(pSprites, kShield, kSmallIconSize, Shield);
        // Sheen uses literal heights of 60 and 40, which add up to the 100 given here.
        Add(pSprites, kSheen, new Vector2(100, 100), Sheen);
        foreach (var (key, text) in kTitles)
        {
            // Made once per ribbon and captured, so the width measured by ArtText is kept between
            // frames.
            var lettering = UiArt.BannerText(text, UiArt.kBannerSize.X);
            Add(pSprites, kTitlePrefix + key, UiArt.kBannerSize,
                p => UiArt.Banner(p, UiArt.kBannerSize, lettering, Color.FromRgb(140, 50, 220), Color.FromRgb(60, 14, 120)));
        }
    }

    delegate void Painter(ArtPen pPen);

    static void Add(ISpriteRegistry pSprites, string pName, Vector2 pSize, Painter pPaint) =>
        pSprites.Register(kAtlas, Sprite.Procedural(pName, pSize, (in SpritePaintArgs a) => pPaint(ArtPen.For(a, pSize))));

    /// <summary>Light rays around a soft golden glow; the panel turns the image slowly.</summary>
    public static void Rays(ArtPen p)
    {
        var c = kRaysSize / 2;
        const int kCount = 18;
        const float kR = 360;
        // Each ray takes half of a 20 degree sector: ray 0 covers 0 to 10 degrees, ray 1 covers 20
        // to 30. The count has to stay even, or the first and the last ray would have the same
        // strength next to each other.
        for (var i = 0; i < kCount; i++)
        {
            var a0 = i * MathF.Tau / kCount;
            var a1 = a0 + MathF.Tau / kCount * 0.5f;
            var col = i % 2 == 0 ? kGoldLight.WithAlpha(0.42f) : kGold.WithAlpha(0.26f);
            p.Tri(c, c + ArtPen.Dir(a0) * kR, c + ArtPen.Dir(a1) * kR, col);
        }
        p.Glow(c, 250, kGold.WithAlpha(0.9f), 8);
        p.Glow(c, 140, Color.White.WithAlpha(0.7f), 6);
    }

    /// <summary>Coins and notes tumbling out to both sides with a few twinkles.</summary>
    public static void CoinShower(ArtPen p)
    {
        ReadOnlySpan<Vector3> coins =
        [
            new(40, 250, 0.9f), new(120, 320, 0.6f), new(70, 120, 1.1f), new(170, 200, 0.7f), new(140, 60, 0.8f),
            new(600, 260, 0.9f), new(520, 320, 0.6f), new(570, 120, 1.1f), new(470, 200, 0.7f), new(500, 60, 0.8f),
            new(250, 330, 0.5f), new(390, 330, 0.5f),
        ];
        // Here Z is an angle for Sub, not a scale; the notes share the scale 0.55.
        ReadOnlySpan<Vector3> notes = [new(20, 180, -20), new(230, 60, 15), new(560, 190, 25), new(380, 40, -10)];
        foreach (var n in notes)
            SymbolArt.DollarNote(p.Sub(new(n.X, n.Y), 0.55f, n.Z));
        // Coins come after the notes and lie over them. Taking off (40, 40) times the scale puts
        // the coin's own point (40, 40) on the listed position: the coin at (40, 250) with scale
        // 0.9 starts at (4, 214).
        foreach (var k in coins)
            UiArt.Coin(p.Sub(new Vector2(k.X, k.Y) - new Vector2(40, 40) * k.Z, k.Z));
        p.Sparkle(new(100, 280), 18, Color.White);
        p.Sparkle(new(540, 90), 22, Color.White);
        p.Sparkle(new(320, 345), 14, Color.White.WithAlpha(0.9f));
        p.Sparkle(new(200, 130), 12, Color.White.WithAlpha(0.8f));
        p.Sparkle(new(440, 270), 16, Color.White);
    }

    /// <summary>"BIG WIN!" in gold on a red starburst plate.</summary>
    public static void BigWinTitle(ArtPen p)
    {
        var w = kBigWinTitleSize.X;
        var h = kBigWinTitleSize.Y;
        var c = new Vector2(w / 2, h / 2);
        p.Rect(30, 40, w - 60, h - 70, kShadow, 50);
        // Each layer is inset from the last, so gold shows round the dark red and dark red round
        // the bright face.
        p.Rect(20, 48, w - 40, h - 80, kGoldDark, 50);
        p.VGradient(26, 54, w - 52, h - 92, kGoldMid, kGoldLight);
        p.Rect(34, 62, w - 68, h - 108, kDarkRed, 40);
        p.VGradient(40, 66, w - 80, h - 116, Color.FromRgb(170, 10, 40), Color.FromRgb(240, 50, 70));
        p.Rect(60, h - 70, w - 120, 10, Color.White.WithAlpha(0.3f), 5);
        p.Title(kBigWin, c + new Vector2(0, 4), kGold, kGoldLight, kBrown, 7, Color.White, 10);
        p.Sparkle(new(70, h - 40), 26, Color.White);
        p.Sparkle(new(w - 60, 50), 20, Color.White.WithAlpha(0.9f));
        p.Sparkle(new(w - 120, h - 30), 14, Color.White.WithAlpha(0.8f));
    }

    /// <summary>A round red button with a white cross.</summary>
    public static void CloseButton(ArtPen p)
    {
        var c = kCloseSize / 2;
        p.Circle(c + new Vector2(2, -4), 44, kShadow);
        p.Circle(c, 44, kGoldDark);
        p.Circle(c, 41, kGold);
        p.Circle(c, 35, kDarkRed);
        p.Circle(c + new Vector2(0, 2), 32, kRed);
        p.Ellipse(c + new Vector2(0, 16), 22, 10, Color.White.WithAlpha(0.3f));
        // Half the extent of the cross on each axis; its ends lie about 21 from the centre, inside
        // the red disc of radius 32.
        const float kArm = 15;
        p.Line(c + new Vector2(-kArm, -kArm), c + new Vector2(kArm, kArm), 10, Color.White);
        p.Line(c + new Vector2(-kArm, kArm), c + new Vector2(kArm, -kArm), 10, Color.White);
    }

    /// <summary>Five gold stars, the middle one largest.</summary>
    public static void Stars(ArtPen p)
    {
        // The loop reads five entries. Star 2 has its centre at (240, 59) and radius 52, in the
        // middle of the 480 wide image.
        ReadOnlySpan<float> size = [34, 42, 52, 42, 34];
        for (var i = 0; i < 5; i++)
        {
            var c = new Vector2(48 + i * 96, 55 + (i == 2 ? 4 : 0));
            var r = size[i];
            p.Star(c + new Vector2(3, -5), r, r * 0.45f, 5, kShadow);
            // Adding 4 to the outer radius and 3 to the inner one makes this star stick out all
            // round as an outline.
            p.Star(c, r + 4, r * 0.45f + 3, 5, kGoldDark);
            p.Star(c, r, r * 0.45f, 5, kGold);
            p.Star(c + new Vector2(-2, 3), r * 0.55f, r * 0.25f, 5, kGoldLight);
            p.Sparkle(c + new Vector2(-r * 0.4f, r * 0.35f), r * 0.28f, Color.White.WithAlpha(0.8f));
        }
    }

    /// <summary>A wireless sign with a red warning badge.</summary>
    public static void NoWifi(ArtPen p)
    {
        var c = new Vector2(100, 30);
        var grey = Color.FromRgb(200, 190, 230);
        p.Circle(c, 16, grey);
        for (var i = 0; i < 3; i++)
        {
            // The arcs start at radii 40, 78 and 116 and are 20 thick, which leaves gaps of 18; 45
            // to 135 degrees opens them upwards.
            var r0 = 40 + i * 38f;
            p.Ring(c, r0, r0 + 20, grey, 45, 135, 24);
        }
        var b = new Vector2(175, 50);
        p.Circle(b + new Vector2(2, -4), 34, kShadow);
        // The white disc of radius 34 under the red one of 29 leaves a rim 5 wide that sets the
        // badge off.
        p.Circle(b, 34, Color.White);
        p.Circle(b, 29, kRed);
        p.Rect(b.X - 5, b.Y - 4, 10, 24, Color.White, 5);
        p.Circle(b + new Vector2(0, -14), 5.5f, Color.White, 12);
    }

    /// <summary>A soft lighter band that fades out at the top and bottom; stretches to any window.</summary>
    public static void Sheen(ArtPen p)
    {
        // Same colour as lit with zero alpha, so the blend only changes in strength and not in
        // hue.
        var clear = Color.FromRgb(150, 90, 230).WithAlpha(0);
        var lit = Color.FromRgb(150, 90, 230).WithAlpha(0.35f);
        // Both gradients reach lit at y = 60, so no seam shows where they meet.
        p.VGradient(0, 0, 100, 60, clear, lit);
        p.VGradient(0, 60, 100, 40, lit, clear);
    }

    /// <summary>A closed envelope.</summary>
    public static void Mail(ArtPen p)
    {
        p.Rect(8, 14, 56, 42, kShadow, 6);
        p.Rect(6, 18, 60, 42, Color.White, 6);
        // The flap hangs from the top edge at y = 58 to its tip at y = 34; the two lines after it
        // trace its slanted sides.
        p.Tri(new(8, 58), new(64, 58), new(36, 34), Color.FromRgb(210, 220, 245));
        p.Line(new(10, 56), new(36, 36), 3, Color.FromRgb(120, 120, 180));
        p.Line(new(62, 56), new(36, 36), 3, Color.FromRgb(120, 120, 180));
    }

    /// <summary>A shield with a tick.</summary>
    public static void Shield(ArtPen p)
    {
        ReadOnlySpan<Vector2> shape = [new(36, 6), new(62, 28), new(62, 58), new(36, 66), new(10, 58), new(10, 28)];
        p.Poly(shape, Color.FromRgb(60, 150, 255));
        ReadOnlySpan<Vector2> inner = [new(36, 12), new(56, 30), new(56, 54), new(36, 60), new(16, 54), new(16, 30)];
        p.Poly(inner, Color.FromRgb(110, 190, 255));
        // The two strokes of the tick share (33, 26), so they join at the low point.
        p.Line(new(24, 36), new(33, 26), 6, Color.White);
        p.Line(new(33, 26), new(50, 46), 6, Color.White);
    }
}
