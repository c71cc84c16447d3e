using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Bench;

/// <summary>The input path of a frame: a key, the tap it makes on a button, and the mouse button's decision.</summary>
[MemoryDiagnoser]
public class InputBench
{
    HeadlessHost mHost = null!;
    readonly MouseButtonFeed mFeed = new();
    readonly bool[] mEdges = [true, false];
    readonly PointerSampleKind[] mSamples = new PointerSampleKind[MouseButtonFeed.MaxSamples(2)];
    int mKeys;

    sealed class Clicks : Component, IPointerClick
    {
        public int Count;
        public void OnPointerClick(PointerEvent e) => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        var button = mHost.Stage.CreateChild("button", new Vector2(200, 100));
        button.Add(new RectShape { RaycastTarget = true });
        button.Add<Clicks>();
        mHost.Input.KeyPressed += OnKey;
        mHost.RunFrames(10, 1.0 / 60);
    }

    void OnKey(Key pKey)
    {
        mKeys++;
        mHost.Input.Tap(Vector2.Zero);
    }

    /// <summary>A key pressed in one frame taps the button in the next.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void KeyThenTap()
    {
        mHost.PressKey(Key.Space);
        mHost.RunFrame(1.0 / 60);
        mHost.RunFrame(1.0 / 60);
    }

    /// <summary>A quick click the library's flags missed, then a slow one they show.</summary>
    [Benchmark]
    public int MouseFeed() =>
        mFeed.Frame(false, false, true, mEdges, mSamples) + mFeed.Frame(true, false, false, mEdges.AsSpan(0, 1), mSamples) +
        mFeed.Frame(false, true, false, mEdges.AsSpan(1, 1), mSamples);

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}
