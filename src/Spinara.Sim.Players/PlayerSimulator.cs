using System.Text.Json;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;

namespace Spinara.Sim.Players;

/// <summary>
/// Plays simulated players one after another through the game's own rules on a headless host: the new-player
/// load and the daily reset of the player record, the first level's scripted spins, the outcome draw of
/// <see cref="SlotsController.GenRandomReward"/> with the risk system's vetoes, spending spins, crediting through
/// <see cref="PlayerAssetData.AddAsset"/>, finished-level counts (the cash bands), and the hall of
/// <see cref="HallController"/> (its cards, their order and its refreshes by time and by video). Between players
/// every static of the rules is reset in memory; nothing is written to disk. One instance per thread and load
/// context.
/// </summary>
public sealed class PlayerSimulator : IDisposable
{
    /// <summary>The first simulated day starts at this local midnight (UTC is the local zone).</summary>
    public static readonly DateTime kStart = new(2026, 1, 5, 0, 0, 0, DateTimeKind.Utc);
    const int kDaySeconds = 24 * 3600;

    readonly HeadlessHost mHost;
    readonly SimRandom mRandom = new();
    readonly MemorySaver mSaver = new();
    readonly GConfigData mConfig;
    readonly SimOptions mOptions;
    readonly SimTally mTally;
    readonly int[] mCumulativeWeights;
    readonly int mWeightTotal;
    readonly int mCashThreshold;
    readonly int mCoinThreshold;
    readonly long mStartStamp;

    PlayerGameData mGame = null!;
    PlayerAssetData mAsset = null!;
    long mNow;
    long mPlayerSpins;
    int mDaySpins;

    public PlayerSimulator(SimOptions pOptions, SimTally pTally)
    {
        mOptions = pOptions;
        mTally = pTally;
        mHost = new HeadlessHost(kStart) { Random = mRandom };
        mConfig = MapConfig(pOptions.ConfigText, pOptions.ConfigSource, null) ??
                  throw new InvalidOperationException($"the configuration {pOptions.ConfigSource} is not usable");
        var weights = mConfig.slot.weight;
        mCumulativeWeights = new int[weights.Count];
        var running = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            running = unchecked(running + weights[i]);
            mCumulativeWeights[i] = running;
        }
        mWeightTotal = running;
        ConfigHelper.SetData(mConfig);
        mCashThreshold = ConfigHelper.GetDeemDollarIn();
        mCoinThreshold = ConfigHelper.GetDeemTokenIn();
        mStartStamp = (long)(kStart - DateTime.UnixEpoch).TotalSeconds;
    }

    public HeadlessHost Host => mHost;

    /// <summary>Maps and checks a configuration text as the game does; null with the problems listed when it is
    /// not usable. A host must be current.</summary>
    public static GConfigData? MapConfig(string pText, string pSource, List<string>? pProblems)
    {
        var problems = pProblems ?? [];
        if (string.IsNullOrWhiteSpace(pText))
        {
            problems.Add($"{pSource}: the file is empty");
            return null;
        }
        GConfigData? data;
        try
        {
            data = HostRegistry.Current.Json.FromJson<GConfigData>(pText.Trim());
        }
        catch (JsonException ex)
        {
            problems.Add($"{pSource}: not configuration JSON: {ex.Message}");
            return null;
        }
        return ConfigValidator.Validate(data, problems) ? data : null;
    }

    /// <summary>Plays player <paramref name="pIndex"/> for every day of the run and adds it to the tally.
    /// Returns the spins played.</summary>
    public long PlayPlayer(long pIndex)
    {
        BeginPlayer(pIndex);
        var cashDay = 0;
        var coinDay = 0;
        for (var day = 0; day < mOptions.Days; day++)
        {
            var dayStart = mStartStamp + (long)day * kDaySeconds;
            var cashBefore = mAsset.dollar;
            var coinBefore = mAsset.coin;
            mDaySpins = 0;
            PlayDay(day, dayStart);
            mTally.DayCash[day].Add(mAsset.dollar - cashBefore);
            mTally.DayCoins[day].Add(mAsset.coin - coinBefore);
            mTally.DayEndCash[day] += mAsset.dollar;
            mTally.DayEndCoins[day] += mAsset.coin;
            mTally.DaySpins[day] += mDaySpins;
            if (cashDay == 0 && mAsset.dollar >= mCashThreshold) cashDay = day + 1;
            if (coinDay == 0 && mAsset.coin >= mCoinThreshold) coinDay = day + 1;
        }
        if (cashDay > 0) mTally.CashThresholdDay.Add(cashDay);
        if (coinDay > 0) mTally.CoinThresholdDay.Add(coinDay);
        mTally.Players++;
        mTally.Spins += mPlayerSpins;
        HarvestLog();
        return mPlayerSpins;
    }

    /// <summary>A fresh install: every static of the rules back to its start, empty preferences and save, the
    /// player's own random stream, the clock at the first morning.</summary>
    void BeginPlayer(long pIndex)
    {
        mRandom.Seed(SimSeeds.ForPlayer(mOptions.Seed, pIndex));
        mHost.TimeSource.UtcNow = kStart;
        mNow = mStartStamp;
        mHost.Prefs.DeleteAll();
        mHost.Log.Clear();
        mSaver.Delete();
        HostRegistry.Install(mHost);
        // A run logs nothing per spin; warnings and errors are still collected.
        TLogger.useLog = false;
        ConfigHelper.SetData(mConfig);
        PlayerData.UseSaver(mSaver);
        mPlayerSpins = 0;
        // The record is made at the first start, with the new-player and new-day hooks.
        PlayerData.Load();
        mGame = PlayerData.game;
        mAsset = PlayerData.asset;
    }

    void PlayDay(int pDay, long pDayStart)
    {
        SetNow(pDayStart);
        StartGame(pDay == 0);
        PlayAvailable();
        var dayEnd = pDayStart + kDaySeconds;
        if (mOptions.Visits <= 0)
        {
            // Staying in the game: the hall's countdown reads the seconds left from the saved end time each
            // second and handles the period once they reach 0, so each period ends at its end time.
            while (mGame.timeEndTime > 0 && mGame.timeEndTime < dayEnd)
            {
                SetNow(mGame.timeEndTime);
                OnTimeEnd((int)(mGame.timeEndTime - mNow));
                PlayAvailable();
            }
            return;
        }
        for (var visit = 1; visit < mOptions.Visits; visit++)
        {
            SetNow(pDayStart + (long)visit * kDaySeconds / mOptions.Visits);
            StartGame(false);
            PlayAvailable();
        }
    }

    void SetNow(long pStamp)
    {
        mNow = pStamp;
        mHost.TimeSource.UtcNow = DateTime.UnixEpoch.AddSeconds(pStamp);
    }

    /// <summary>A start of the game as the game's entry makes it: the record's day check (the very first start
    /// loaded the record with it already), the hall, and while the first guide is pending the first level
    /// over it, unless that level has no spin left.</summary>
    void StartGame(bool pFirst)
    {
        if (!pFirst) PlayerData.CheckNewDay();
        ShowHall();
        if (!GuideSys.HasGuide1()) return;
        var first = ConfigHelper.firstGkId;
        var record = mGame.FindGKData(first);
        // A first level without spins can never be played: the guide is over.
        if (record != null && record.leftCount <= 0) GuideSys.SaveGuide1();
        else PlayLevel(first);
    }

    /// <summary>The hall opens: the game's own choice and order of the cards, then the recovery countdown picks
    /// up from the saved end time, as the hall does when it is shown.</summary>
    void ShowHall()
    {
        HallController.RefreshHall();
        HallController.wheelLock = false;
        AddTimer();
    }

    /// <summary>Plays the hall's cards front to back; when all 12 levels are spent, watches the day's videos if
    /// the player does.</summary>
    void PlayAvailable()
    {
        while (true)
        {
            // The hall replaces its list when it refreshes, so it is read anew each time.
            while (HallController.showId.Count > 0)
            {
                var id = HallController.showId[0];
                if (mGame.GetDataWithCreate(id).leftCount > 0) PlayLevel(id);
                else HallController.showId.RemoveAt(0);
            }
            // The waiting view offers a video only while the day's videos are not used up.
            if (!mOptions.WatchVideos || HallController.HideCount() < GConst.kTotalTheme ||
                mGame.useReCount >= ConfigHelper.GetAdRecoverTimes())
                return;
            // The video's reward, in the hall's order: levels back, then the day's count.
            GameRuntimeData.adTrigger = HallPanel.kAdTrigger;
            mTally.LevelsRefreshedByVideo += GenNewItem(ConfigHelper.GetReLevelCount());
            mGame.AddLevelReCount();
            mTally.Videos++;
        }
    }

    /// <summary>Opens a level and spins until its spins are spent, paying each outcome; then the level's end.</summary>
    void PlayLevel(int pId)
    {
        GameRuntimeData.curGKId = pId;
        SlotsController.curGKId = pId;
        var record = mGame.EnterGetGKData(pId);
        var scripted = pId == ConfigHelper.firstGkId && GuideSys.HasGuide1();
        var level = scripted ? mTally.Script : mTally.Levels[pId - GConst.kGKId1];
        while (record.leftCount > 0)
        {
            var balance = mAsset.dollar;
            mRandom.BeginSpin();
            SlotsController.GenRandomReward();
            mGame.AddGKCount(pId);
            var result = SlotsController.hitRewardType;
            if (!scripted) CountVetoes(result, balance);
            level.Spins++;
            mPlayerSpins++;
            mDaySpins++;
            Pay(result, pId, level);
        }
        // The level's end, in the level screen's order: the hall drops the spent level's card and starts the
        // countdown, the guide is over, the finished count rises (the cash bands read it).
        if (record.leftCount == 0)
        {
            HallController.RemoveId();
            CheckTime();
        }
        GuideSys.SaveGuide1();
        mGame.AddFinishGK();
        GameRuntimeData.curGKId = 0;
    }

    /// <summary>Which outcome the weights drew (the first draw of the spin), and whether the risk system turned a
    /// cash outcome or a jackpot into nothing.</summary>
    void CountVetoes(SlotsRewardType pResult, int pBalance)
    {
        int drawn;
        if (mWeightTotal == 0)
        {
            drawn = 0;
        }
        else
        {
            if (mRandom.DrawCount == 0 || mRandom.FirstMin != 1 || mRandom.FirstMax != unchecked(mWeightTotal + 1))
                throw new InvalidOperationException("the spin's first draw was not the draw over the slot weights");
            drawn = 0;
            while (drawn < mCumulativeWeights.Length - 1 && mCumulativeWeights[drawn] < mRandom.FirstValue) drawn++;
        }
        var type = SlotsRewardExtension.Transfer(drawn);
        if (type == SlotsRewardType.Dollar)
        {
            mTally.DollarDrawn++;
            if (pResult == SlotsRewardType.None)
            {
                if (pBalance > RiskSystem.kStopDollar) mTally.DollarWithheldStop++;
                else mTally.DollarWithheldRate++;
            }
        }
        else if (type == SlotsRewardType.Item3)
        {
            mTally.JackpotDrawn++;
            if (pResult == SlotsRewardType.None)
            {
                if (pBalance > RiskSystem.kStopDollar) mTally.JackpotRefusedStop++;
                else mTally.JackpotRefusedRate++;
            }
        }
    }

    /// <summary>Credits the outcome as the level's payment does: the jackpot and cash in cents, the other symbols
    /// their coins.</summary>
    void Pay(SlotsRewardType pResult, int pId, LevelTally pLevel)
    {
        switch (pResult)
        {
            case SlotsRewardType.Item3:
            {
                var cents = ConfigHelper.GetPrice(pId);
                if (PlayerAssetData.AddAsset(PlayerAssetType.Dollar, cents, true))
                {
                    pLevel.Cash += cents;
                    pLevel.JackpotCash += cents;
                    pLevel.Jackpots++;
                }
                break;
            }
            case SlotsRewardType.Dollar:
            {
                var cents = SlotsController.rewardDollr;
                if (PlayerAssetData.AddAsset(PlayerAssetType.Dollar, cents, true))
                {
                    pLevel.Cash += cents;
                    pLevel.CashWins++;
                }
                break;
            }
            case SlotsRewardType.Item1:
            case SlotsRewardType.Item2:
            case SlotsRewardType.A:
            case SlotsRewardType.J:
            case SlotsRewardType.Q:
            case SlotsRewardType.K:
            {
                var coins = ConfigHelper.GetSlotsCoin(SlotsRewardExtension.GetIndex(pResult));
                if (PlayerAssetData.AddAsset(PlayerAssetType.Coin, coins, true)) pLevel.Coins += coins;
                break;
            }
        }
    }

    // ---- the hall's countdown ----------------------------------------------------------------------
    // The hall's view runs it on timers and labels; without a scene the simulator keeps the same steps at a
    // start, at a level's end and at a period's end (the timer, labels and notification are left out).

    /// <summary>Starts a period when none runs.</summary>
    void CheckTime()
    {
        if (mGame.timeEndTime > 0) return;
        mGame.timeEndTime = (int)(mNow + ConfigHelper.GetRecoverGap());
        PlayerData.Save();
        AddTimer();
    }

    /// <summary>Resumes the countdown from the saved end time: a full period starts when levels are spent and
    /// none runs, a countdown with nothing left to recover is cleared, a period that ended meanwhile is
    /// handled now.</summary>
    void AddTimer()
    {
        if (mGame.timeEndTime <= 0)
        {
            if (HallController.HideCount() <= 0) return;
            mGame.timeEndTime = (int)(mNow + ConfigHelper.GetRecoverGap());
            PlayerData.Save();
            return;
        }
        if (HallController.HideCount() <= 0)
        {
            mGame.timeEndTime = 0;
            PlayerData.Save();
            return;
        }
        var counter = (int)(mGame.timeEndTime - mNow);
        if (counter <= 0) OnTimeEnd(counter);
    }

    /// <summary>The countdown ended |<paramref name="pCounter"/>| seconds ago: the levels of every ended period
    /// (at most four) are refreshed; the next period starts now unless nothing is left to recover.</summary>
    void OnTimeEnd(int pCounter)
    {
        var a = Math.Abs(pCounter);
        var periods = a / ConfigHelper.GetRecoverGap() + 1;
        mTally.LevelsRefreshedByTime +=
            GenNewItem(Math.Min(periods, HallPanel.kMaxPeriods) * ConfigHelper.GetTimeReLevelCount());
        mGame.timeEndTime = HallController.HideCount() <= 0 ? 0 : (int)(mNow + ConfigHelper.GetRecoverGap());
        PlayerData.Save();
    }

    /// <summary>The hall's refresh; the levels it brought back are the ones it appended to the shown list.</summary>
    static int GenNewItem(int pCount)
    {
        var before = HallController.showId.Count;
        HallController.GenNewItem(pCount);
        return HallController.showId.Count - before;
    }

    void HarvestLog()
    {
        var log = mHost.Log;
        foreach (var w in log.Warnings) mTally.NoteProblem("warning: " + w);
        foreach (var e in log.Errors) mTally.NoteProblem("error: " + e);
        log.Clear();
    }

    public void Dispose() => mHost.Dispose();
}
