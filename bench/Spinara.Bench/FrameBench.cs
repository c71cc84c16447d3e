/*
 * Times single frames of a headless host whose node tree and tweens are built once. Setup lays out
 * panels of rows, starts looping tweens on the first leaf nodes that Walk reaches, and runs a
 * second of frames before anything is measured. The tweens loop without end, so the load stays the
 * same from one measured frame to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Bench;

/// <summary>One steady-state headless frame: 300 nodes, 50 of them under endless yoyo tweens.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int kNodes = 300;
    public const int kTweens = 50;

    HeadlessHost mHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        var root = mHost.Stage.CreateChild("Root", new Vector2(720, 1280));
        // Leaves out the root, hence the limit of kNodes - 1. A full panel makes 20 nodes, so 299
        // gives 14 full panels and a last one with 18 rows.
        var made = 0;
        // A few panels of rows, as a screen is laid out.
        for (var p = 0; made < kNodes - 1; p++)
        {
            var panel = root.CreateChild("Panel" + p, new Vector2(700, 400));
            made++;
            for (var i = 0; i < 19 && made < kNodes - 1; i++, made++)
            {
                var row = panel.CreateChild("Row" + i, new Vector2(680, 40));
                row.AnchoredPosition = new Vector2(0, 180 - i * 20);
            }
        }
        var tweened = 0;
        Walk(root, node =>
        {
            // Only childless nodes pass, so tweens land on rows: 19 in each of the first two
            // panels and 12 in the third.
            if (tweened >= kTweens || node == root || node.ChildCount > 0) return;
            switch (tweened % 3)
            {
                case 0: node.TweenScale(1.2f, 0.6f + tweened * 0.01f).SetLoops(-1, LoopType.Yoyo); break;
                case 1:
                    node.TweenMove(node.LocalPosition + new Vector2(30, 0), 0.8f).SetEase(Ease.InOutSine)
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
                default: node.TweenFade(0.3f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo); break;
            }
            tweened++;
        });
        // A wrong tween count stops the run here instead of giving a timing for a different load.
        mHost.RunFrames(60, 1.0 / 60);
        if (mHost.Tweens.ActiveCount != kTweens)
            throw new InvalidOperationException($"expected {kTweens} running tweens, found {mHost.Tweens.ActiveCount}");
    }

    /// <summary>
    /// Depth first, parent before children, so rows are visited panel by panel.
    /// </summary>
    static void Walk(Node node, Action<Node> visit)
    {
        visit(node);
        for (var i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i), visit);
    }

    [Benchmark(OperationsPerInvoke = 1)]
    public void Frame() => mHost.RunFrame(1.0 / 60);

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}
