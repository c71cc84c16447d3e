/*
 * Times weighted random draws and get-and-release round trips through two pools, with the host
 * created in Setup before any of them run.
 */
using BenchmarkDotNet.Attributes;
using Spinara.Host.Headless;
using Velbo.Kit;

namespace Spinara.Bench.Framework;

/// <summary>Draws and pool round trips that run on the per-frame path: they must not allocate.</summary>
[MemoryDiagnoser]
public class KitBenchmarks
{
    /// <summary>
    /// Adds up to 100, with zero weights at indexes 1, 3 and 6.
    /// </summary>
    readonly int[] mWeights = [10, 0, 30, 0, 25, 5, 0, 30];
    HeadlessHost? mHost;
    ObjectPool<object>? mPool;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mPool = new ObjectPool<object>();
        // Puts one object in the pool up front, so measured round trips need not create the first.
        mPool.Release(mPool.Get());
    }

    [GlobalCleanup]
    public void Cleanup() => mHost?.Dispose();

    [Benchmark]
    public int RandomWeight() => RandomTool.RandomWeight(mWeights);

    [Benchmark]
    public bool RateWeight() => RandomTool.RateWeight(2500, 10000);

    [Benchmark]
    public void ObjectPoolRoundTrip() => mPool!.Release(mPool.Get());

    [Benchmark]
    public int ListPoolRoundTrip()
    {
        var list = ListPool<int>.Get();
        list.Add(1);
        // Read before the release, since the list belongs to the pool afterwards.
        var n = list.Count;
        ListPool<int>.Release(list);
        return n;
    }
}
