/*
 * Checks how a headless host loads and unloads named scenes. Each test registers builders that
 * return a root node, queues operations with LoadAsync or UnloadAsync, then steps the host with
 * RunFrame, because nothing queued takes effect until a frame runs. Results are read back from the
 * stage, the list of loaded scenes, the operation objects and the log. Every test makes its own
 * host, so no scene state passes between them.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host;

public class SceneHostTests
{
    static HeadlessHost HostWithScenes()
    {
        // The loop variable is fresh on each pass, so each builder keeps its own name: "Launch"
        // builds "LaunchRoot" even though the lambda runs much later.
        var host = new HeadlessHost();
        foreach (var name in new[] { "Launch", "SlotsMain", "Other" })
            host.Scenes.Register(name, () => new Node(name + "Root"));
        return host;
    }

    [Fact]
    public void A_load_completes_at_the_start_of_the_next_frame_then_calls_back_with_the_name()
    {
        using var host = HostWithScenes();
        var done = new List<string>();
        var fixedSawRoot = false;
        // The fixed-phase probe uses |= so that one sighting of the root is remembered. It must be
        // added before RunFrame, since it is the only witness to the order inside that frame.
        host.Loop.Add(Phase.Fixed, 0, () => fixedSawRoot |= host.Stage.Find("SlotsMainRoot") != null);
        var op = host.Scenes.LoadAsync("SlotsMain", additive: true, done.Add);
        Assert.False(op.IsDone);
        Assert.Null(host.Stage.Find("SlotsMainRoot"));
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.True(fixedSawRoot); // built before the frame's first fixed step
        Assert.Equal(["SlotsMain"], done);
        Assert.Equal("SlotsMain", host.Stage.Find("SlotsMainRoot")!.SceneName);
        Assert.True(host.Scenes.IsLoaded("SlotsMain"));
    }

    [Fact]
    public void A_single_load_unloads_the_others_and_persistent_nodes_survive_it()
    {
        // Four nodes cover the cases of a single load: a plain scene root, a persistent child
        // inside it, a persistent root, and a node made directly on the stage.
        using var host = HostWithScenes();
        host.Scenes.LoadAsync("Launch", true);
        host.Scenes.LoadAsync("Other", true);
        host.RunFrame();
        var launch = host.Stage.Find("LaunchRoot")!;
        var kept = launch.CreateChild("[UTimerGo]");
        kept.PersistAcrossScenes = true;
        kept.AnchoredPosition = new Vector2(30, 40);
        var other = host.Stage.Find("OtherRoot")!;
        other.PersistAcrossScenes = true;
        var free = host.Stage.CreateChild("free"); // not part of any scene

        host.Scenes.LoadAsync("SlotsMain", additive: false);
        host.RunFrame();

        // The persistent child outlives its destroyed parent by moving up to the stage, and its
        // world position stays (30, 40) across the move.
        Assert.True(launch.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(host.Stage, kept.Parent);
        Assert.Equal(new Vector2(30, 40), kept.WorldPosition);
        // A persistent root survives but loses its scene name, so "Other" no longer counts as
        // loaded although its node is still alive.
        Assert.False(other.IsDestroyed);
        Assert.Null(other.SceneName);
        Assert.False(free.IsDestroyed);
        Assert.Equal(["SlotsMain"], host.Scenes.Loaded);
    }

    [Fact]
    public void Unload_destroys_non_persistent_roots_and_its_operation_becomes_done()
    {
        using var host = HostWithScenes();
        host.Scenes.LoadAsync("Launch", true);
        host.RunFrame();
        var root = host.Stage.Find("LaunchRoot")!;
        var unloaded = "";
        var op = host.Scenes.UnloadAsync("Launch", n => unloaded = n);
        // An unload is deferred like a load: the operation is still pending here, and the root
        // goes only when the next frame runs.
        Assert.False(op.IsDone);
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.True(root.IsDestroyed);
        Assert.Equal("Launch", unloaded);
        Assert.False(host.Scenes.IsLoaded("Launch"));
    }

    /// <summary>
    /// The two rows fail differently: "Missing" has no registered builder and logs an error, while
    /// "Launch" is registered but not loaded, so unloading it logs only a warning.
    /// </summary>
    [Theory]
    [InlineData(true, "Missing")]
    [InlineData(false, "Launch")]
    public void A_failed_operation_is_done_logged_and_never_reported_as_success(bool load, string name)
    {
        using var host = HostWithScenes();
        var called = false;
        var op = (SceneOperation)(load ? host.Scenes.LoadAsync(name, true, _ => called = true)
            : host.Scenes.UnloadAsync(name, _ => called = true));
        host.RunFrame();
        // IsDone means finished, not successful. Callers that wait on it must read Succeeded as
        // well, because the callback is skipped on failure.
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.False(called);
        Assert.NotEmpty(load ? host.Log.Errors : host.Log.Warnings);
    }

    [Fact]
    public void A_failing_builder_is_logged_and_later_operations_still_run()
    {
        using var host = HostWithScenes();
        host.Scenes.Register("Broken", () => throw new InvalidOperationException("no art"));
        // The broken load is queued ahead of the good one on purpose: both run in the same frame,
        // so an exception escaping from the first would keep "Other" from loading.
        var broken = (SceneOperation)host.Scenes.LoadAsync("Broken", true);
        var good = host.Scenes.LoadAsync("Other", true);
        host.RunFrame();
        Assert.False(broken.Succeeded);
        Assert.True(good.IsDone);
        Assert.True(host.Scenes.IsLoaded("Other"));
        Assert.Contains(host.Log.Errors, e => e.Contains("no art"));
    }

    [Fact]
    public void A_load_asked_for_by_a_completion_callback_waits_for_the_following_frame()
    {
        using var host = HostWithScenes();
        // The inner request is made while the first frame is completing its operations. Deferring
        // it keeps a chain of callbacks from running to its end within a single frame.
        host.Scenes.LoadAsync("Launch", true, _ => host.Scenes.LoadAsync("Other", true));
        host.RunFrame();
        Assert.False(host.Scenes.IsLoaded("Other"));
        host.RunFrame();
        Assert.True(host.Scenes.IsLoaded("Other"));
    }
}
