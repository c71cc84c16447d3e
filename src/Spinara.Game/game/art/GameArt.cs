/*
 * Builds the lists of sprite names per atlas and registers one painter under each name. Register
 * is the entry point: it runs this class's three Register methods, then hands the same registry to
 * the other art classes. Nothing is painted at that time; Add wraps each of this class's painters,
 * which get an ArtPen whenever the sprite is painted. The names exist twice, in SpriteNames and in
 * the Register methods, so a sprite added to one has to be added to the other.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// Registers the game's drawn sprites under the atlas names of <see cref="GameResPool"/>: reel symbols in
/// "slots", screen pieces in "common", level backgrounds and titles in "level". Each sprite is a painter that
/// draws into the frame's draw list in its own native size, scaled to the image's rectangle.
/// </summary>
public static class GameArt
{
    /// <summary>
    /// Twelve levels drive both the names and the drawing, and ArtPalette.kThemes is indexed up to
    /// kLevelCount - 1, so raising this count needs a theme for each new level first.
    /// </summary>
    public const int kLevelCount = 12;
    /// <summary>
    /// Slot names use ids from here, 1001 to 1012, while backgrounds and titles use the plain index
    /// 0 to 11.
    /// </summary>
    public const int kFirstLevel = 1001;

    /// <summary>
    /// Held in a static so that the measured width inside ArtText survives from frame to frame.
    /// </summary>
    static readonly ArtText kHallTitle = UiArt.BannerText("SLOTS HALL", UiArt.kBannerSize.X);
    static readonly ArtText kNewTitle = UiArt.BannerText("NEW SLOTS!", UiArt.kBannerSize.X);

    /// <summary>Every name this class registers in <paramref name="pAtlas"/>.</summary>
    public static IReadOnlyList<string> SpriteNames(string pAtlas)
    {
        var names = new List<string>();
        // An atlas not listed here yields an empty list, and names that the other art classes add
        // to the common atlas are left out.
        switch (pAtlas)
        {
            case GameResPool.kSlotsAtlas:
                for (var i = 0; i < kLevelCount; i++)
                    for (var s = 1; s <= 3; s++) names.Add($"{kFirstLevel + i}_slot{s}");
                names.Add("slots_1001");
                for (var id = 1005; id <= 1009; id++) names.Add("slots_" + id);
                break;
            case GameResPool.kCommonAtlas:
                names.AddRange(kCommonNames);
                break;
            case GameResPool.kLevelAtlas:
                for (var k = 0; k < kLevelCount; k++) names.Add("bg_" + k);
                for (var k = 0; k < kLevelCount; k++) names.Add("title_" + k);
                break;
        }
        return names;
    }

    static readonly string[] kCommonNames =
    [
        "ui_main_img_1", "ui_main_img_2", "ui_main_img_tab2", "ui_hand", "ui_btn_spin", "ui_btn_green", "ui_btn_gold",
        "ui_main_btn_dollar", "ui_main_btn_gold", "ui_icon_coin", "ui_icon_cash", "ui_machine_frame", "ui_card_frame",
        "ui_door_left", "ui_door_right",
    ];

    public static void Register(ISpriteRegistry pSprites)
    {
        RegisterSlots(pSprites);
        RegisterCommon(pSprites);
        RegisterLevels(pSprites);
        PanelArt.Register(pSprites);
        EffectArt.Register(pSprites);
        LuckyDrawArt.Register(pSprites);
        SpinArt.Register(pSprites);
        WheelArt.Register(pSprites);
    }

    /// <summary>
    /// pSize serves both as the sprite's native size and as the size the pen is built for, so one
    /// value keeps the painter's coordinates and the image in step.
    /// </summary>
    static void Add(ISpriteRegistry pSprites, string pAtlas, string pName, Vector2 pSize, ArtPainter pPaint) =>
        pSprites.Register(pAtlas, Sprite.Procedural(pName, pSize, (in SpritePaintArgs a) => pPaint(ArtPen.For(a, pSize))));

    delegate void ArtPainter(ArtPen pPen);

    static void RegisterSlots(ISpriteRegistry s)
    {
        const string kAtlas = GameResPool.kSlotsAtlas;
        var size = SymbolArt.kSize;
        for (var i = 0; i < kLevelCount; i++)
        {
            // Declared inside the loop so that each lambda captures its own theme; the painters
            // run after the loop has ended.
            var t = ArtPalette.kThemes[i];
            var id = kFirstLevel + i;
            Add(s, kAtlas, $"{id}_slot1", size, p => SymbolArt.Symbol(p, t.Symbol1, t));
            Add(s, kAtlas, $"{id}_slot2", size, p => SymbolArt.Symbol(p, t.Symbol2, t));
            Add(s, kAtlas, $"{id}_slot3", size, p => SymbolArt.Gem(p, t.Gem, t.GemColor));
        }
        Add(s, kAtlas, "slots_1001", size, SymbolArt.Blank);
        (string Letter, string Suit, Color Color)[] cards =
        [
            ("A", "♥", Color.FromRgb(232, 30, 44)),
            ("J", "♣", Color.FromRgb(30, 160, 60)),
            ("Q", "♦", Color.FromRgb(190, 40, 200)),
            ("K", "♠", Color.FromRgb(30, 90, 220)),
        ];
        // The index gives the name: A is slots_1005 and K is slots_1008. A fifth card would take
        // slots_1009, which the dollar note uses below.
        for (var i = 0; i < cards.Length; i++)
        {
            var letter = new ArtText(cards[i].Letter, 136);
            var suit = new ArtText(cards[i].Suit, 44);
            var col = cards[i].Color;
            Add(s, kAtlas, "slots_" + (1005 + i), size, p => SymbolArt.Letter(p, letter, suit, col));
        }
        Add(s, kAtlas, "slots_1009", size, SymbolArt.DollarNote);
    }

    static void RegisterCommon(ISpriteRegistry s)
    {
        const string kAtlas = GameResPool.kCommonAtlas;
        Add(s, kAtlas, "ui_main_img_1", UiArt.kBannerSize,
            p => UiArt.Banner(p, UiArt.kBannerSize, kHallTitle, Color.FromRgb(140, 50, 220), Color.FromRgb(60, 14, 120)));
        Add(s, kAtlas, "ui_main_img_2", UiArt.kBannerSize,
            p => UiArt.Banner(p, UiArt.kBannerSize, kNewTitle, Color.FromRgb(240, 50, 90), Color.FromRgb(120, 0, 40)));
        Add(s, kAtlas, "ui_main_img_tab2", UiArt.kBadgeSize, UiArt.HotBadge);
        Add(s, kAtlas, "ui_hand", UiArt.kHandSize, UiArt.Hand);
        Add(s, kAtlas, "ui_btn_spin", UiArt.kSpinSize, UiArt.SpinButton);
        Add(s, kAtlas, "ui_btn_green", UiArt.kButtonSize,
            p => UiArt.Pill(p, UiArt.kButtonSize, Color.FromRgb(60, 200, 70), Color.FromRgb(20, 110, 30)));
        Add(s, kAtlas, "ui_btn_gold", UiArt.kButtonSize,
            p => UiArt.Pill(p, UiArt.kButtonSize, Color.FromRgb(255, 190, 30), Color.FromRgb(170, 90, 0)));
        Add(s, kAtlas, "ui_main_btn_dollar", UiArt.kRoundButtonSize, UiArt.DollarButton);
        Add(s, kAtlas, "ui_main_btn_gold", UiArt.kRoundButtonSize, UiArt.GoldButton);
        Add(s, kAtlas, "ui_icon_coin", UiArt.kIconSize, UiArt.Coin);
        Add(s, kAtlas, "ui_icon_cash", UiArt.kCashSize, UiArt.Cash);
        Add(s, kAtlas, "ui_machine_frame", UiArt.kMachineSize, UiArt.MachineFrame);
        Add(s, kAtlas, "ui_card_frame", UiArt.kCardSize, UiArt.CardFrame);
        Add(s, kAtlas, "ui_door_left", UiArt.kDoorSize, p => UiArt.Door(p, true));
        Add(s, kAtlas, "ui_door_right", UiArt.kDoorSize, p => UiArt.Door(p, false));
    }

    static void RegisterLevels(ISpriteRegistry s)
    {
        const string kAtlas = GameResPool.kLevelAtlas;
        for (var k = 0; k < kLevelCount; k++)
        {
            var t = ArtPalette.kThemes[k];
            // The loop variable is shared by the lambdas, so a painter that captured k would see
            // 12 after the loop, and 12 % 3 = 0 would give every level the ray pattern. The copy
            // keeps 0 to 11.
            var index = k;
            var text = LevelArt.TitleText(t);
            Add(s, kAtlas, "bg_" + k, LevelArt.kBgSize, p => LevelArt.Background(p, index, t));
            Add(s, kAtlas, "title_" + k, LevelArt.kTitleSize, p => LevelArt.Title(p, t, text));
        }
    }
}
