using System.Text.Json;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;
using Velbo.Kit;

namespace Spinara.Sim.Players;

/// <summary>
/// Plays simulated players one after another through the game's own rules on a headless host: the new-player
/// load and the daily reset of the player record, the first level's scripted spins, the outcome draw of
/// <see cref="SlotsController.GenRandomReward"/> with the risk system's vetoes, spending spins, crediting through
/// <see cref="PlayerAssetData.AddAsset"/>, finished-level counts (the cash bands), and the hall's refreshes by
/// time and by video. Between players every static of the rules is reset in memory; nothing is written to disk.
/// One instance per thread and load context.
/// </summary>
public sealed class PlayerSimulator : IDisposable
{
    /// <summary>The first simulated day starts at this local midnight (UTC is the local zone).</summary>
    public static readonly DateTime kStart = new(2026, 1, 5, 0, 0, 0, DateTimeKind.Utc);
    const int kDaySeconds = 24 * 3600;
    /// <summary>Periods honoured at once when the player comes back late.</summary>
    const int kMaxPeriods = 4;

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
    readonly List<int> mShowId = [];
    readonly List<int> mShuffle = [];
    readonly ExList<GKData> mCandidates = new();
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
        mShowId.Clear();
        mPlayerSpins = 0;
        // The record is made at the first start, with the new-player and new-day hooks.
        PlayerData.Load();
        mGame = PlayerData.game;
        mAsset = PlayerData.asset;
    }

    void PlayDay(int pDay, long pDayStart)
    {
        SetNow(pDayStart);
        if (pDay == 0) EnterAsNewPlayer();
        else StartGame();
        PlayAvailable();
        var dayEnd = pDayStart + kDaySeconds;
        if (mOptions.Visits <= 0)
        {
            // Staying in the game: each period's end is handled by the hall's countdown as it happens (the
            // countdown fires once it has gone below zero, one second after the end time).
            while (mGame.timeEndTime > 0 && mGame.timeEndTime + 1 < dayEnd)
            {
                SetNow(mGame.timeEndTime + 1);
                OnTimeEnd((int)(mGame.timeEndTime - mNow));
                PlayAvailable();
            }
            return;
        }
        for (var visit = 1; visit < mOptions.Visits; visit++)
        {
            SetNow(pDayStart + (long)visit * kDaySeconds / mOptions.Visits);
            StartGame();
            PlayAvailable();
        }
    }

    void SetNow(long pStamp)
    {
        mNow = pStamp;
        mHost.TimeSource.UtcNow = DateTime.UnixEpoch.AddSeconds(pStamp);
    }

    /// <summary>The very first start (the record is loaded already): the hall is built, and the first level
    /// opens for its scripted spins.</summary>
    void EnterAsNewPlayer()
    {
        ShowHall(newDay: true);
        if (!GuideSys.HasGuide1()) return;
        var first = ConfigHelper.firstGkId;
        // A first level without spins can never be played: the guide is over.
        if (mGame.GetDataWithCreate(first).leftCount <= 0)
        {
            GuideSys.SaveGuide1();
            return;
        }
        PlayLevel(first);
    }

    /// <summary>A later start of the game: the day check of the loaded record, then the hall.</summary>
    void StartGame()
    {
        var loginDay = PlayerData.account.loginDay;
        PlayerData.CheckNewDay();
        ShowHall(PlayerData.account.loginDay != loginDay);
    }

    /// <summary>The hall at a start: the cards are chosen, then the recovery countdown picks up from the saved end
    /// time (periods that ended meanwhile refresh levels, at most four periods' worth).</summary>
    void ShowHall(bool newDay)
    {
        RefreshHall();
        var gap = ConfigHelper.GetRecoverGap();
        // On a new day with nothing spent a leftover countdown promises nothing: it is cleared.
        if (newDay && HideCount() == 0) mGame.timeEndTime = 0;
        if (mGame.timeEndTime <= 0)
        {
            if (HideCount() > 0)
            {
                mGame.timeEndTime = (int)(mNow + gap);
                PlayerData.Save();
            }
        }
        else if (mGame.timeEndTime - mNow <= 0)
        {
            OnTimeEnd((int)(mGame.timeEndTime - mNow));
        }
    }

    /// <summary>The playable levels in configuration order, shuffled; the first level in front while the first
    /// guide is pending; then ordered by spins left (stable).</summary>
    void RefreshHall()
    {
        mShuffle.Clear();
        foreach (var id in ConfigHelper.id)
        {
            var record = mGame.FindGKData(id);
            if (record == null || record.leftCount > 0) mShuffle.Add(id);
        }
        mShowId.Clear();
        while (mShuffle.Count > 0)
        {
            var i = RandomTool.Range(0, mShuffle.Count);
            mShowId.Add(mShuffle[i]);
            mShuffle.RemoveAt(i);
        }
        if (mShowId.Count == 0) GuideSys.SaveGuide1();
        if (GuideSys.HasGuide1())
        {
            var at = mShowId.IndexOf(ConfigHelper.firstGkId);
            if (at > 0) (mShowId[0], mShowId[at]) = (mShowId[at], mShowId[0]);
        }
        // Stable insertion sort by spins left; creates the records of levels never opened.
        for (var i = 1; i < mShowId.Count; i++)
        {
            var id = mShowId[i];
            var left = mGame.GetDataWithCreate(id).leftCount;
            var j = i - 1;
            while (j >= 0 && mGame.GetDataWithCreate(mShowId[j]).leftCount > left)
            {
                mShowId[j + 1] = mShowId[j];
                j--;
            }
            mShowId[j + 1] = id;
        }
        if (mShowId.Count > 0) mGame.GetDataWithCreate(mShowId[0]);
    }

    /// <summary>Plays the hall's cards front to back; when all 12 levels are spent, watches the day's videos if
    /// the player does.</summary>
    void PlayAvailable()
    {
        while (true)
        {
            while (mShowId.Count > 0)
            {
                var id = mShowId[0];
                if (mGame.GetDataWithCreate(id).leftCount > 0) PlayLevel(id);
                else mShowId.RemoveAt(0);
            }
            if (!mOptions.WatchVideos || HideCount() != GConst.kTotalTheme ||
                mGame.useReCount >= ConfigHelper.GetAdRecoverTimes())
                return;
            // The video's reward: levels back, then the day's count.
            GameRuntimeData.adTrigger = "addLevel";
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
        // The level's end: the hall drops its card and starts the countdown, the guide is over, the finished
        // count rises (the cash bands read it).
        mShowId.Remove(pId);
        CheckTime();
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

    /// <summary>Levels spent, counted over the player's level records.</summary>
    int HideCount()
    {
        var n = 0;
        foreach (var g in mGame.gkData)
            if (g.leftCount < 1) n++;
        return n;
    }

    /// <summary>A finished level starts the countdown when none runs.</summary>
    void CheckTime()
    {
        if (mGame.timeEndTime > 0) return;
        mGame.timeEndTime = (int)(mNow + ConfigHelper.GetRecoverGap());
        PlayerData.Save();
    }

    /// <summary>The countdown ended <paramref name="pCounter"/> seconds ago (0 or negative): whole periods
    /// elapsed, at most four, each refresh the configured number of levels; the next period starts now.</summary>
    void OnTimeEnd(int pCounter)
    {
        var gap = ConfigHelper.GetRecoverGap();
        var overdue = Math.Abs((long)pCounter);
        var periods = (int)Math.Min(overdue / gap + 1, kMaxPeriods);
        mTally.LevelsRefreshedByTime += GenNewItem(periods * ConfigHelper.GetTimeReLevelCount());
        mGame.timeEndTime = HideCount() <= 0 ? 0 : (int)(mNow + gap);
        PlayerData.Save();
    }

    /// <summary>Up to <paramref name="pCount"/> spent levels, drawn at random, get their 5 spins back and go to
    /// the end of the hall's list. Returns how many.</summary>
    int GenNewItem(int pCount)
    {
        mCandidates.Clear();
        foreach (var g in mGame.gkData)
            if (g.leftCount <= 0 && g.id != GameRuntimeData.curGKId) mCandidates.Add(g);
        var n = Math.Min(pCount, mCandidates.Count);
        if (n <= 0) return 0;
        var bag = new RandomChoose<GKData>(mCandidates);
        for (var i = 0; i < n; i++)
        {
            var g = bag.CirclePick()!;
            mShowId.Add(g.id);
            g.leftCount = GConst.kTotalCount;
        }
        PlayerData.Save();
        return n;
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
