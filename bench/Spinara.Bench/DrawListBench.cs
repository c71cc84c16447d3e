/*
 * Builds a fixed tree of stage nodes once, then times repeated runs of one draw list builder over
 * it. Setup creates the host, the list and the builder, which takes its text metrics from that
 * host, so it has to run before the benchmark. Every measured call reuses the same builder, list
 * and unchanged tree.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Bench;

/// <summary>Building the draw list of a 300-node screen: rectangles, sectors, rich texts and clipped rows.</summary>
[MemoryDiagnoser]
public class DrawListBench
{
    HeadlessHost mHost = null!;
    DrawList mList = null!;
    DrawListBuilder mBuilder = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mList = new DrawList();
        mBuilder = new DrawListBuilder(mHost.TextMetrics);
        var root = mHost.Stage.CreateChild("root");
        root.Stretch();
        // Starts at 1 for the root. Each panel adds 1 + 14 * 2 = 29 nodes, so ten panels bring the
        // count to 291.
        var count = 1;
        for (var p = 0; p < 10 && count < 300; p++)
        {
            var panel = root.CreateChild("panel" + p, new Vector2(600, 400));
            panel.AnchoredPosition = new Vector2(0, p * 10);
            panel.Alpha = 0.9f;
            panel.Add(new RectShape { CornerRadius = 20, OutlineWidth = 2 });
            panel.Add<ClipRect>();
            count++;
            for (var r = 0; r < 14 && count < 300; r++)
            {
                var row = panel.CreateChild("row" + r, new Vector2(560, 40));
                // Rows step from 180 down to -405, a 585 span in a 400-high panel, so the clip has
                // rows to cut.
                row.AnchoredPosition = new Vector2(0, 180 - r * 45);
                row.LocalRotation = r % 3 == 0 ? 5 : 0;
                row.Add(new RectShape());
                count++;
                if (count >= 300) break;
                var label = row.CreateChild("label", new Vector2(400, 40));
                label.Add(new TextView { Text = $"Row {r} <color=#FFFF00>{r * 100}</color> coins", FontSize = 24 });
                count++;
            }
        }
        // Tops the tree up to exactly 300: nine sectors, numbered 291 to 299.
        while (count < 300)
        {
            var s = root.CreateChild("sector" + count, new Vector2(50, 50));
            s.Add(new SectorShape { Radius = 25, InnerRadius = 10, EndDeg = 90 });
            count++;
        }
        mBuilder.Build(mHost.Stage, mList); // warm the text layouts
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark]
    public int Build300Nodes()
    {
        mBuilder.Build(mHost.Stage, mList);
        return mList.Count;
    }
}
