using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Host;

/// <summary>The current host belongs to the flow that made it current: two hosts driven at once on two threads, or
/// a host whose test awaits, each see their own framework state.</summary>
public sealed class HostPerFlowTests
{
    const int kEvent = 7001;

    [Fact]
    public void Two_hosts_driven_on_two_threads_at_once_see_only_their_own_framework_state()
    {
        const int kFrames = 400;
        using var start = new Barrier(2);
        var fired = new int[2];
        var heard = new int[2];
        var owners = new bool[2];
        var failures = new Exception?[2];
        var threads = new Thread[2];
        for (var w = 0; w < 2; w++)
        {
            var index = w;
            threads[w] = new Thread(() =>
            {
                try
                {
                    using var host = new HeadlessHost();
                    // Both hosts exist before either one adds anything: a process-wide current host would now be
                    // the later one on both threads.
                    start.SignalAndWait();
                    // A timer on every frame of this host; every worker's event handler on this host's channel.
                    UTimer.Action(() => fired[index]++, 0, -1, 1);
                    EventCenter.Get(GameElement.Default).Add(kEvent, () => heard[index]++);
                    var own = UTimer.current;
                    start.SignalAndWait();
                    var same = true;
                    for (var f = 0; f < kFrames; f++)
                    {
                        host.RunFrame();
                        EventCenter.Get(GameElement.Default).Dispatch(kEvent);
                        same &= ReferenceEquals(HostRegistry.Current, host) && ReferenceEquals(UTimer.current, own);
                        if (f % 16 == 0) Thread.Yield();
                    }
                    owners[index] = same && EventCenter.Get(GameElement.Default).CallbackCount(kEvent) == 1;
                }
                catch (Exception ex)
                {
                    failures[index] = ex;
                }
            }) { IsBackground = true };
            threads[w].Start();
        }
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal([null, null], failures);
        Assert.Equal([kFrames, kFrames], fired);
        Assert.Equal([kFrames, kFrames], heard);
        Assert.Equal([true, true], owners);
    }

    [Fact]
    public Task A_host_follows_its_flow_across_awaits_and_pool_threads_while_another_flow_has_its_own() => AcrossAwaits();

    // The host's main-thread context would take the continuations (and run them only in a frame): they resume on
    // pool threads instead, which is what the flow must survive.
    static async Task AcrossAwaits()
    {
        using var host = new HeadlessHost();
        var box = HostRegistry.State<Box>();
        box.Value = 1;

        // Another flow (a pool thread) makes its own host; this flow's host is untouched.
        var other = await Task.Run(() =>
        {
            var second = new HeadlessHost();
            HostRegistry.State<Box>().Value = 2;
            return second;
        }).ConfigureAwait(false);
        try
        {
            // Resumed on a pool thread: still this flow's host.
            Assert.Same(host, HostRegistry.Current);
            Assert.Same(box, HostRegistry.State<Box>());
            Assert.Equal(1, await Task.Run(() => HostRegistry.State<Box>().Value).ConfigureAwait(false));

            // Driving the other host makes it current for this flow; driving the first makes that current again.
            other.RunFrame();
            Assert.Equal(2, HostRegistry.State<Box>().Value);
            host.RunFrame();
            Assert.Equal(1, HostRegistry.State<Box>().Value);
        }
        finally
        {
            other.Dispose();
        }
        // A pool thread that ran another flow's work carries nothing of it into work of no host.
        var bare = await Task.Run(() =>
        {
            using (ExecutionContext.SuppressFlow()) return Task.Run(() => HostRegistry.HasHost);
        }).ConfigureAwait(false);
        Assert.False(bare);
    }

    sealed class Box
    {
        public int Value;
    }
}

/// <summary>Code outside every host's flow (a native callback, the finalizer thread) finds the process's one live
/// host, and none while two live. It must be the process's one live host, so it runs alone.</summary>
[Collection(ProcessWide.Name)]
public sealed class HostOutsideEveryFlowTests
{
    [Fact]
    public void Outside_every_hosts_flow_a_look_up_finds_the_one_live_host_and_none_while_two_live()
    {
        using var host = new HeadlessHost();
        host.State.Get<Box>().Value = 3;
        Assert.Equal(3, OutsideEveryFlow(() => HostRegistry.FindState<Box>()?.Value));
        Assert.Equal(3, OutsideEveryFlow(() => HostRegistry.State<Box>().Value));
        // Code that asks whether its flow has a host hears no.
        Assert.False(OutsideEveryFlow(() => HostRegistry.HasHost));

        using (var second = new HeadlessHost())
        {
            second.State.Get<Box>().Value = 4;
            Assert.Null(OutsideEveryFlow(() => HostRegistry.FindState<Box>()?.Value));
            Assert.Equal("no host has been started", OutsideEveryFlow(() => Record.Exception(() => HostRegistry.State<Box>())?.Message));
            // Each flow still has its own.
            Assert.Equal(4, HostRegistry.State<Box>().Value);
            host.RunFrame();
            Assert.Equal(3, HostRegistry.State<Box>().Value);
        }
        Assert.Equal(3, OutsideEveryFlow(() => HostRegistry.FindState<Box>()?.Value));
    }

    // A thread started without the caller's flow, as a native callback's or the runtime's own threads are.
    static T OutsideEveryFlow<T>(Func<T> read)
    {
        T result = default!;
        var thread = new Thread(() => result = read());
        // The flow is taken when the thread starts.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
        return result;
    }

    sealed class Box
    {
        public int Value;
    }
}
