/*
 * Holds the colour and symbol data for the drawn art: a table of level looks, a set of shared
 * colours and helpers that derive further shades from them. The tables are built once, when the
 * class is first used, through the hex helper. Nothing here draws: ArtInk takes its shadow colour
 * from here, and ArtPen multiplies whatever colour it is given by the image tint, so a value
 * appears unchanged only under a white tint.
 */
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>The fruit-machine symbols the level themes pick from.</summary>
public enum ArtSymbol { Seven, Cherry, Bell, Orange, Watermelon, Grape, Plum, Strawberry, Star, Clover, Horseshoe, Lemon, Bar }

/// <summary>Cuts of the jackpot gems, one per level.</summary>
public enum GemCut { Brilliant, Oval, Hexagon, Heart, Emerald, Star, Princess, Trillion, Diamond, Pear, Cushion, Marquise }

/// <summary>One level's look: its name, background colours, two symbols and its jackpot gem.</summary>
public sealed record ArtTheme(
    string Title, Color Deep, Color Mid, Color Light, Color Ray, ArtSymbol Symbol1, ArtSymbol Symbol2, GemCut Gem,
    Color GemColor, Color Accent);

/// <summary>The twelve level themes, by level id − 1001. Screens tint with the configured level colour on top.</summary>
public static class ArtPalette
{
    /// <summary>
    /// Splits a 0xRRGGBB number by shifting each channel into the low eight bits; the byte casts
    /// then drop what lies above. For 0x2F6BFF this gives 0x2F, 0x6B and 0xFF.
    /// </summary>
    static Color H(uint rgb) => Color.FromRgb((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Position is the key, so inserting or reordering entries gives levels another look: index 0
    /// belongs to level 1001 and index 11 to level 1012. The readonly keyword protects the array
    /// reference, not its elements.
    /// </summary>
    public static readonly ArtTheme[] kThemes =
    [
        new("LUCKY 7", H(0x0C1A5C), H(0x2A4FC8), H(0x7FA6FF), H(0xBFD4FF), ArtSymbol.Seven, ArtSymbol.Cherry,
            GemCut.Brilliant, H(0x2F6BFF), H(0xE8262E)),
        new("FRUIT PARTY", H(0x6B2300), H(0xE86A00), H(0xFFC04A), H(0xFFE6A8), ArtSymbol.Orange, ArtSymbol.Watermelon,
            GemCut.Oval, H(0xFF8A1E), H(0xFF5A00)),
        new("GRAPE ROYALE", H(0x2C0A4A), H(0x7E2DB8), H(0xD08CFF), H(0xEBCBFF), ArtSymbol.Grape, ArtSymbol.Plum,
            GemCut.Hexagon, H(0xA64DFF), H(0x8E3BD6)),
        new("HOT CHERRY", H(0x5A0008), H(0xD8202C), H(0xFF7A6A), H(0xFFC2B0), ArtSymbol.Cherry, ArtSymbol.Strawberry,
            GemCut.Heart, H(0xFF1F3D), H(0xE01020)),
        new("RED HOT BELLS", H(0x3A0004), H(0xA8001A), H(0xFF5040), H(0xFFB070), ArtSymbol.Bell, ArtSymbol.Seven,
            GemCut.Emerald, H(0xC8102E), H(0xD40018)),
        new("STAR NIGHT", H(0x120E40), H(0x4A4FB0), H(0x9EA4FF), H(0xD6D8FF), ArtSymbol.Star, ArtSymbol.Bell,
            GemCut.Star, H(0x6A5CFF), H(0x5A5FD0)),
        new("LUCKY CLOVER", H(0x0A3A12), H(0x2F9A3C), H(0x9BE38A), H(0xD8FFC8), ArtSymbol.Clover, ArtSymbol.Horseshoe,
            GemCut.Princess, H(0x10C060), H(0x2AA040)),
        new("CITRUS SPLASH", H(0x1E4A08), H(0x5AB832), H(0xD8F070), H(0xF6FFC0), ArtSymbol.Lemon, ArtSymbol.Watermelon,
            GemCut.Trillion, H(0xA8E020), H(0xF0C800)),
        new("DIAMOND DASH", H(0x00334F), H(0x0FA0D8), H(0x8FEAFF), H(0xE0FAFF), ArtSymbol.Bell, ArtSymbol.Cherry,
            GemCut.Diamond, H(0xCFF6FF), H(0x18B8F0)),
        new("CANDY POP", H(0x5A0A2A), H(0xE8365C), H(0xFF9EC0), H(0xFFD8E6), ArtSymbol.Strawberry, ArtSymbol.Plum,
            GemCut.Pear, H(0xFF5CA8), H(0xFF3D6A)),
        new("GOLD RUSH", H(0x022A0C), H(0x0A6E24), H(0x46B060), H(0xFFE27A), ArtSymbol.Bar, ArtSymbol.Horseshoe,
            GemCut.Cushion, H(0xFFC21A), H(0xF0B000)),
        new("FROSTY 7s", H(0x0C3050), H(0x4C9CC8), H(0xBFE6F6), H(0xF0FBFF), ArtSymbol.Seven, ArtSymbol.Star,
            GemCut.Marquise, H(0x3FE0D8), H(0x1E7FE0)),
    ];

    // Shared colours of the drawn art.
    public static readonly Color kGoldLight = H(0xFFF3A0);
    public static readonly Color kGold = H(0xFFCC30);
    public static readonly Color kGoldMid = H(0xE89A10);
    public static readonly Color kGoldDark = H(0x8A4A00);
    public static readonly Color kBrown = H(0x4A1E00);
    public static readonly Color kInk = H(0x2A0A00);
    /// <summary>
    /// ArtInk.C keeps this colour but multiplies its opacity by that of the part drawn, so a
    /// half-transparent part casts a shadow of 0.35 * 0.5 = 0.175.
    /// </summary>
    public static readonly Color kShadow = new(0, 0, 0, 0.35f);
    public static readonly Color kGloss = new(1, 1, 1, 0.55f);
    public static readonly Color kRed = H(0xE8262E);
    public static readonly Color kDarkRed = H(0x7A0010);
    public static readonly Color kGreen = H(0x3CC04A);
    public static readonly Color kDarkGreen = H(0x0E5A1C);
    public static readonly Color kLeaf = H(0x36A83A);

    /// <summary>
    /// Linear blend of all four channels, opacity included: t = 0 gives a, t = 1 gives b. t is not
    /// clamped, so values outside 0 to 1 run past the two ends.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// White borrows the opacity of c, so the blend leaves opacity alone; at t = 0.25 a channel of
    /// 0.8 becomes 0.85.
    /// </summary>
    public static Color Lighten(Color c, float t) => Mix(c, Color.White.WithAlpha(c.A), t);

    /// <summary>
    /// Black likewise takes the opacity of c; at t = 0.25 a channel of 0.8 becomes 0.6.
    /// </summary>
    public static Color Darken(Color c, float t) => Mix(c, Color.Black.WithAlpha(c.A), t);
}
