using BenchmarkDotNet.Attributes;
using Velbo;

namespace Spinara.Bench.Framework;

/// <summary>
/// The four passes of <see cref="TimerPassBench"/>'s service one at a time, on the same 10,000 timers. The
/// clock does not move between these passes, so seconds timers are never due here and their passes only compare
/// keys; the frame pass calls all 2,500 frame timers (gap 1) every time.
/// </summary>
[MemoryDiagnoser]
public class TimerPassByKindBench
{
    readonly TimerPassBench mSetup = new();

    [GlobalSetup]
    public void Setup() => mSetup.Setup();

    [GlobalCleanup]
    public void Cleanup() => mSetup.Cleanup();

    [Benchmark]
    public void FramePass() => UTimer.current.RunPass(TimerType.GameFrame);

    [Benchmark]
    public void LatePass() => UTimer.current.RunPass(TimerType.LateFrame);

    [Benchmark]
    public void GameSecondPass() => UTimer.current.RunPass(TimerType.GameSecond);

    [Benchmark]
    public void WorldSecondPass() => UTimer.current.RunPass(TimerType.WorldSecond);
}
