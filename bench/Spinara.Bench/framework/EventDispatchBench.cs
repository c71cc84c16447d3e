/*
 * Subscribes the same handlers to an event center and to plain delegates, then times one dispatch
 * through each route. Setup fills both sides from one loop, so their handler counts match for each
 * parameter value. Calls with no argument and calls with an int form separate categories, each
 * with its own plain delegate baseline.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Bench.Framework;

/// <summary>
/// Dispatch through the event center (channel looked up on every call, as callers do) against a plain C#
/// multicast delegate with the same handlers.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EventDispatchBench
{
    /// <summary>
    /// Separate ids keep the two handler signatures on separate events.
    /// </summary>
    const int kId = 10001;
    const int kIntId = 10002;

    [Params(1, 4, 16)]
    public int Handlers;

    HeadlessHost mHost = null!;
    Action? mPlain;
    Action<int>? mPlainInt;

    sealed class Sink
    {
        public long Count;
        public void On() => Count++;
        public void OnInt(int v) => Count += v;
    }

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        var center = EventCenter.Get(GameElement.Default);
        for (var i = 0; i < Handlers; i++)
        {
            // A new sink per pass gives every handler its own target object. With 16 handlers, one
            // int send of 3 adds 3 to each of 16 counters.
            var sink = new Sink();
            center.Add(kId, sink.On);
            center.Add<int>(kIntId, sink.OnInt);
            mPlain += sink.On;
            mPlainInt += sink.OnInt;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("no args")]
    public void PlainDelegate() => mPlain!();

    [Benchmark, BenchmarkCategory("no args")]
    public void EventCenterDispatch() => EventCenter.Get(GameElement.Default).Dispatch(kId);

    [Benchmark(Baseline = true), BenchmarkCategory("int arg")]
    public void PlainDelegateInt() => mPlainInt!(3);

    [Benchmark, BenchmarkCategory("int arg")]
    public void EventCenterSendInt() => EventCenter.Get(GameElement.Default).Send(kIntId, 3);
}
