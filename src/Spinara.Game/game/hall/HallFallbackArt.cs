using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// Drawn stand-ins for the hall's pictures that the game art has not registered: level backgrounds and
/// titles, the title banners, the corner badge and the pointing hand. Each is registered only when its name
/// is still free, so the game art always wins.
/// </summary>
public static class HallFallbackArt
{
    public const string kHandSprite = "ui_hand";
    public const string kTitleRunning = "ui_main_img_1";
    public const string kTitleRefreshed = "ui_main_img_2";
    public const string kBadge = "ui_main_img_tab2";

    /// <summary>Theme names by level id − 1001, shown when no title art is registered.</summary>
    public static readonly string[] kThemeNames =
    [
        "LUCKY SEVENS", "FRUIT PARTY", "GEM RUSH", "HOT CHILLI", "RUBY NIGHTS", "MOON GOLD",
        "JUNGLE CASH", "CLOVER LUCK", "OCEAN PEARL", "CHERRY BLAST", "EMERALD CITY", "ICE DIAMOND",
    ];

    static readonly Color kGold = Color.FromRgb(255, 204, 48);
    static readonly Color kBrown = Color.FromRgb(90, 34, 0);

    public static void RegisterMissing(ISpriteRegistry pSprites)
    {
        AddIfMissing(pSprites, GameResPool.kCommonAtlas, Banner(kTitleRunning, "PICK A SLOT", Color.FromRgb(200, 40, 120)));
        AddIfMissing(pSprites, GameResPool.kCommonAtlas, Banner(kTitleRefreshed, "NEW SLOTS!", Color.FromRgb(30, 150, 70)));
        AddIfMissing(pSprites, GameResPool.kCommonAtlas, Badge());
        AddIfMissing(pSprites, GameResPool.kCommonAtlas, Hand());
        for (var k = 0; k < GConst.kTotalTheme; k++)
        {
            AddIfMissing(pSprites, GameResPool.kLevelAtlas, LevelBg(k));
            AddIfMissing(pSprites, GameResPool.kLevelAtlas, LevelTitle(k));
        }
    }

    static void AddIfMissing(ISpriteRegistry pSprites, string pAtlas, Sprite pSprite)
    {
        if (pSprites.Find(pAtlas, pSprite.Name) == null) pSprites.Register(pAtlas, pSprite);
    }

    static Color Mul(Color c, Color t) => new(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);

    static void Text(in SpritePaintArgs a, string pText, float pSize, Vector2 pCentre, Color pColor, float pOutline, Color pOutlineColor)
    {
        var box = HostRegistry.Current.TextMetrics.Measure(pText, pSize);
        ref var c = ref a.List.Add(DrawKind.Text, a.World,
            new RectF(pCentre.X - box.X / 2, pCentre.Y - box.Y / 2, box.X, box.Y), Mul(pColor, a.Tint), a.Node);
        c.Text = pText;
        c.FontSize = pSize;
        c.OutlineWidth = pOutline;
        c.OutlineColor = Mul(pOutlineColor, a.Tint);
    }

    static void Rect(in SpritePaintArgs a, RectF pRect, Color pColor, float pRadius, float pOutline = 0, Color pOutlineColor = default)
    {
        ref var c = ref a.List.Add(DrawKind.Rect, a.World, pRect, Mul(pColor, a.Tint), a.Node);
        c.Fill = true;
        c.CornerRadius = pRadius;
        c.Segments = 8;
        c.OutlineWidth = pOutline;
        c.OutlineColor = Mul(pOutlineColor, a.Tint);
    }

    /// <summary>A ribbon with gold trim and a bold outlined caption.</summary>
    static Sprite Banner(string pName, string pCaption, Color pRibbon) =>
        Sprite.Procedural(pName, new Vector2(560, 120), (in SpritePaintArgs a) =>
        {
            var r = a.Rect;
            var h = r.Height;
            Rect(a, new RectF(r.X, r.Y + h * 0.12f, r.Width, h * 0.76f), pRibbon, h * 0.3f, 6, kGold);
            Rect(a, new RectF(r.X + h * 0.3f, r.Y + h * 0.5f, r.Width - h * 0.6f, h * 0.28f), new Color(1, 1, 1, 0.18f), h * 0.12f);
            Text(a, pCaption, h * 0.46f, r.Center, kGold, 4, kBrown);
        });

    /// <summary>A red "HOT" tag for the card corner.</summary>
    static Sprite Badge() =>
        Sprite.Procedural(kBadge, new Vector2(90, 44), (in SpritePaintArgs a) =>
        {
            var r = a.Rect;
            Rect(a, r, Color.FromRgb(235, 40, 50), r.Height * 0.45f, 3, Color.White);
            Text(a, "HOT", r.Height * 0.55f, r.Center, Color.White, 2, Color.FromRgb(120, 0, 10));
        });

    /// <summary>A white glove pointing up-left; its fingertip is at the top-left corner of the picture.</summary>
    static Sprite Hand() =>
        Sprite.Procedural(kHandSprite, new Vector2(90, 110), (in SpritePaintArgs a) =>
        {
            var r = a.Rect;
            var w = r.Width;
            var h = r.Height;
            var outline = Color.FromRgb(60, 30, 10);
            // Finger, then palm, then cuff.
            Rect(a, new RectF(r.X + w * 0.02f, r.Y + h * 0.45f, w * 0.3f, h * 0.55f), Color.White, w * 0.15f, 3, outline);
            Rect(a, new RectF(r.X + w * 0.02f, r.Y + h * 0.12f, w * 0.8f, h * 0.48f), Color.White, w * 0.2f, 3, outline);
            Rect(a, new RectF(r.X + w * 0.2f, r.Y, w * 0.55f, h * 0.16f), kGold, w * 0.06f, 3, outline);
        });

    /// <summary>Light rays and a glossy top over the level colour drawn underneath.</summary>
    static Sprite LevelBg(int pIndex) =>
        Sprite.Procedural("bg_" + pIndex, new Vector2(233, 290), (in SpritePaintArgs a) =>
        {
            var r = a.Rect;
            var centre = new Vector2(r.Center.X, r.Y + r.Height * 0.42f);
            var radius = Math.Max(r.Width, r.Height) * 0.75f;
            for (var i = 0; i < 12; i += 2)
            {
                a.List.AddSector(a.World, centre, radius, 0, i * 30, i * 30 + 15, Mul(new Color(1, 1, 1, 0.09f), a.Tint), 6);
            }
            Rect(a, new RectF(r.X, r.Y, r.Width, r.Height * 0.3f), new Color(0, 0, 0, 0.22f), 0);
            Rect(a, new RectF(r.X + r.Width * 0.06f, r.Y + r.Height * 0.8f, r.Width * 0.88f, r.Height * 0.14f),
                new Color(1, 1, 1, 0.16f), r.Height * 0.05f);
        });

    /// <summary>The theme name in bold outlined letters.</summary>
    static Sprite LevelTitle(int pIndex)
    {
        var name = kThemeNames[pIndex];
        return Sprite.Procedural("title_" + pIndex, new Vector2(210, 60), (in SpritePaintArgs a) =>
        {
            var r = a.Rect;
            var size = Math.Min(r.Height * 0.6f, r.Width * 1.5f / name.Length);
            Text(a, name, size, r.Center, Color.White, 3, Color.FromRgb(40, 10, 60));
        });
    }
}
