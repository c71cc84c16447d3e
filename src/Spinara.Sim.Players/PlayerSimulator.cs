using System.Runtime.CompilerServices;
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
/// <see cref="PlayerAssetData.AddAsset"/>, the level's end of <see cref="SlotsController.FinishLevel"/> (the
/// finished-level counts the cash bands read), and the hall of <see cref="HallController"/> (its cards, their
/// order, its recovery countdown and its refreshes by time and by video), and the two wheels:
/// the lucky wheel of <see cref="WheelController"/> and <see cref="SpinRiskSystem"/> after every finished level, and
/// the spin wheel of <see cref="SpinController"/> with its first gift. Between players
/// every static of the rules is reset in memory; nothing is written to disk. One instance per thread and load
/// context.
/// </summary>
public sealed class PlayerSimulator : IDisposable
{
    /// <summary>The first simulated day starts at this local midnight (UTC is the local zone).</summary>
    public static readonly DateTime kStart = new(2026, 1, 5, 0, 0, 0, DateTimeKind.Utc);
    const int kDaySeconds = 24 * 3600;

    readonly HeadlessHost mHost;
    readonly GameBoot mBoot;
    readonly SimRandom mRandom = new();
    readonly MemorySaver mSaver = new();
    readonly GConfigData mConfig;
    readonly SimOptions mOptions;
    readonly SimTally mTally;
    readonly WheelTally mWheels;
    readonly Action<Node?, int> mPaySpinDollar;
    readonly Action<Node?, int> mPaySpinCoin;
    /// <summary>Pieces each puzzle prize needs (by id − 2001); 0 when the configuration names none.</summary>
    readonly int[] mRequire = new int[WheelTally.kPuzzles];
    readonly int mCashThreshold;
    readonly int mCoinThreshold;
    readonly long mStartStamp;

    // The player's game, taken once per player: the spins call the rules' forms that take it.
    GameSession mSession = null!;
    PlayerGameData mGame = null!;
    PlayerAssetData mAsset = null!;
    long mPlayerSpins;
    int mDaySpins;
    int mDay;
    // Won today from each wheel; and the day each prize's pieces were complete (0 = not yet).
    long mLuckyCashToday, mLuckyCoinsToday, mSpinCashToday, mSpinCoinsToday;
    readonly int[] mCompleteDay = new int[WheelTally.kPuzzles];

    public PlayerSimulator(SimOptions pOptions, SimTally pTally)
    {
        mOptions = pOptions;
        mTally = pTally;
        mWheels = pTally.Wheels;
        mPaySpinDollar = PaySpinDollar;
        mPaySpinCoin = PaySpinCoin;
        mHost = new HeadlessHost(kStart) { Random = mRandom };
        // Booted as the game is, without its screens (nothing answers the records' events) and without files: the
        // record lives in memory. Each player is then a fresh install (BeginPlayer), which re-applies what the
        // reset of the statics clears. What the boot logs about settings the rules never read is cleared there too.
        mBoot = GameBoot.Configure(mHost, SettingsLoader.FromValues(new Dictionary<string, string?>()),
            new GameBootOptions { EventFile = false, Screens = false });
        mConfig = MapConfig(pOptions.ConfigText, pOptions.ConfigSource, null) ??
                  throw new InvalidOperationException($"the configuration {pOptions.ConfigSource} is not usable");
        ConfigHelper.SetData(mConfig);
        mCashThreshold = ConfigHelper.GetDeemDollarIn();
        mCoinThreshold = ConfigHelper.GetDeemTokenIn();
        mStartStamp = (long)(kStart - DateTime.UnixEpoch).TotalSeconds;
        for (var i = 0; i < WheelTally.kPuzzles; i++) mRequire[i] = RequiredPieces(mConfig.wheel, i);
    }

    /// <summary>The pieces puzzle prize 2001 + <paramref name="pPuzzle"/> needs: <c>requireCount</c> at the prize's
    /// position in the wheel's ids, as its info item shows; 0 when the wheel lacks the prize.</summary>
    public static int RequiredPieces(WheelData pWheel, int pPuzzle)
    {
        var position = pWheel.id.IndexOf(WheelTally.kFirstPuzzleId + pPuzzle);
        return position >= 0 && position < pWheel.requireCount.Count ? pWheel.requireCount[position] : 0;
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
            mDay = day;
            mLuckyCashToday = mLuckyCoinsToday = mSpinCashToday = mSpinCoinsToday = 0;
            PlayDay(day, dayStart);
            AddWheelDay(day);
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
        for (var i = 0; i < WheelTally.kPuzzles; i++)
        {
            mWheels.PuzzleOwnedAtEnd[i] += mGame.GetSpinWithCreate(WheelTally.kFirstPuzzleId + i).count;
            if (mCompleteDay[i] > 0) mWheels.CompleteDay[i].Add(mCompleteDay[i]);
        }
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
        mHost.Prefs.DeleteAll();
        mHost.Log.Clear();
        mSaver.Delete();
        // A fresh install: the framework's state on the host starts over, as on a new device.
        mHost.State.Clear();
        HostRegistry.Install(mHost);
        // A run logs nothing per spin; warnings and errors are still collected.
        TLogger.useLog = false;
        // The game's entry marks every install non-organic: the spin wheel's spins are earned.
        VelboSDK.isOrganic = false;
        ConfigHelper.SetData(mConfig);
        PlayerData.UseSaver(mSaver);
        mPlayerSpins = 0;
        Array.Clear(mCompleteDay);
        // The record is made at the first start, with the new-player and new-day hooks.
        mSession = GameSession.Of(mHost);
        var record = PlayerData.Of(mSession);
        mGame = record.mGame;
        mAsset = record.mAsset;
    }

    void PlayDay(int pDay, long pDayStart)
    {
        SetNow(pDayStart);
        StartGame(pDay == 0);
        PlayAvailable();
        var dayEnd = pDayStart + kDaySeconds;
        if (mOptions.Visits <= 0)
        {
            // Staying in the game: the hall's countdown ticks each second, so each period is due at its end time.
            var hall = HallController.S;
            while (mGame.timeEndTime > 0 && mGame.timeEndTime < dayEnd)
            {
                SetNow(mGame.timeEndTime);
                // A due period's refresh appends the levels it brought back to the shown list.
                var before = hall.showId.Count;
                HallController.TickCountdown();
                mTally.LevelsRefreshedByTime += hall.showId.Count - before;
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
        mHost.TimeSource.UtcNow = DateTime.UnixEpoch.AddSeconds(pStamp);
    }

    /// <summary>A start of the game as the game's entry makes it: the record's day check (the very first start
    /// loaded the record with it already), the hall, and the first guide's level over it while it is due.</summary>
    void StartGame(bool pFirst)
    {
        if (!pFirst) PlayerData.CheckNewDay();
        ShowHall();
        var level = GuideSys.FirstGuideLevel(mSession);
        if (level != 0) PlayLevel(level);
    }

    /// <summary>The hall opens: the game's own choice and order of the cards, then the recovery countdown picks
    /// up from the saved end time, as the hall does when it is shown; a period that ended meanwhile brings its
    /// levels back.</summary>
    void ShowHall()
    {
        HallController.PrepareHall();
        var hall = HallController.S;
        var before = hall.showId.Count;
        HallController.ResumeCountdown();
        mTally.LevelsRefreshedByTime += hall.showId.Count - before;
    }

    /// <summary>Plays the hall's cards front to back; when all 12 levels are spent, watches the day's videos if
    /// the player does.</summary>
    void PlayAvailable()
    {
        var hall = HallController.S;
        while (true)
        {
            // The hall may replace its list, so it is read anew each time.
            while (hall.showId.Count > 0)
            {
                var id = hall.showId[0];
                if (mGame.GetDataWithCreate(id).leftCount > 0) PlayLevel(id);
                else hall.showId.RemoveAt(0);
            }
            // Only the waiting view offers a video.
            if (!mOptions.WatchVideos ||
                HallController.ViewFor(HallController.HideCount(), mGame.useReCount, ConfigHelper.GetAdRecoverTimes()) != HallView.Waiting)
                return;
            // The video's reward, in the hall's order: levels back, then the day's count.
            mTally.LevelsRefreshedByVideo += HallController.RefreshByVideo();
            mTally.Videos++;
        }
    }

    /// <summary>Opens a level and spins until its spins are spent, paying each outcome; then the level's end.
    /// Kept out of its callers: the spin loop is compiled on its own, so its rules' small steps are inlined into
    /// it rather than spent on the hall's loop around it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void PlayLevel(int pId)
    {
        var session = mSession;
        session.Runtime.curGKId = pId;
        // The slot state is taken once per level: the spins below work on it.
        var slots = session.Slots;
        slots.curGKId = pId;
        var record = SlotsController.EnterLevel(session);
        var scripted = pId == mConfig.config.firstLevel[0] && GuideSys.HasGuide1(session);
        PlaySpins(session, record, pId, scripted, scripted ? mTally.Script : mTally.Levels[pId - GConst.kGKId1]);
        // A spin never takes the count below 0, so the loop ends with the level's last spin: the level's end, as
        // the level screen's rules take it (the hall's part with the countdown, the guide, the finished count).
        var earnsSpin = SlotsController.FinishLevel(session);
        // The door leads to the lucky wheel; meanwhile the spin wheel's spin becomes available, and back in the
        // hall the player opens the wheel's box to use it.
        PlayLuckyWheel();
        if (earnsSpin)
        {
            if (session.SpinWheel.mode != SpinController.kModePick) mWheels.SpinsEarned++;
            SlotsController.SpinReady(session);
        }
        UseSpinWheel();
    }

    /// <summary>The level's spins until its record has none left: each drawn, spent and paid. Compiled on its own
    /// (as <see cref="PlayLevel"/> is), so the rules' steps of a spin are inlined here first.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void PlaySpins(GameSession pSession, GKData pRecord, int pId, bool pScripted, LevelTally pLevel)
    {
        var slots = pSession.Slots;
        while (pRecord.leftCount > 0)
        {
            var balance = mAsset.dollar;
            SlotsController.GenRandomReward(pSession);
            mGame.AddGKCount(pSession, pId);
            var result = slots.hitRewardType;
            if (!pScripted) CountVetoes(slots.drawnRewardType, result, balance);
            pLevel.Spins++;
            mPlayerSpins++;
            mDaySpins++;
            Pay(result, slots.rewardDollr, pId, pLevel);
        }
    }

    // ---- the lucky wheel ---------------------------------------------------------------------------
    // Its view turns the wheel, rolls the strip and shows the pass panel on tweens and timers; without a scene
    // the simulator takes the view's steps in its order, through the controller's and the risk system's rules.

    /// <summary>One turn after a finished level: the slots, the landing slot and the multiplier are drawn; a
    /// prize is declined, or with videos taken with the multiplier video (watched to the end), and the pass
    /// panel credits it.</summary>
    void PlayLuckyWheel()
    {
        var w = mWheels;
        WheelController.ResetMultiplier(mSession);
        // The panel's own multiplier as it shows.
        var mutiCount = 1;
        if (PlayerAssetData.IsDollarFull(mAsset.dollar)) w.LuckyFullTurns++;
        // The automatic spin: the turn's draws (the slot labels are the view's).
        WheelController.DrawTurn(mSession);
        w.LuckyTurns++;
        foreach (var slot in mSession.LuckyWheel.rewardData!)
        {
            if (slot.rewardType != GConst.kTokenId) continue;
            w.LuckyCashSlots++;
            if (slot.isLock) w.LuckyLockedSlots++;
        }
        if (mSession.LuckyWheelRisk.lastHitLocked) w.LuckyLockedHits++;
        // The wheel stops on a slot without a prize: it closes by itself.
        if (!WheelController.HasPrize(mSession))
        {
            w.LuckyNoPrize++;
            return;
        }
        if (mOptions.WatchVideos)
        {
            // The video button, a video watched to the end: the strip rolls onto the drawn multiplier.
            w.LuckyVideos++;
            mutiCount = WheelController.TakeMultiplier(mSession);
            w.LuckyMultiplier.Add(mutiCount);
        }
        else if (WheelController.DeclineForfeits(mSession))
        {
            w.LuckyForfeited++;
            return;
        }
        var pass = WheelController.HandOver(mSession, mutiCount);
        if (!pass.HasPrize) return;
        // Leaving the pass panel credits the prize once.
        var credit = pass.Credit;
        if (!Credit(credit)) return;
        if (credit.IsCash)
        {
            w.LuckyCashWins++;
            w.LuckyCash += credit.Amount;
            w.LuckyCashBase += pass.Result;
            mLuckyCashToday += credit.Amount;
        }
        else
        {
            w.LuckyCoinWins++;
            w.LuckyCoins += credit.Amount;
            w.LuckyCoinsBase += pass.Result;
            mLuckyCoinsToday += credit.Amount;
        }
    }

    // ---- the spin wheel ----------------------------------------------------------------------------

    /// <summary>The hall's box with a spin available: the first visit claims the first gift; the spin itself
    /// needs a video, so it is played only by a player who watches videos (the video watched to the end).</summary>
    void UseSpinWheel()
    {
        var spin = mSession.SpinWheel;
        if (spin.mode != SpinController.kModePick) return;
        var w = mWheels;
        if (SpinController.FirstGiftDue(mSession))
        {
            // The gift panel opens instead; its claim adds the gift's pieces, marks the gift shown and opens the
            // wheel with its spin.
            SpinController.ClaimFirstGift();
            w.GiftsClaimed++;
            w.GiftPieces += GiftPanel.kGiftCount;
            CheckComplete(SpinController.kFirstGiftId);
        }
        spin.mode = SpinController.kModePick;
        if (!mOptions.WatchVideos)
        {
            w.SpinsSkipped++;
            return;
        }
        // The video button uses the spin; the video's result runs it.
        SpinController.UseSpin();
        var balance = mAsset.dollar;
        SpinController.GenReward();
        var hit = SpinController.hitId;
        if (SpinController.drawnId == RiskSystem.kSpinCashId)
        {
            w.SpinCashDrawn++;
            if (hit != RiskSystem.kSpinCashId)
            {
                if (balance > RiskSystem.kStopDollar) w.SpinCashWithheldStop++;
                else w.SpinCashWithheldRate++;
            }
        }
        w.SpinsPlayed++;
        // After the highlight (and a puzzle's icon flight) the outcome is paid.
        var puzzle = SpinController.IsPuzzle(hit);
        var before = puzzle ? mGame.GetSpinWithCreate(hit).count : 0;
        SpinController.ResultHandle(null, mPaySpinDollar, mPaySpinCoin);
        SpinController.UseSpin();
        if (!puzzle) return;
        var k = hit - WheelTally.kFirstPuzzleId;
        var added = mGame.GetSpinWithCreate(hit).count - before;
        w.PuzzleWins[k]++;
        w.PuzzlePieces[k] += added;
        if (added == 0) w.PuzzleEmptyWins[k]++;
        CheckComplete(hit);
    }

    /// <summary>The reward effect's cash payment, credited at once.</summary>
    void PaySpinDollar(Node? pFrom, int pCents)
    {
        if (!Credit(RewardCredit.Cash(pCents))) return;
        mWheels.SpinCashWins++;
        mWheels.SpinCash += pCents;
        mSpinCashToday += pCents;
    }

    void PaySpinCoin(Node? pFrom, int pCoins)
    {
        if (!Credit(RewardCredit.Coins(pCoins))) return;
        mWheels.SpinCoinWins++;
        mWheels.SpinCoins += pCoins;
        mSpinCoinsToday += pCoins;
    }

    /// <summary>Notes the day a prize's pieces first reach the count it needs.</summary>
    void CheckComplete(int pId)
    {
        var k = pId - WheelTally.kFirstPuzzleId;
        if (k < 0 || k >= WheelTally.kPuzzles || mCompleteDay[k] > 0 || mRequire[k] <= 0) return;
        if (mGame.GetSpinWithCreate(pId).count >= mRequire[k]) mCompleteDay[k] = mDay + 1;
    }

    void AddWheelDay(int pDay)
    {
        var w = mWheels;
        w.LuckyCashPerDay.Add(mLuckyCashToday);
        w.LuckyCoinsPerDay.Add(mLuckyCoinsToday);
        w.SpinCashPerDay.Add(mSpinCashToday);
        w.SpinCoinsPerDay.Add(mSpinCoinsToday);
        w.DayLuckyCash[pDay] += mLuckyCashToday;
        w.DayLuckyCoins[pDay] += mLuckyCoinsToday;
        w.DaySpinCash[pDay] += mSpinCashToday;
        w.DaySpinCoins[pDay] += mSpinCoinsToday;
    }

    /// <summary>Which outcome the weights drew, and whether the risk system turned a cash outcome or a jackpot
    /// into nothing.</summary>
    void CountVetoes(SlotsRewardType pDrawn, SlotsRewardType pResult, int pBalance)
    {
        var type = pDrawn;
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

    /// <summary>Credits the level's payment of the outcome at once (the screen credits it after the reward effect
    /// or the big-win panel): the jackpot and cash in cents, the other symbols their coins.</summary>
    void Pay(SlotsRewardType pResult, int pRewardDollr, int pId, LevelTally pLevel)
    {
        var payout = SlotsController.Payout(mSession, pResult, pRewardDollr, pId);
        var credit = payout.Credit;
        if (!Credit(credit)) return;
        if (!credit.IsCash)
        {
            pLevel.Coins += credit.Amount;
            return;
        }
        pLevel.Cash += credit.Amount;
        if (payout.Jackpot)
        {
            pLevel.JackpotCash += credit.Amount;
            pLevel.Jackpots++;
        }
        else
        {
            pLevel.CashWins++;
        }
    }

    /// <summary>Credits a reward as the reward effect does when its timer fires: nothing for what it does not pay,
    /// otherwise through the wallet. False when nothing reached the wallet. The wallet's request for the rating
    /// prompt has no subscriber here (there is no screen), so it goes nowhere.</summary>
    bool Credit(RewardCredit pCredit)
    {
        if (!pCredit.Pays) return false;
        return PlayerAssetData.AddAsset(mSession, pCredit.IsCash ? PlayerAssetType.Dollar : PlayerAssetType.Coin, pCredit.Amount, true);
    }

    void HarvestLog()
    {
        var log = mHost.Log;
        foreach (var w in log.Warnings) mTally.NoteProblem("warning: " + w);
        foreach (var e in log.Errors) mTally.NoteProblem("error: " + e);
        log.Clear();
    }

    public void Dispose()
    {
        mBoot.Dispose();
        mHost.Dispose();
    }
}
