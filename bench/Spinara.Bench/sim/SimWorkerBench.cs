using BenchmarkDotNet.Attributes;
using Spinara.Sim;
using Spinara.Sim.Players;

namespace Spinara.Bench;

/// <summary>
/// One simulator worker: 10 players of 30 days on the shipped configuration, staying in the game all day (165
/// spins a day each), every spin through the game's rules. Reported per spin, so 1 / mean is the spins per second
/// of one worker (the tool runs one such worker per core).
/// </summary>
[MemoryDiagnoser]
public class SimWorkerBench
{
    const int kPlayers = 10;
    const int kDays = 30;
    const int kSpinsPerDay = 165;
    const int kSpins = kPlayers * kDays * kSpinsPerDay;

    PlayerSimulator mSimulator = null!;
    int mNext;

    [GlobalSetup]
    public void Setup()
    {
        var options = new SimOptions { ConfigText = File.ReadAllText(ShippedConfig()), ConfigSource = "shipped", Days = kDays };
        mSimulator = new PlayerSimulator(options, new SimTally(kDays));
        var spins = PlayPlayers();
        if (spins != kSpins) throw new InvalidOperationException($"expected {kSpins} spins per operation, played {spins}");
    }

    [GlobalCleanup]
    public void Cleanup() => mSimulator.Dispose();

    [Benchmark(OperationsPerInvoke = kSpins, Description = "one worker, per spin")]
    public long Spin() => PlayPlayers();

    long PlayPlayers()
    {
        var spins = 0L;
        for (var i = 0; i < kPlayers; i++) spins += mSimulator.PlayPlayer(mNext++);
        return spins;
    }

    /// <summary>The configuration the game ships, found from the benchmark's folder up to the repository.</summary>
    internal static string ShippedConfig()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Spinara.Desktop", "shipped", "go_config.json");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("the shipped go_config.json was not found above " + AppContext.BaseDirectory);
    }
}
