namespace Spinara.Sim;

/// <summary>Exact counts of integer values (cents, coins, days), for means and percentiles without keeping every
/// sample.</summary>
public sealed class Histogram
{
    readonly Dictionary<long, long> mCounts = [];

    public long Count { get; private set; }
    public long Sum { get; private set; }

    public void Add(long pValue)
    {
        mCounts.TryGetValue(pValue, out var n);
        mCounts[pValue] = n + 1;
        Count++;
        Sum += pValue;
    }

    public void Merge(Histogram pOther)
    {
        foreach (var (value, n) in pOther.mCounts)
        {
            mCounts.TryGetValue(value, out var mine);
            mCounts[value] = mine + n;
        }
        Count += pOther.Count;
        Sum += pOther.Sum;
    }

    public long CountOf(long pValue) => mCounts.TryGetValue(pValue, out var n) ? n : 0;

    public double Mean => Count == 0 ? 0 : (double)Sum / Count;

    /// <summary>Nearest-rank percentiles for the given fractions (0 to 1, ascending); 0 for an empty histogram.</summary>
    public long[] Percentiles(params double[] pFractions)
    {
        var result = new long[pFractions.Length];
        if (Count == 0) return result;
        var values = mCounts.Keys.ToArray();
        Array.Sort(values);
        var cumulative = 0L;
        var next = 0;
        foreach (var v in values)
        {
            cumulative += mCounts[v];
            while (next < pFractions.Length && cumulative >= Rank(pFractions[next])) result[next++] = v;
            if (next == pFractions.Length) break;
        }
        for (; next < pFractions.Length; next++) result[next] = values[^1];
        return result;
    }

    long Rank(double pFraction) => Math.Max(1, (long)Math.Ceiling(pFraction * Count));
}

/// <summary>What one level paid.</summary>
public sealed class LevelTally
{
    public long Spins;
    public long Coins;
    /// <summary>Cash credited in cents, jackpots included.</summary>
    public long Cash;
    public long CashWins;
    public long Jackpots;
    public long JackpotCash;

    public void Merge(LevelTally pOther)
    {
        Spins += pOther.Spins;
        Coins += pOther.Coins;
        Cash += pOther.Cash;
        CashWins += pOther.CashWins;
        Jackpots += pOther.Jackpots;
        JackpotCash += pOther.JackpotCash;
    }
}

/// <summary>The counts of a run (or a worker's share of it). Sums of integers only, so merging in any order gives
/// the same totals.</summary>
public sealed class SimTally
{
    public const int kLevels = 12;
    public const int kMaxErrorSamples = 5;

    public SimTally(int pDays)
    {
        Days = pDays;
        for (var i = 0; i < kLevels; i++) Levels[i] = new LevelTally();
        DayCash = new Histogram[pDays];
        DayCoins = new Histogram[pDays];
        for (var d = 0; d < pDays; d++)
        {
            DayCash[d] = new Histogram();
            DayCoins[d] = new Histogram();
        }
        DayEndCash = new long[pDays];
        DayEndCoins = new long[pDays];
        DaySpins = new long[pDays];
        Wheels = new WheelTally(pDays);
    }

    public int Days { get; }
    public long Players;
    public long Spins;

    /// <summary>Levels by id − 1001, drawn spins only.</summary>
    public LevelTally[] Levels { get; } = new LevelTally[kLevels];
    /// <summary>The first level's scripted spins of the first guide.</summary>
    public LevelTally Script { get; } = new();

    public long DollarDrawn;
    /// <summary>Cash outcomes turned into nothing because the balance was above the stop line.</summary>
    public long DollarWithheldStop;
    /// <summary>Cash outcomes turned into nothing by the band's withholding rate.</summary>
    public long DollarWithheldRate;
    public long JackpotDrawn;
    public long JackpotRefusedStop;
    public long JackpotRefusedRate;

    public long Videos;
    public long LevelsRefreshedByTime;
    public long LevelsRefreshedByVideo;

    /// <summary>Cash (cents) and coins won per player on each day (index day − 1).</summary>
    public Histogram[] DayCash { get; }
    public Histogram[] DayCoins { get; }
    /// <summary>Sums over players of the balances at the end of each day.</summary>
    public long[] DayEndCash { get; }
    public long[] DayEndCoins { get; }
    public long[] DaySpins { get; }

    /// <summary>The day (1-based) on which a player's balance first reached the threshold; players who never
    /// reached it are not in the histogram.</summary>
    public Histogram CashThresholdDay { get; } = new();
    public Histogram CoinThresholdDay { get; } = new();

    /// <summary>The lucky wheel and the spin wheel.</summary>
    public WheelTally Wheels { get; }

    /// <summary>Warnings and errors the rules logged.</summary>
    public long LoggedProblems;
    public List<string> ProblemSamples { get; } = [];

    public void NoteProblem(string pLine)
    {
        LoggedProblems++;
        if (ProblemSamples.Count < kMaxErrorSamples) ProblemSamples.Add(pLine);
    }

    public void Merge(SimTally pOther)
    {
        if (pOther.Days != Days) throw new ArgumentException("tallies of runs with different day counts", nameof(pOther));
        Players += pOther.Players;
        Spins += pOther.Spins;
        for (var i = 0; i < kLevels; i++) Levels[i].Merge(pOther.Levels[i]);
        Script.Merge(pOther.Script);
        DollarDrawn += pOther.DollarDrawn;
        DollarWithheldStop += pOther.DollarWithheldStop;
        DollarWithheldRate += pOther.DollarWithheldRate;
        JackpotDrawn += pOther.JackpotDrawn;
        JackpotRefusedStop += pOther.JackpotRefusedStop;
        JackpotRefusedRate += pOther.JackpotRefusedRate;
        Videos += pOther.Videos;
        LevelsRefreshedByTime += pOther.LevelsRefreshedByTime;
        LevelsRefreshedByVideo += pOther.LevelsRefreshedByVideo;
        for (var d = 0; d < Days; d++)
        {
            DayCash[d].Merge(pOther.DayCash[d]);
            DayCoins[d].Merge(pOther.DayCoins[d]);
            DayEndCash[d] += pOther.DayEndCash[d];
            DayEndCoins[d] += pOther.DayEndCoins[d];
            DaySpins[d] += pOther.DaySpins[d];
        }
        CashThresholdDay.Merge(pOther.CashThresholdDay);
        CoinThresholdDay.Merge(pOther.CoinThresholdDay);
        Wheels.Merge(pOther.Wheels);
        LoggedProblems += pOther.LoggedProblems;
        foreach (var line in pOther.ProblemSamples)
            if (ProblemSamples.Count < kMaxErrorSamples) ProblemSamples.Add(line);
    }
}
