using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Wheels;

/// <summary>The icon burst: scatter around the start, fly into the target, a pulse per arrival, then onOver.</summary>
public sealed class UDiamondFlyAnimTests : IDisposable
{
    const int kIcons = 6;
    readonly HeadlessHost mHost = new();
    readonly UDiamondFlyAnim mFly;
    readonly Node mFrom;
    readonly Node mTo;
    int mOvers;

    public UDiamondFlyAnimTests()
    {
        mHost.RunSeconds(1);
        var screen = mHost.Stage.CreateChild("screen");
        screen.Stretch();
        mFrom = screen.CreateChild("from", new Vector2(10, 10));
        mFrom.AnchoredPosition = new Vector2(-150, -300);
        mTo = screen.CreateChild("to", new Vector2(60, 60));
        mTo.AnchoredPosition = new Vector2(200, 560);
        mFly = UDiamondFlyAnim.Build(screen, "fly", kIcons,
            static root => root.CreateChild("icon", new Vector2(40, 40)).Add(new RectShape()));
        mFly.onOver = () => mOvers++;
        mHost.RunFrame();
    }

    public void Dispose() => mHost.Dispose();

    int Shown()
    {
        var n = 0;
        foreach (var icon in mFly.m_AllTrans) if (icon.ActiveSelf) n++;
        return n;
    }

    [Fact]
    public void Icons_scatter_around_the_start_then_reach_the_target_and_pulse_it_once_each()
    {
        Assert.Equal(kIcons, mFly.mCount);
        Assert.Equal(0, Shown());
        mFly.PlayAnim(mFrom, mTo);
        Assert.True(mFly.IsPlaying);
        Assert.Equal(kIcons, Shown());
        var origin = mFrom.WorldPosition;
        var spread = mFly.iRadius * DesignCanvas.WorldUnit;

        // Before any flight can start (the earliest is 0.2 s in) every icon is inside the scatter square.
        mHost.RunSeconds(0.18);
        foreach (var icon in mFly.m_AllTrans)
        {
            var d = icon.WorldPosition - origin;
            Assert.InRange(MathF.Abs(d.X), 0, spread + 0.01f);
            Assert.InRange(MathF.Abs(d.Y), 0, spread + 0.01f);
            Assert.InRange(icon.LocalScale.X, UDiamondFlyAnim.kScaleMin, UDiamondFlyAnim.kScaleMax);
        }
        // A second burst while this one runs is ignored: nothing restarts.
        mFly.PlayAnim(mTo, mFrom);
        Assert.Equal(origin, mFly.Node.WorldPosition);

        var arrivals = 0;
        var pulsed = false;
        var closest = float.MaxValue;
        for (var frame = 0; frame < 120 && mFly.IsPlaying; frame++)
        {
            var before = Shown();
            mHost.RunFrame();
            arrivals += before - Shown();
            pulsed |= mTo.LocalScale.X > 1.05f;
            foreach (var icon in mFly.m_AllTrans)
                if (icon.ActiveSelf) closest = MathF.Min(closest, Vector2.Distance(icon.WorldPosition, mTo.WorldPosition));
        }
        Assert.False(mFly.IsPlaying);
        Assert.Equal(kIcons, arrivals);
        Assert.Equal(1, mOvers);
        Assert.Empty(mFly.mCoinTweener);
        Assert.True(pulsed, "the target pulses as icons arrive");
        // The flight speeds up to the end (in-circ), so the last frame before arrival is still some way off.
        var distance = Vector2.Distance(origin, mTo.WorldPosition);
        Assert.True(closest < distance * 0.25f, $"icons close in on the target (closest {closest} of {distance} px)");
        mHost.RunSeconds(0.1);
        Assert.Equal(Vector2.One, mTo.LocalScale);

        // The same icons serve the next burst; without a start it bursts where it is.
        mFly.PlayAnim(null, mTo);
        Assert.Equal(kIcons, Shown());
        Assert.Equal(origin, mFly.Node.WorldPosition);
        mHost.RunSeconds(1.5);
        Assert.Equal(2, mOvers);
    }

    [Fact]
    public void A_burst_without_icons_or_target_never_blocks_later_ones()
    {
        var empty = UDiamondFlyAnim.Build(mHost.Stage, "empty", 0, static _ => { });
        var overs = 0;
        empty.onOver = () => overs++;
        mHost.RunFrame();
        empty.PlayAnim(mFrom, mTo);
        Assert.False(empty.IsPlaying);
        Assert.Equal(0, overs);

        mFly.PlayAnim(mFrom, null);
        Assert.False(mFly.IsPlaying);
        Assert.Equal(0, Shown());
    }
}
