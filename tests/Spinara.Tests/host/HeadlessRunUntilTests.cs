/*
 * Checks that RunUntil paces the headless host's manual clock by real time and gives up at its
 * limit, and that UseHttp swaps the client seen through IHost and HostRegistry.
 */
using System.Diagnostics;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host;

public sealed class HeadlessRunUntilTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void Frames_run_until_the_condition_holds_and_the_manual_clock_never_runs_ahead_of_the_wall_clock()
    {
        var wall = Stopwatch.StartNew();
        Assert.True(mHost.RunUntil(() => mHost.Clock.FrameCount == 10, TimeSpan.FromSeconds(10)));
        Assert.Equal(10, mHost.Clock.FrameCount);
        // Each frame of 0.02 s waits until its time has passed on the wall clock.
        Assert.True(wall.Elapsed >= TimeSpan.FromSeconds(0.2), $"ten frames took {wall.Elapsed}");

        Assert.False(mHost.RunUntil(() => false, TimeSpan.FromMilliseconds(100)));
        // The ten frames already put the clock at 0.2 s, and the pacing keeps it at or below the
        // stopwatch, which was started first.
        Assert.InRange(mHost.Clock.RealTimeSinceStartup, 0.2, wall.Elapsed.TotalSeconds);
    }

    [Fact]
    public void A_real_client_given_to_the_host_answers_in_place_of_the_scripted_one()
    {
        var real = new HttpClientHttp();
        mHost.UseHttp(real);
        Assert.Same(real, ((IHost)mHost).Http);
        Assert.Same(real, HostRegistry.Current.Http);
    }
}
