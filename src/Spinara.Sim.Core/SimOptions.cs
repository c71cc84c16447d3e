namespace Spinara.Sim;

/// <summary>One simulation run: who plays, for how long, and how the players behave.</summary>
public sealed record SimOptions
{
    public const int kDefaultPlayers = 1000;
    public const int kDefaultDays = 30;

    /// <summary>The configuration document's text (already read from its file).</summary>
    public required string ConfigText { get; init; }
    /// <summary>Where the text came from, for messages.</summary>
    public string ConfigSource { get; init; } = "";
    public int Players { get; init; } = kDefaultPlayers;
    public int Days { get; init; } = kDefaultDays;
    /// <summary>Master seed; player i draws from a stream derived from (seed, i) alone, so the result does not
    /// depend on how players are spread over workers.</summary>
    public long Seed { get; init; } = 1;
    /// <summary>Times a day the player opens the game and plays everything playable; 0 = the player starts the
    /// game at midnight and stays, playing each level as soon as it comes back.</summary>
    public int Visits { get; init; }
    /// <summary>Whether the player watches rewarded videos (always to the end): the hall's whenever all 12 levels
    /// are spent, the lucky wheel's multiplier video on every prize, and the video that plays each spin-wheel spin.</summary>
    public bool WatchVideos { get; init; }
    /// <summary>Worker threads; 0 = one per core.</summary>
    public int Workers { get; init; }

    public int EffectiveWorkers => Math.Max(1, Math.Min(Workers > 0 ? Workers : Environment.ProcessorCount,
        (Players + SimWorkQueue.kChunk - 1) / SimWorkQueue.kChunk));
}

/// <summary>What the front end needs to know of a configuration: whether it is usable, and the values the
/// report shows beside the results.</summary>
public sealed class SimConfigFacts
{
    /// <summary>One line per problem, each naming its list; empty when the document is usable.</summary>
    public List<string> Problems { get; } = [];
    public bool IsValid => Problems.Count == 0;
    /// <summary>Cash redemption threshold in cents.</summary>
    public int CashThreshold { get; set; }
    /// <summary>Coin redemption threshold.</summary>
    public int CoinThreshold { get; set; }
    /// <summary>What the cash and the coin redemption pay out, in whole dollars.</summary>
    public int CashPayoutDollars { get; set; }
    public int CoinPayoutDollars { get; set; }
    public int RecoverHours { get; set; }
    public int LevelsPerPeriod { get; set; }
    public int LevelsPerVideo { get; set; }
    public int VideosPerDay { get; set; }
    public int FirstLevel { get; set; }
    /// <summary>The level ids offered in the hall.</summary>
    public List<int> LevelIds { get; } = [];
    /// <summary>Pieces each puzzle prize needs, by id − 2001 (0 when the configuration names none).</summary>
    public List<int> PuzzleRequire { get; } = [];
}

/// <summary>Hands out blocks of player indices to the workers; a worker takes the next block when done.</summary>
public sealed class SimWorkQueue(int pPlayers)
{
    public const int kChunk = 64;
    int mNext;

    public int Players { get; } = pPlayers;

    /// <summary>The next block [start, end), or false when every player is taken.</summary>
    public bool TryTake(out int pStart, out int pEnd)
    {
        var start = Interlocked.Add(ref mNext, kChunk) - kChunk;
        if (start >= Players)
        {
            pStart = pEnd = 0;
            return false;
        }
        pStart = start;
        pEnd = Math.Min(Players, start + kChunk);
        return true;
    }
}

/// <summary>Spins and players done so far, read by the progress bar while the workers run.</summary>
public sealed class SimProgress
{
    long mSpins;
    long mPlayers;

    public long Spins => Interlocked.Read(ref mSpins);
    public long PlayersDone => Interlocked.Read(ref mPlayers);

    public void AddPlayer(long pSpins)
    {
        Interlocked.Add(ref mSpins, pSpins);
        Interlocked.Increment(ref mPlayers);
    }
}

/// <summary>Everything one worker needs: the run, the shared queue and progress counter.</summary>
public sealed class SimJob(SimOptions pOptions, SimWorkQueue pQueue, SimProgress pProgress)
{
    public SimOptions Options { get; } = pOptions;
    public SimWorkQueue Queue { get; } = pQueue;
    public SimProgress Progress { get; } = pProgress;
}

/// <summary>Per-player random streams: a seed mixed with the player's index (SplitMix64 finaliser).</summary>
public static class SimSeeds
{
    public static ulong ForPlayer(long pSeed, long pPlayer) => Mix(Mix((ulong)pSeed) ^ (ulong)pPlayer);

    public static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
