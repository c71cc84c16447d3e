using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Spinara.Host;
using Spinara.Sim;
using Spinara.Sim.Players;

namespace Spinara.Bench;

/// <summary>
/// How the simulator scales with its workers, beside a loop of the same random draws on as many threads: each
/// worker gets the same number of players (30 days, staying in the game), so a time that stays flat as workers are
/// added is perfect scaling, and the scaling at n workers is the time at 1 over the time at n. The draw loop takes
/// its players from the same work queue, seeds the same generator with the same per-player seed and draws exactly
/// as many numbers per player as that player's rules drew (counted once in the set-up), but runs no rules: what
/// it loses with more threads is the machine's (shared caches, memory, clock), the rest is the simulator's.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class SimScalingBench
{
    const int kPlayersPerWorker = 300;
    const int kDays = 30;
    const long kSeed = 7;

    [Params(1, 2, 4, 8, 15)]
    public int Workers;

    SimOptions mOptions = null!;
    int[] mDraws = null!;
    readonly long[] mSink = new long[16];

    [GlobalSetup]
    public void Setup()
    {
        mOptions = new SimOptions
        {
            ConfigText = File.ReadAllText(SimWorkerBench.ShippedConfig()), ConfigSource = "shipped",
            Players = Workers * kPlayersPerWorker, Days = kDays, Seed = kSeed, Workers = Workers,
        };
        if (mOptions.EffectiveWorkers != Workers)
            throw new InvalidOperationException($"{Workers} workers asked, {mOptions.EffectiveWorkers} available");
        mDraws = CountDraws(mOptions);
    }

    [Benchmark(Description = "simulator")]
    public long Simulator() => SimRunner.Run(mOptions).Tally!.Spins;

    [Benchmark(Description = "draw loop")]
    public long DrawLoop()
    {
        var queue = new SimWorkQueue(mOptions.Players);
        var threads = new Thread[Workers];
        for (var w = 0; w < Workers; w++)
        {
            var index = w;
            threads[w] = new Thread(() =>
            {
                var random = new SimRandom();
                var sum = 0L;
                while (queue.TryTake(out var start, out var end))
                    for (var i = start; i < end; i++)
                    {
                        random.Seed(SimSeeds.ForPlayer(kSeed, i));
                        for (var d = mDraws[i]; d > 0; d--) sum += random.NextInt(0, 10_000);
                    }
                mSink[index] = sum;
            })
            {
                Name = "draw worker " + w,
                IsBackground = true,
            };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        var total = 0L;
        for (var w = 0; w < Workers; w++) total += mSink[w];
        return total;
    }

    /// <summary>Plays every player once on this thread with a counting source that gives the player's own stream.</summary>
    static int[] CountDraws(SimOptions pOptions)
    {
        var counts = new int[pOptions.Players];
        var counting = new CountingRandom();
        using var simulator = new PlayerSimulator(pOptions, new SimTally(pOptions.Days));
        simulator.Host.Random = counting;
        for (var i = 0; i < pOptions.Players; i++)
        {
            counting.Begin(SimSeeds.ForPlayer(pOptions.Seed, i));
            simulator.PlayPlayer(i);
            counts[i] = counting.Draws;
        }
        return counts;
    }

    sealed class CountingRandom : IRandomSource
    {
        readonly SimRandom mInner = new();
        public int Draws;

        public void Begin(ulong pSeed)
        {
            mInner.Seed(pSeed);
            Draws = 0;
        }

        public int NextInt(int minInclusive, int maxExclusive)
        {
            Draws++;
            return mInner.NextInt(minInclusive, maxExclusive);
        }

        public float Next01Inclusive()
        {
            Draws++;
            return mInner.Next01Inclusive();
        }
    }
}
