using BenchmarkDotNet.Attributes;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Bench.Framework;

/// <summary>
/// The network manager's frame step: idle (nothing queued or in flight), and with one transfer waiting on a
/// server that does not answer (polled every frame). Both must show no allocation in the memory column.
/// </summary>
[MemoryDiagnoser]
public class NetStepBench
{
    HeadlessHost mHost = null!;
    NetMgr mMgr = null!;

    [Params(false, true)]
    public bool InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mMgr = NetMgr.instance;
        if (!InFlight) return;
        mHost.Http.HoldReplies = true;
        var net = NetMgr.PrepareNet("http://api.test/slow", null);
        // Long enough that the transfer is still running after every iteration.
        net.timeOut = int.MaxValue;
        NetMgr.Send(net);
        mMgr.DataPackHandle();
        if (mMgr.requestCount != 1) throw new InvalidOperationException("the transfer did not start");
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark]
    public void Step() => mMgr.DataPackHandle();
}
