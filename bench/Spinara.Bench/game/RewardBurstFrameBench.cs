using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo.Game;

namespace Spinara.Bench.Game;

/// <summary>
/// One frame with both reward bursts in flight: the frame loop (tweens of every icon, the pulses) and the draw
/// list. A burst that has landed is started again inside the measured frame, so starting one is measured too;
/// the frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RewardBurstFrameBench
{
    HeadlessHost mHost = null!;
    UTweenAnim mAnim = null!;
    Node mFrom = null!;
    Node mCoinTarget = null!;
    Node mCashTarget = null!;
    readonly DrawList mDrawList = new();

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        GameArt.Register(mHost.Sprites);
        mHost.RunSeconds(1);
        var screen = mHost.Stage.CreateChild("screen");
        screen.Stretch();
        mFrom = screen.CreateChild("win", new Vector2(10, 10));
        mFrom.AnchoredPosition = new Vector2(0, -120);
        mCoinTarget = screen.CreateChild("coin", new Vector2(60, 60));
        mCoinTarget.AnchoredPosition = new Vector2(-200, 580);
        mCashTarget = screen.CreateChild("cash", new Vector2(60, 60));
        mCashTarget.AnchoredPosition = new Vector2(60, 580);
        mAnim = UTweenAnim.Build(screen);
        // Past a few bursts, so the tween records and lists are at their working size.
        for (var i = 0; i < 400; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        if (!mAnim.coinFlyAnim.IsPlaying) mAnim.coinFlyAnim.PlayAnim(mFrom, mCoinTarget);
        if (!mAnim.dollarFlyAnim.IsPlaying) mAnim.dollarFlyAnim.PlayAnim(mFrom, mCashTarget);
        mHost.RunFrame(1.0 / 60);
        mHost.RecordDrawList(mDrawList);
        return mDrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}
