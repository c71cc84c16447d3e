namespace Spinara.Sim;

/// <summary>What the two wheels paid in a run (or a worker's share): the lucky wheel after every finished level
/// and the spin wheel of puzzle prizes. Integer sums and exact histograms only, so merging in any order gives the
/// same totals.</summary>
public sealed class WheelTally
{
    /// <summary>Puzzle prizes 2001 to 2006, by id − 2001.</summary>
    public const int kPuzzles = 6;
    public const int kFirstPuzzleId = 2001;

    public WheelTally(int pDays)
    {
        DayLuckyCash = new long[pDays];
        DayLuckyCoins = new long[pDays];
        DaySpinCash = new long[pDays];
        DaySpinCoins = new long[pDays];
        for (var i = 0; i < kPuzzles; i++) CompleteDay[i] = new Histogram();
    }

    // ---- the lucky wheel -------------------------------------------------------------------------------

    public long LuckyTurns;
    /// <summary>Turns whose pointer stopped on a slot without a prize.</summary>
    public long LuckyNoPrize;
    /// <summary>Prizes forfeited by declining on the slot whose decline closes the wheel without paying.</summary>
    public long LuckyForfeited;
    /// <summary>Cash slots over all turns, and those locked (a placeholder amount that never pays).</summary>
    public long LuckyCashSlots;
    public long LuckyLockedSlots;
    /// <summary>Turns filled while the balance was full: every cash slot locked.</summary>
    public long LuckyFullTurns;
    /// <summary>Draws that landed on a locked slot and were moved to a replacement.</summary>
    public long LuckyLockedHits;
    public long LuckyVideos;
    public long LuckyCashWins;
    public long LuckyCoinWins;
    /// <summary>Paid, multiplier included (cents and coins).</summary>
    public long LuckyCash;
    public long LuckyCoins;
    /// <summary>The same prizes at ×1.</summary>
    public long LuckyCashBase;
    public long LuckyCoinsBase;
    /// <summary>The multiplier each watched video gave.</summary>
    public Histogram LuckyMultiplier { get; } = new();

    // ---- the spin wheel --------------------------------------------------------------------------------

    /// <summary>Spins that became available (one per finished level while none was waiting).</summary>
    public long SpinsEarned;
    public long SpinsPlayed;
    /// <summary>Box openings with a spin available that played none (the spin needs a video).</summary>
    public long SpinsSkipped;
    public long GiftsClaimed;
    public long GiftPieces;
    /// <summary>Cash outcomes the risk system drew, and those it turned into coins.</summary>
    public long SpinCashDrawn;
    public long SpinCashWithheldStop;
    public long SpinCashWithheldRate;
    public long SpinCashWins;
    public long SpinCoinWins;
    public long SpinCash;
    public long SpinCoins;
    /// <summary>Per puzzle prize: spins that won it, pieces those spins added, wins that added none.</summary>
    public long[] PuzzleWins { get; } = new long[kPuzzles];
    public long[] PuzzlePieces { get; } = new long[kPuzzles];
    public long[] PuzzleEmptyWins { get; } = new long[kPuzzles];
    /// <summary>Sums over players of the pieces owned at the end of the run.</summary>
    public long[] PuzzleOwnedAtEnd { get; } = new long[kPuzzles];
    /// <summary>The day (1-based) a player's pieces of the prize first reached its required count; players who
    /// never completed it are not in the histogram.</summary>
    public Histogram[] CompleteDay { get; } = new Histogram[kPuzzles];

    // ---- per player per day ----------------------------------------------------------------------------

    /// <summary>Won per player on one day, over all player-days.</summary>
    public Histogram LuckyCashPerDay { get; } = new();
    public Histogram LuckyCoinsPerDay { get; } = new();
    public Histogram SpinCashPerDay { get; } = new();
    public Histogram SpinCoinsPerDay { get; } = new();
    /// <summary>Sums over players per day (index day − 1).</summary>
    public long[] DayLuckyCash { get; }
    public long[] DayLuckyCoins { get; }
    public long[] DaySpinCash { get; }
    public long[] DaySpinCoins { get; }

    public void Merge(WheelTally o)
    {
        LuckyTurns += o.LuckyTurns;
        LuckyNoPrize += o.LuckyNoPrize;
        LuckyForfeited += o.LuckyForfeited;
        LuckyCashSlots += o.LuckyCashSlots;
        LuckyLockedSlots += o.LuckyLockedSlots;
        LuckyFullTurns += o.LuckyFullTurns;
        LuckyLockedHits += o.LuckyLockedHits;
        LuckyVideos += o.LuckyVideos;
        LuckyCashWins += o.LuckyCashWins;
        LuckyCoinWins += o.LuckyCoinWins;
        LuckyCash += o.LuckyCash;
        LuckyCoins += o.LuckyCoins;
        LuckyCashBase += o.LuckyCashBase;
        LuckyCoinsBase += o.LuckyCoinsBase;
        LuckyMultiplier.Merge(o.LuckyMultiplier);
        SpinsEarned += o.SpinsEarned;
        SpinsPlayed += o.SpinsPlayed;
        SpinsSkipped += o.SpinsSkipped;
        GiftsClaimed += o.GiftsClaimed;
        GiftPieces += o.GiftPieces;
        SpinCashDrawn += o.SpinCashDrawn;
        SpinCashWithheldStop += o.SpinCashWithheldStop;
        SpinCashWithheldRate += o.SpinCashWithheldRate;
        SpinCashWins += o.SpinCashWins;
        SpinCoinWins += o.SpinCoinWins;
        SpinCash += o.SpinCash;
        SpinCoins += o.SpinCoins;
        for (var i = 0; i < kPuzzles; i++)
        {
            PuzzleWins[i] += o.PuzzleWins[i];
            PuzzlePieces[i] += o.PuzzlePieces[i];
            PuzzleEmptyWins[i] += o.PuzzleEmptyWins[i];
            PuzzleOwnedAtEnd[i] += o.PuzzleOwnedAtEnd[i];
            CompleteDay[i].Merge(o.CompleteDay[i]);
        }
        LuckyCashPerDay.Merge(o.LuckyCashPerDay);
        LuckyCoinsPerDay.Merge(o.LuckyCoinsPerDay);
        SpinCashPerDay.Merge(o.SpinCashPerDay);
        SpinCoinsPerDay.Merge(o.SpinCoinsPerDay);
        for (var d = 0; d < DayLuckyCash.Length; d++)
        {
            DayLuckyCash[d] += o.DayLuckyCash[d];
            DayLuckyCoins[d] += o.DayLuckyCoins[d];
            DaySpinCash[d] += o.DaySpinCash[d];
            DaySpinCoins[d] += o.DaySpinCoins[d];
        }
    }
}
