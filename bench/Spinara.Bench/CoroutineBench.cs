using System.Collections;
using BenchmarkDotNet.Attributes;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Bench;

/// <summary>
/// One headless frame with coroutines in steady state (waiting a frame, waiting game seconds, waiting a
/// condition) and the engine object's main-thread queue fed one action a frame. Goal: 0 bytes per frame
/// beyond the routines' own work.
/// </summary>
[MemoryDiagnoser]
public class CoroutineBench
{
    HeadlessHost mHost = null!;
    EventCallback mAction = null!;
    int mCounter;

    [Params(100, 1000)]
    public int Routines;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        var wait = new WaitSeconds(0.05f);
        var until = new WaitUntil(() => (mCounter & 1) == 0);
        for (var i = 0; i < Routines; i++)
        {
            switch (i % 3)
            {
                case 0: mHost.Coroutines.Start(EveryFrame()); break;
                case 1: mHost.Coroutines.Start(Every(wait)); break;
                default: mHost.Coroutines.Start(Every(until)); break;
            }
        }
        mAction = () => mCounter++;
        _ = MonoCenter.instance;
        mHost.RunFrames(10);
    }

    IEnumerator EveryFrame()
    {
        while (true)
        {
            mCounter++;
            yield return null;
        }
    }

    static IEnumerator Every(object wait)
    {
        while (true) yield return wait;
    }

    [Benchmark]
    public void Frame()
    {
        MonoCenter.RunInMainThread(mAction);
        mHost.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}
