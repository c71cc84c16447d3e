using Velbo.Kit;

namespace Velbo.Game;

/// <summary>
/// The money decisions: whether slot cash and jackpots are paid and how much cash, the spin-wheel outcome and
/// its pieces. Cash is always a per-mille share of the distance to a configured ceiling, so the balance closes
/// in on the ceiling without running away. Main thread only.
/// </summary>
public static class RiskSystem
{
    /// <summary>Above this balance (cents) no cash outcome and no jackpot is allowed.</summary>
    public const int kStopDollar = 9799;
    public const float kPerMille = 0.001f;
    public const int kJpRateBase = 10000;
    public const int kCashRateBase = 100;
    public const int kFirstPuzzleId = 2001;
    public const int kSpinCashId = 2007;
    public const int kSpinCoinId = 2008;
    public const int kOwnCountSteps = 12;
    public const int kTypeSlot = 1;
    public const int kTypeSpin = 2;

    /// <summary>Weight pair of the cash draw, overwritten by every <see cref="IsSlotsHit"/> (the session's).</summary>
    public static int[] sWeight => GameSession.Current.Risk.sWeight;

    // Called per spin: each takes the session once and reads the record and the configuration from it.
    static int CashBand(GameSession pSession, ConfigData pConfig) =>
        ConfigHelper.FirstFitBand(PlayerData.Of(pSession).mGame.totalFinishGk, pConfig.dollarRiskLevelCount);

    /// <summary>The current risk ceiling in cents.</summary>
    public static int GetRiskDollar() => GetRiskDollar(GameSession.Current);

    /// <summary>As <see cref="GetRiskDollar()"/>, for code that holds its pSession.</summary>
    public static int GetRiskDollar(GameSession pSession)
    {
        var config = pSession.Config.sConfig.config;
        return config.dollarRiskCount[CashBand(pSession, config)];
    }

    /// <summary>−1 when cash is withheld, otherwise the ceiling to pay toward.</summary>
    public static int IsSlotsHit() => IsSlotsHit(GameSession.Current);

    /// <summary>As <see cref="IsSlotsHit()"/>, for code that holds its pSession.</summary>
    public static int IsSlotsHit(GameSession pSession)
    {
        if (PlayerData.Of(pSession).mAsset.dollar > kStopDollar) return -1;
        var config = pSession.Config.sConfig.config;
        var band = CashBand(pSession, config);
        var rate = config.dollarRiskRate[band];
        var weight = pSession.Risk.sWeight;
        weight[0] = kCashRateBase - rate;
        weight[1] = rate;
        return RandomTool.RandomWeight(pSession.Host.Random, weight) == 1 ? -1 : config.dollarRiskCount[band];
    }

    /// <summary>Cash to pay in cents, at least 1: a per-mille share of the gap between the ceiling and the balance.</summary>
    public static int GetDollar(int pRiskDollar, int pType) => GetDollar(GameSession.Current, pRiskDollar, pType);

    /// <summary>As <see cref="GetDollar(int, int)"/>, for code that holds its pSession.</summary>
    public static int GetDollar(GameSession pSession, int pRiskDollar, int pType)
    {
        int lo, hi;
        switch (pType)
        {
            case kTypeSlot:
                var slot = pSession.Config.sConfig.slot;
                lo = slot.rewardRatio0[0];
                hi = slot.rewardRatio1[0];
                break;
            case kTypeSpin:
                lo = 1;
                hi = 10;
                break;
            default:
                lo = hi = 0;
                break;
        }
        var k = RandomTool.Range(pSession.Host.Random, lo, hi + 1);
        var amount = (int)(k * kPerMille * (float)(pRiskDollar - PlayerData.Of(pSession).mAsset.dollar));
        return amount <= 1 ? 1 : amount;
    }

    /// <summary>Whether the jackpot just drawn in the current level may be paid.</summary>
    public static bool isJpHit() => isJpHit(GameSession.Current);

    /// <summary>As <see cref="isJpHit()"/>, for code that holds its pSession.</summary>
    public static bool isJpHit(GameSession pSession)
    {
        var balance = PlayerData.Of(pSession).mAsset.dollar;
        if (balance > kStopDollar) return false;
        var level = pSession.Config.sConfig.level;
        var band = ConfigHelper.LastQualifyingBand(balance, level.jpRiskDollarCount);
        var rates = band switch
        {
            0 => level.jpRiskRate0,
            1 => level.jpRiskRate1,
            _ => level.jpRiskRate2,
        };
        var rate = rates[ConfigHelper.index(pSession.Runtime.curGKId)];
        return RandomTool.RateWeight(pSession.Host.Random, kJpRateBase - rate, kJpRateBase);
    }

    /// <summary>The spin-wheel outcome: a prize by the band's weights, or cash/coins when the prize is exhausted
    /// for the band. Coins (2008) whenever the lists cannot be read.</summary>
    public static int RandomSpinId()
    {
        var session = GameSession.Current;
        try
        {
            var wheel = session.Config.sConfig.wheel;
            var game = PlayerData.Of(session).mGame;
            var band = ConfigHelper.FirstFitBand(game.spinCount, wheel.usedTime);
            var weights = wheel.GetList("weight" + band);
            if (weights == null)
            {
                TLogger.Error($"RiskSystem: wheel list weight{band} is missing");
                return kSpinCoinId;
            }
            var position = RandomTool.RandomWeight(session.Host.Random, weights);
            var prize = wheel.id[position];
            var limits = wheel.GetList("countLimit" + band);
            if (limits == null)
            {
                TLogger.Error($"RiskSystem: wheel list countLimit{band} is missing");
                return kSpinCoinId;
            }
            if (game.GetSpinWithCreate(prize).count < limits[position]) return prize;
            return RandomTool.HalfWeight(session.Host.Random) ? kSpinCashId : kSpinCoinId;
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or NullReferenceException)
        {
            TLogger.LogEx(ex, "RiskSystem.RandomSpinId");
            return kSpinCoinId;
        }
    }

    /// <summary>The prize's 12 piece-count steps; a step whose list is missing or too short counts as 1.</summary>
    public static List<int> GetCountLimitById(int pId)
    {
        var steps = new List<int>(kOwnCountSteps);
        var wheel = ConfigHelper.sConfig?.wheel;
        var position = pId - kFirstPuzzleId;
        for (var n = 0; n < kOwnCountSteps; n++)
        {
            var list = wheel?.GetList("ownCount" + n);
            steps.Add(list != null && position >= 0 && position < list.Count ? list[position] : 1);
        }
        return steps;
    }

    /// <summary>Pieces a win of the prize adds: up to the first step (in step order) above the owned count; 0
    /// when every step is reached.</summary>
    public static int GetSpinCount(int pId)
    {
        var steps = GetCountLimitById(pId);
        var owned = PlayerData.game.GetSpinWithCreate(pId).count;
        foreach (var step in steps)
            if (owned < step) return step - owned;
        return 0;
    }
}
