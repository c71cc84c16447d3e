namespace Velbo.Game;

/// <summary>The outcome of one spin. The value minus 1001 indexes the slot lists of the configuration.</summary>
public enum SlotsRewardType
{
    None = 1001,
    Item1 = 1002,
    Item2 = 1003,
    Item3 = 1004,
    A = 1005,
    J = 1006,
    Q = 1007,
    K = 1008,
    Dollar = 1009,
}

public enum SlotsState
{
    Suspend = 1,
    Running = 2,
}

public static class SlotsRewardExtension
{
    public const int kFirst = (int)SlotsRewardType.None;

    public static int GetIndex(this SlotsRewardType pType) => (int)pType - kFirst;

    public static SlotsRewardType Transfer(int pIndex) => (SlotsRewardType)(pIndex + kFirst);

    public static int GetValue(this SlotsRewardType pType) => (int)pType;

    /// <summary>The symbol sprite: the level's own three symbols for Item1..Item3, the shared ones otherwise.</summary>
    public static string GetResId(this SlotsRewardType pType, int pThemeId) => pType switch
    {
        SlotsRewardType.Item1 => SymbolName(pThemeId, 1),
        SlotsRewardType.Item2 => SymbolName(pThemeId, 2),
        SlotsRewardType.Item3 => SymbolName(pThemeId, 3),
        _ => string.Format("slots_{0}", (int)pType),
    };

    public static string SymbolName(int pLevelId, int pIndex) => string.Format("{0}_slot{1}", pLevelId, pIndex);
}
