/*
 * Follows scene loads and unloads through SceneMgr on a headless host, where scenes are registered
 * as factories that build one named node. A request takes effect when a later frame runs, so the
 * tests step the host before looking at the stage.
 */
using System.Collections;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Tasks;

public class SceneMgrTests
{
    [Fact]
    public void Launch_flow_loads_main_additively_then_unloads_launch_keeping_persistent_services()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("Launch", () => new Node("LaunchView"));
        host.Scenes.Register("SlotsMain", () => new Node("MainUI"));
        SceneMgr.instance.LoadSceneAsync("Launch", LoadSceneMode.Single);
        host.RunFrame();
        // Taken while Launch is loaded, so the check below shows that unloading that scene leaves
        // the engine object alive.
        var engine = MonoCenter.instance.go;
        var loaded = new List<string>();
        SceneMgr.instance.LoadSceneAsync("SlotsMain", LoadSceneMode.Additive, loaded.Add);
        host.RunFrame();
        Assert.Equal(["SlotsMain"], loaded);
        Assert.True(host.Scenes.IsLoaded("Launch"));

        IAwaitable? unload = null;
        var unloadedAt = -1;
        // The coroutine starts during frame 2 and runs to its first yield at once; it asks for the
        // unload in frame 3.
        MonoCenter.StartCoroutine(Unload());
        host.RunFrames(3);
        Assert.True(unload!.IsDone);
        Assert.Equal(4, unloadedAt); // asked in frame 3's coroutine pass, done at the start of frame 4
        Assert.Null(host.Stage.Find("LaunchView"));
        Assert.NotNull(host.Stage.Find("MainUI"));
        Assert.False(engine.IsDestroyed);

        IEnumerator Unload()
        {
            yield return null;
            unload = SceneMgr.instance.UnloadSceneAsync("Launch");
            yield return unload;
            unloadedAt = host.Clock.FrameCount;
        }
    }

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("A", () => new Node("a"));
        host.Scenes.Register("B", () => new Node("b"));
        // A must really be loaded by the frame below, or its absence after the Single load would
        // prove nothing.
        SceneMgr.instance.LoadSceneAsync("A", LoadSceneMode.Additive);
        host.RunFrame();
        SceneMgr.instance.LoadSceneAsync("B", LoadSceneMode.Single);
        host.RunFrame();
        Assert.False(host.Scenes.IsLoaded("A"));
        Assert.True(host.Scenes.IsLoaded("B"));
        Assert.Null(host.Stage.Find("a"));
    }
}
