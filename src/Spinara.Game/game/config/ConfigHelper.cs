using System.Globalization;
using Velbo.Kit;

namespace Velbo.Game;

/// <summary>Reads the loaded game configuration. Entry stores it once on the game's session
/// (<see cref="GameSession.Config"/>); it never changes afterwards.</summary>
public static class ConfigHelper
{
    public static GConfigData sConfig { get => GameSession.Current.Config.sConfig; set => GameSession.Current.Config.sConfig = value; }

    public static GConfigData all => sConfig;

    public static void SetData(GConfigData pConfig) => sConfig = pConfig;

    public static int index(int pId) => pId - GConst.kGKId1;

    public static List<int> id => sConfig.level.id;

    public static string GetTitleColor(int pId) => "#" + GConfig.headColor[index(pId)];

    public static string GetSlotsColor(int pId) => "#" + GConfig.slotsColor[index(pId)];

    /// <summary>The level's jackpot in cents.</summary>
    public static int GetPrice(int pId) => sConfig.level.levelJpCount[index(pId)];

    /// <summary>The jackpot in dollars, shortest form ("50", "12.5", "0.1"), current culture. Computed from the
    /// integer cents so no binary fraction shows through.</summary>
    public static string GetPriceStr(int pId) => GConfig.GetPriceStr(GetPrice(pId));

    public static int GetAdRecoverTimes() => sConfig.config.adRecoverCount[0];

    public static int GetReLevelCount() => sConfig.config.adLevelRecoverCount[0];

    public static int GetTimeReLevelCount() => sConfig.config.levelRecoverCount[0];

    /// <summary>The recovery period in seconds (the file holds hours).</summary>
    public static int GetRecoverGap() => GetRecoverGap(sConfig);

    /// <summary>As <see cref="GetRecoverGap()"/> of <paramref name="pConfig"/>.</summary>
    public static int GetRecoverGap(GConfigData pConfig) => pConfig.config.levelRecoverTime[0] * 3600;

    public static int firstGkId => sConfig.config.firstLevel[0];

    public static int levelTotalCount => sConfig.config.levelSpinCount[0];

    public static int GetSlotsCoin(int pIndex) => sConfig.slot.rewardCount[pIndex];

    /// <summary>100, 200, 300, 400 or 500 coins.</summary>
    public static int GetSpinCoin() => RandomTool.Range(1, 6) * 100;

    public static int GetDeemDollarOut() => sConfig.config.redeemCash[1];

    public static int GetDeemDollarIn() => sConfig.config.redeemCount[1];

    public static int GetDeemTokenOut() => sConfig.config.redeemCash[0];

    public static int GetDeemTokenIn() => sConfig.config.redeemCount[0];

    public static bool IsOpenDeem() => sConfig.config.platformUrl[0] == 1;

    /// <summary>The band of counter <paramref name="pCount"/>: the first position whose threshold is at least the
    /// counter; 0 when none qualifies or the list is empty (never the last position).</summary>
    public static int FirstFitBand(int pCount, List<int>? pThresholds)
    {
        if (pThresholds == null) return 0;
        for (var i = 0; i < pThresholds.Count; i++)
            if (pCount <= pThresholds[i]) return i;
        return 0;
    }

    /// <summary>The last position whose value is at least <paramref name="pValue"/>; 0 when none (jackpot bands).</summary>
    public static int LastQualifyingBand(int pValue, List<int>? pThresholds)
    {
        var band = 0;
        if (pThresholds == null) return band;
        for (var i = 0; i < pThresholds.Count; i++)
            if (pThresholds[i] >= pValue) band = i;
        return band;
    }

    internal static CultureInfo Culture => CultureInfo.CurrentCulture;
}
