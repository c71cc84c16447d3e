namespace Velbo.Game;

/// <summary>
/// Checks a mapped configuration against what the game reads: every list present, by-level lists with 12
/// entries, by-outcome lists with 9, band groups as long as their thresholds, ids and rates in range, and every
/// number the rules compute with in a range where that arithmetic stays within 32 bits and means something (no
/// negative count, no weight total the draw cannot hold or that is 0, no period whose seconds wrap). The game reads lists by
/// position without fallback, so a short list would otherwise fail mid-play.
/// </summary>
public static class ConfigValidator
{
    /// <summary>
    /// Must agree with kLastOutcome: outcomes 1001 to 1009 are nine, one for each entry of
    /// slot.weight and slot.rewardCount.
    /// </summary>
    public const int kOutcomeCount = 9;
    /// <summary>
    /// Also the loop bound over rewardType in CheckLucky, so it must stay above the highest entry
    /// of kReplacementSlots (14).
    /// </summary>
    public const int kLuckySlots = 16;
    public const int kPuzzleCount = 6;
    /// <summary>
    /// Inclusive upper bound for spinResult entries; the lower bound is the first level id, which
    /// has the same number, 1001.
    /// </summary>
    public const int kLastOutcome = 1009;
    /// <summary>Multipliers the lucky wheel's strip can show.</summary>
    public static readonly int[] kShownMultipliers = [2, 10, 1, 5, 3];
    /// <summary>Lucky-wheel positions a locked cash slot is moved to; they must not be cash themselves.</summary>
    public static readonly int[] kReplacementSlots = [2, 4, 6, 10, 12, 14];
    /// <summary>Largest total of a weight list: the draw picks from 1 to the total + 1 (exclusive) in 32 bits.</summary>
    public const int kMaxWeightSum = int.MaxValue - 1;
    /// <summary>Longest recovery period in hours: a year, far past the daily reset that brings every level back
    /// anyway, and short enough that the end time (UTC seconds plus the period) stays within 32 bits.</summary>
    public const int kMaxRecoverHours = 24 * 365;
    /// <summary>Cash shares are per mille of the distance to the ceiling; more than 1000 would overshoot it.</summary>
    public const int kMaxPerMille = 1000;
    /// <summary>Largest lucky-wheel prize (coins, or cents through the cash ceiling): times the largest multiplier
    /// it still fits 32 bits.</summary>
    public static readonly int kMaxMultipliedPrize = int.MaxValue / kShownMultipliers.Max();

    /// <summary>Adds one line per problem, each naming its list ("config.redeemCount: …"). True when none.</summary>
    public static bool Validate(GConfigData? pData, List<string> pProblems)
    {
        // The caller's list may already hold lines, so success means that the count did not grow,
        // not that the list is empty.
        var start = pProblems.Count;
        // The JSON text "null" maps without an exception to a null record, so that case ends up
        // here.
        if (pData == null)
        {
            pProblems.Add("the document holds no configuration object");
            return false;
        }
        // Each section is checked even after an earlier one failed, so one pass reports problems
        // from all of them. The Section guard lets the check methods use their section without a
        // null test of their own.
        if (Section(pData.config, "config", pProblems)) CheckConfig(pData.config, pProblems);
        if (Section(pData.level, "level", pProblems)) CheckLevel(pData.level, pProblems);
        if (Section(pData.slot, "slot", pProblems)) CheckSlot(pData.slot, pProblems);
        if (Section(pData.wheel, "wheel", pProblems)) CheckWheel(pData.wheel, pProblems);
        if (Section(pData.luckywheel, "luckywheel", pProblems)) CheckLucky(pData.luckywheel, pProblems);
        return pProblems.Count == start;
    }

    static bool Section(object? pSection, string pName, List<string> pProblems)
    {
        if (pSection != null) return true;
        pProblems.Add($"{pName}: the section is missing");
        return false;
    }

    static void CheckConfig(ConfigData c, List<string> p)
    {
        // One entry is enough because ConfigHelper reads these settings at position 0; an empty
        // list would throw there.
        foreach (var (list, name) in new[]
                 {
                     (c.levelSpinCount, "levelSpinCount"), (c.levelRecoverTime, "levelRecoverTime"),
                     (c.levelRecoverCount, "levelRecoverCount"), (c.adLevelRecoverCount, "adLevelRecoverCount"),
                     (c.adRecoverCount, "adRecoverCount"), (c.firstLevel, "firstLevel"), (c.platformUrl, "platformUrl"),
                     (c.spinResult, "spinResult"),
                 })
            AtLeast(list, "config." + name, 1, p);
        // ConfigHelper reads position 0 for the token exchange and position 1 for the dollar
        // exchange, hence two entries.
        AtLeast(c.redeemCount, "config.redeemCount", 2, p);
        AtLeast(c.redeemCash, "config.redeemCash", 2, p);
        // The Count pattern skips a null or empty list, which AtLeast has already reported. Only
        // entry 0 is tested, since GetRecoverGap reads that one and multiplies it by 3600: the
        // longest period, 8760 hours, gives 31,536,000 seconds.
        if (c.levelRecoverTime is { Count: > 0 } && c.levelRecoverTime[0] <= 0)
            p.Add($"config.levelRecoverTime: the recovery period must be at least 1 hour, is {c.levelRecoverTime[0]}");
        else if (c.levelRecoverTime is { Count: > 0 } && c.levelRecoverTime[0] > kMaxRecoverHours)
            p.Add($"config.levelRecoverTime: the recovery period must be at most {kMaxRecoverHours} hours (a year), is {c.levelRecoverTime[0]}");
        NotNegative(c.levelRecoverCount, "config.levelRecoverCount", p);
        NotNegative(c.adLevelRecoverCount, "config.adLevelRecoverCount", p);
        NotNegative(c.adRecoverCount, "config.adRecoverCount", p);
        NotNegative(c.redeemCount, "config.redeemCount", p);
        NotNegative(c.redeemCash, "config.redeemCash", p);
        // The ceiling bounds every cash amount, the lucky wheel's multiplied ones included.
        InRange(c.dollarRiskCount, "config.dollarRiskCount", 0, kMaxMultipliedPrize, p);
        // ConfigHelper.index subtracts 1001 from a level id to get a table position, so an id
        // outside the range would point outside the 12-entry tables.
        if (c.firstLevel is { Count: > 0 } && !IsLevel(c.firstLevel[0]))
            p.Add($"config.firstLevel: {c.firstLevel[0]} is not a level id (1001 to 1012)");
        if (c.spinResult != null)
            for (var i = 0; i < c.spinResult.Count; i++)
                if (c.spinResult[i] < GConst.kGKId1 || c.spinResult[i] > kLastOutcome)
                    p.Add($"config.spinResult: entry {i} ({c.spinResult[i]}) is not a slot outcome (1001 to 1009)");
        // Rates are matched to thresholds by position, so a band number found in the thresholds
        // must exist in both rate lists.
        BandGroup(c.inadLevelCount, "config.inadLevelCount", p, (c.inadIntoLevelRate, "config.inadIntoLevelRate"),
            (c.inadOutLevelRate, "config.inadOutLevelRate"));
        BandGroup(c.dollarRiskLevelCount, "config.dollarRiskLevelCount", p, (c.dollarRiskCount, "config.dollarRiskCount"),
            (c.dollarRiskRate, "config.dollarRiskRate"));
        InRange(c.inadIntoLevelRate, "config.inadIntoLevelRate", 0, 100, p);
        InRange(c.inadOutLevelRate, "config.inadOutLevelRate", 0, 100, p);
        InRange(c.dollarRiskRate, "config.dollarRiskRate", 0, 100, p);
    }

    static void CheckLevel(LevelData l, List<string> p)
    {
        if (AtLeast(l.id, "level.id", 1, p))
        {
            if (l.id.Count > GConst.kTotalTheme) p.Add($"level.id: at most {GConst.kTotalTheme} levels, has {l.id.Count}");
            // Only valid ids are added. For 1001, 1001, 1013 the second entry is reported as
            // listed twice and the third as not a level id.
            var seen = new HashSet<int>();
            foreach (var id in l.id)
            {
                if (!IsLevel(id)) p.Add($"level.id: {id} is not a level id (1001 to 1012)");
                else if (!seen.Add(id)) p.Add($"level.id: {id} is listed twice");
            }
        }
        // The length is fixed at 12 however many levels level.id lists, because the position comes
        // from the id itself: 1012 reads entry 11.
        Exactly(l.levelJpCount, "level.levelJpCount", GConst.kTotalTheme, p);
        // An empty list is accepted here; ConfigHelper.LastQualifyingBand answers 0 for one.
        Present(l.jpRiskDollarCount, "level.jpRiskDollarCount", p);
        Exactly(l.jpRiskRate0, "level.jpRiskRate0", GConst.kTotalTheme, p);
        Exactly(l.jpRiskRate1, "level.jpRiskRate1", GConst.kTotalTheme, p);
        Exactly(l.jpRiskRate2, "level.jpRiskRate2", GConst.kTotalTheme, p);
        InRange(l.jpRiskRate0, "level.jpRiskRate0", 0, 10000, p);
        InRange(l.jpRiskRate1, "level.jpRiskRate1", 0, 10000, p);
        InRange(l.jpRiskRate2, "level.jpRiskRate2", 0, 10000, p);
        InRange(l.levelJpCount, "level.levelJpCount", 0, int.MaxValue, p);
    }

    static void CheckSlot(SlotData s, List<string> p)
    {
        Exactly(s.weight, "slot.weight", kOutcomeCount, p);
        Exactly(s.rewardCount, "slot.rewardCount", kOutcomeCount, p);
        AtLeast(s.rewardRatio0, "slot.rewardRatio0", 1, p);
        AtLeast(s.rewardRatio1, "slot.rewardRatio1", 1, p);
        Weights(s.weight, "slot.weight", p);
        NotNegative(s.rewardCount, "slot.rewardCount", p);
        InRange(s.rewardRatio0, "slot.rewardRatio0", 0, kMaxPerMille, p);
        InRange(s.rewardRatio1, "slot.rewardRatio1", 0, kMaxPerMille, p);
    }

    static void CheckWheel(WheelData w, List<string> p)
    {
        // The other wheel lists are measured against the number of ids, so without ids the rest of
        // the section is left unchecked.
        if (!AtLeast(w.id, "wheel.id", 1, p)) return;
        Exactly(w.requireCount, "wheel.requireCount", w.id.Count, p);
        NotNegative(w.requireCount, "wheel.requireCount", p);
        if (AtLeast(w.usedTime, "wheel.usedTime", 1, p) && w.usedTime.Count > WheelData.kBandCount)
            p.Add($"wheel.usedTime: at most {WheelData.kBandCount} bands, has {w.usedTime.Count}");
        // WheelData has fields only for bands 0 to 8. With 11 entries in usedTime the excess is
        // reported once above, and the cap keeps the loop from also reporting weight9 and weight10
        // as missing.
        var bands = Math.Min(w.usedTime?.Count ?? 0, WheelData.kBandCount);
        // Band 0 is checked even when usedTime is missing or empty. With three bands, weight0 to
        // weight2 and their limits are required, while weight3 to weight8 may be absent.
        for (var s = 0; s < Math.Max(bands, 1); s++)
        {
            var weight = w.GetList("weight" + s);
            Exactly(weight, "wheel.weight" + s, w.id.Count, p);
            Weights(weight, "wheel.weight" + s, p);
            Exactly(w.GetList("countLimit" + s), "wheel.countLimit" + s, w.id.Count, p);
            NotNegative(w.GetList("countLimit" + s), "wheel.countLimit" + s, p);
        }
        // All twelve step lists are required, whatever the number of bands.
        for (var n = 0; n < WheelData.kStepCount; n++)
        {
            AtLeast(w.GetList("ownCount" + n), "wheel.ownCount" + n, kPuzzleCount, p);
            NotNegative(w.GetList("ownCount" + n), "wheel.ownCount" + n, p);
        }
    }

    static void CheckLucky(LuckywheelData l, List<string> p)
    {
        AtLeast(l.id, "luckywheel.id", kLuckySlots, p);
        // The result is kept because the loops further down index rewardType up to slot 15 and may
        // run only when it is long enough.
        var typesOk = AtLeast(l.rewardType, "luckywheel.rewardType", kLuckySlots, p);
        AtLeast(l.rewardCount, "luckywheel.rewardCount", kLuckySlots, p);
        AtLeast(l.rewardRatio0, "luckywheel.rewardRatio0", kLuckySlots, p);
        AtLeast(l.rewardRatio1, "luckywheel.rewardRatio1", kLuckySlots, p);
        // Fewer weights than ids is allowed. With 16 ids and 17 weights both this check and the
        // slot limit below report; with 20 ids only the slot limit does.
        if (AtLeast(l.weight, "luckywheel.weight", 1, p) && l.id != null && l.id.Count < l.weight.Count)
            p.Add($"luckywheel.weight: {l.weight.Count} weights but only {l.id.Count} ids");
        Weights(l.weight, "luckywheel.weight", p);
        Weights(l.multiWeight, "luckywheel.multiWeight", p);
        InRange(l.rewardCount, "luckywheel.rewardCount", 0, kMaxMultipliedPrize, p);
        InRange(l.rewardRatio0, "luckywheel.rewardRatio0", 0, kMaxPerMille, p);
        InRange(l.rewardRatio1, "luckywheel.rewardRatio1", 0, kMaxPerMille, p);
        // Both lists are non-null inside the block. When multiWeight is missing or empty,
        // multiCount is not looked at.
        if (AtLeast(l.multiWeight, "luckywheel.multiWeight", 1, p) && Present(l.multiCount, "luckywheel.multiCount", p))
        {
            if (l.multiCount.Count < l.multiWeight.Count)
                p.Add($"luckywheel.multiCount: {l.multiCount.Count} multipliers for {l.multiWeight.Count} weights");
            // Only multipliers that have a weight are tested: multipliers 2, 10, 4 with two
            // weights pass, as the 4 has none.
            for (var i = 0; i < Math.Min(l.multiCount.Count, l.multiWeight.Count); i++)
                if (Array.IndexOf(kShownMultipliers, l.multiCount[i]) < 0)
                    p.Add($"luckywheel.multiCount: entry {i} (x{l.multiCount[i]}) is not a multiplier the wheel can show (1, 2, 3, 5, 10)");
        }
        if (l.weight != null && l.weight.Count > kLuckySlots)
            p.Add($"luckywheel.weight: the wheel has {kLuckySlots} slots, but {l.weight.Count} weights");
        if (typesOk)
            for (var i = 0; i < kLuckySlots; i++)
                if (l.rewardType[i] is not (0 or GConst.kTokenId or GConst.kCoinId))
                {
                    // Stops at the first bad slot, unlike the replacement check below, which
                    // reports each slot concerned.
                    p.Add($"luckywheel.rewardType: slot {i} ({l.rewardType[i]}) is not 0 (no prize), 3001 (cash) or 3002 (coins)");
                    break;
                }
        if (typesOk)
            foreach (var slot in kReplacementSlots)
                if (l.rewardType[slot] == GConst.kTokenId)
                    p.Add($"luckywheel.rewardType: slot {slot} replaces locked cash slots and must not be cash itself");
    }

    static bool IsLevel(int pId) => pId >= GConst.kGKId1 && pId <= GConst.kGKId12;

    /// <summary>
    /// Without usable thresholds there is no length to compare with, so the member lists are not
    /// examined, not even for presence.
    /// </summary>
    static void BandGroup(List<int>? pThresholds, string pName, List<string> p, params (List<int>? list, string name)[] pMembers)
    {
        if (!AtLeast(pThresholds, pName, 1, p)) return;
        foreach (var (list, name) in pMembers)
            if (Present(list, name, p) && list!.Count != pThresholds!.Count)
                p.Add($"{name}: {list.Count} entries, but {pName} has {pThresholds.Count} bands");
    }

    static bool Present(List<int>? pList, string pName, List<string> p)
    {
        if (pList != null) return true;
        p.Add($"{pName}: the list is missing");
        return false;
    }

    static bool AtLeast(List<int>? pList, string pName, int pMin, List<string> p)
    {
        // A true result also guarantees a non-null list, which callers rely on before indexing.
        if (!Present(pList, pName, p)) return false;
        if (pList!.Count >= pMin) return true;
        p.Add($"{pName}: needs at least {pMin} entries, has {pList.Count}");
        return false;
    }

    static void Exactly(List<int>? pList, string pName, int pCount, List<string> p)
    {
        if (Present(pList, pName, p) && pList!.Count != pCount)
            p.Add($"{pName}: needs {pCount} entries, has {pList.Count}");
    }

    static bool InRange(List<int>? pList, string pName, int pMin, int pMax, List<string> p)
    {
        // Null fails without a line, leaving the report to the presence checks; an empty list
        // passes. Both bounds are inclusive, and only the first entry outside them is reported.
        if (pList == null) return false;
        for (var i = 0; i < pList.Count; i++)
            if (pList[i] < pMin || pList[i] > pMax)
            {
                p.Add($"{pName}: entry {i} ({pList[i]}) is outside {pMin} to {pMax}");
                return false;
            }
        return true;
    }

    static void NotNegative(List<int>? pList, string pName, List<string> p) => InRange(pList, pName, 0, int.MaxValue, p);

    /// <summary>Draw weights: none negative, and a total (added up in 64 bits) the draw can hold and that is not 0
    /// (with nothing to draw from, every draw would fall to one outcome).</summary>
    static void Weights(List<int>? pList, string pName, List<string> p)
    {
        if (!InRange(pList, pName, 0, int.MaxValue, p)) return;
        long sum = 0;
        foreach (var w in pList!) sum += w;
        if (sum > kMaxWeightSum) p.Add($"{pName}: the weights add up to {sum}, more than {kMaxWeightSum}");
        else if (sum == 0 && pList.Count > 0) p.Add($"{pName}: the weights add up to 0; at least one must be above 0");
    }
}
