using System.Globalization;

namespace Velbo.Game;

/// <summary>The game's fixed tables and its money texts.</summary>
public static class GConfig
{
    public static readonly string[] headColor =
    [
        "436EDB", "FF9000", "AA43DB", "FF2D36", "D2001E", "686DCB",
        "50BA59", "69C84B", "26CCFF", "FF474D", "006817", "95D0EA",
    ];

    public static readonly string[] slotsColor =
    [
        "436EDB", "FF9000", "AA43DB", "FF2D36", "D2001E", "686DCB",
        "50BA59", "69C84B", "26CCFF", "FF474D", "006817", "95D0EA",
    ];

    public static readonly IReadOnlyDictionary<int, string> puzzleNames = new Dictionary<int, string>
    {
        [2001] = "Cartier Bracelet",
        [2002] = "Gucci Ophidia Bag",
        [2003] = "iPhone 12 Pro",
        [2004] = "Rouge Pur Couture",
        [2005] = "Yeezy Boost 350 V2",
        [2006] = "Apple Watch SE",
    };

    /// <summary>Cents as dollars with exactly two decimals in the current culture (4999 gives "49.99"). Taken
    /// from the integer cents: a single-precision product would show binary fractions. No group separators.</summary>
    public static string GetDollarStr(int pNumber) => (pNumber / 100m).ToString("F2", CultureInfo.CurrentCulture);

    /// <summary>The integer with group separators and no decimals in the current culture.</summary>
    public static string GetCoinStr(int pNumber) => pNumber.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>Cents as dollars in the shortest general form ("50", "12.5", "0.1"), current culture.</summary>
    public static string GetPriceStr(int pCents) => (pCents / 100m).ToString("G", CultureInfo.CurrentCulture);
}
