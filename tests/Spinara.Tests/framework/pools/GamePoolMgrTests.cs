/*
 * Checks the keyed node pools that GamePoolMgr keeps under one persistent root on the stage.
 * CreatePool stores an inactive copy of the template, Get hands out a waiting node or builds one,
 * and Remove takes a node back. Count covers the stored copy and the waiting nodes but not those
 * handed out, which explains the numbers asserted below. The manager is reached through static
 * members, so each test creates its own host first and disposes it at the end.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Pools;

public class GamePoolMgrTests
{
    /// <summary>
    /// Counts lifecycle calls, which tells a reused node from a rebuilt one: reuse raises Enables
    /// but leaves Creates at 1.
    /// </summary>
    sealed class Life : Component
    {
        public int Creates, Enables;
        protected internal override void OnCreate() => Creates++;
        protected internal override void OnEnable() => Enables++;
    }

    static readonly Template sCoin = new("coin", parent =>
    {
        // The builder names the node "x", while the tests find pooled copies as "coin": the pool
        // takes the name from the template.
        var n = parent.CreateChild("x", new Vector2(40, 40));
        n.Add<Life>();
        return n;
    });

    [Fact]
    public void Current_lives_on_a_persistent_pool_root_under_the_stage()
    {
        using var host = new HeadlessHost();
        var mgr = GamePoolMgr.current;
        Assert.Same(mgr, GamePoolMgr.current);
        var root = GamePoolMgr.rootTransform!;
        Assert.Equal("[PoolGo]", root.Name);
        Assert.True(root.PersistAcrossScenes);
        Assert.Same(host.Stage, root.Parent);
        Assert.Same(root, mgr.Node);
    }

    [Fact]
    public void Create_pool_keeps_an_inactive_template_copy_that_is_never_handed_out()
    {
        using var host = new HeadlessHost();
        var mgr = GamePoolMgr.current;
        mgr.CreatePool("coins", sCoin);
        Assert.Equal(1, mgr.Count("coins"));
        var copy = GamePoolMgr.rootTransform!.Find("coin")!;
        Assert.False(copy.ActiveSelf);
        // Zero creations show that the stored copy has not been activated, so its components have
        // not started.
        Assert.Equal(0, copy.Get<Life>()!.Creates);
    }

    [Fact]
    public void Get_builds_fresh_copies_until_one_comes_back_then_hands_that_one_out()
    {
        using var host = new HeadlessHost();
        var mgr = GamePoolMgr.current;
        var parent = host.Stage.CreateChild("bar");
        mgr.CreatePool("coins", sCoin);
        var a = mgr.Get("coins", parent)!;
        var b = mgr.Get("coins", parent)!;
        Assert.NotSame(a, b);
        Assert.Equal("coin", a.Name);
        Assert.Same(parent, a.Parent);
        Assert.True(a.ActiveInHierarchy);
        // Two nodes are out and only the stored copy is counted. Returning one raises the count to
        // 2, and taking it again would lower it to 1.
        Assert.Equal(1, mgr.Count("coins"));

        mgr.Remove("coins", a);
        Assert.False(a.ActiveSelf);
        Assert.Same(GamePoolMgr.rootTransform, a.Parent);
        Assert.Equal(2, mgr.Count("coins"));

        var again = mgr.Get("coins", parent);
        Assert.Same(a, again);
        Assert.True(a.ActiveInHierarchy);
        Assert.Same(parent, a.Parent);
        var life = a.Get<Life>()!;
        Assert.Equal(1, life.Creates);
        // Enabled once on the first Get and once on the second, with a single creation between
        // them.
        Assert.Equal(2, life.Enables);
    }

    [Fact]
    public void An_object_already_in_its_pool_is_ignored_and_logged()
    {
        using var host = new HeadlessHost();
        var mgr = GamePoolMgr.current;
        mgr.CreatePool("coins", sCoin);
        var a = mgr.Get("coins", host.Stage)!;
        mgr.Remove("coins", a);
        // A second entry for the same node would let two later Get calls return it to different
        // owners. The count therefore stays at 2, the stored copy plus one waiting node.
        mgr.Remove("coins", a);
        Assert.Equal(2, mgr.Count("coins"));
        Assert.Contains(host.Log.Warnings, w => w.Contains("already in pool 'coins'"));
        var first = mgr.Get("coins", host.Stage);
        var second = mgr.Get("coins", host.Stage);
        Assert.Same(a, first);
        Assert.NotSame(first, second); // never handed to two owners
    }

    [Fact]
    public void Unknown_pools_are_logged_and_null_objects_ignored()
    {
        using var host = new HeadlessHost();
        var mgr = GamePoolMgr.current;
        Assert.Null(mgr.Get("none", host.Stage));
        mgr.Remove("none", host.Stage.CreateChild("n"));
        mgr.Remove("none", null);
        // Get and Remove on an unknown pool log one error each; the null object adds none,
        // although the pool is unknown there too.
        Assert.Equal(2, host.Log.Errors.Count(e => e.Contains(GamePoolMgr.kNoPoolError)));
    }

    [Fact]
    public void Re_creating_or_releasing_a_pool_destroys_what_waits_in_it_not_what_is_out()
    {
        using var host = new HeadlessHost();
        var mgr = GamePoolMgr.current;
        mgr.CreatePool("coins", sCoin);
        var back = mgr.Get("coins", host.Stage)!;
        var outside = mgr.Get("coins", host.Stage)!;
        mgr.Remove("coins", back);
        // Creating the pool again under the same key discards the waiting node and stores a new
        // template copy, hence a count of 1. The node still in use belongs to its holder and
        // survives.
        mgr.CreatePool("coins", sCoin);
        Assert.True(back.IsDestroyed);
        Assert.False(outside.IsDestroyed);
        Assert.Equal(1, mgr.Count("coins"));
        mgr.ReleasePool("coins");
        Assert.False(mgr.HasPool("coins"));
        // Releasing the pool removes its template copy as well, so nothing is left under the root.
        Assert.Empty(GamePoolMgr.rootTransform!.Children);
    }

    [Fact]
    public void Clear_data_drops_the_root_and_the_next_current_builds_a_new_one()
    {
        using var host = new HeadlessHost();
        var mgr = GamePoolMgr.current;
        var root = GamePoolMgr.rootTransform!;
        // With no pools the call leaves the root alone; it is destroyed only once a pool exists.
        mgr.ClearData(ClearState.Restart); // no pool: nothing happens
        Assert.False(root.IsDestroyed);
        mgr.CreatePool("coins", sCoin);
        mgr.ClearData(ClearState.Restart);
        Assert.True(root.IsDestroyed);
        Assert.Null(GamePoolMgr.rootTransform);
        // Reading current after the clear builds a new manager and root, so a reference kept from
        // before, such as mgr, no longer leads to the live pools.
        var fresh = GamePoolMgr.current;
        Assert.NotSame(mgr, fresh);
        Assert.False(fresh.HasPool("coins"));
        Assert.NotSame(root, GamePoolMgr.rootTransform);
    }

    [Fact]
    public void Pooled_objects_survive_a_scene_change()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("A", () => new Node("a"));
        host.Scenes.Register("B", () => new Node("b"));
        host.Scenes.LoadAsync("A", false);
        host.RunFrame();
        var mgr = GamePoolMgr.current;
        mgr.CreatePool("coins", sCoin);
        var coin = mgr.Get("coins", host.Stage.Find("a")!)!;
        // Returning the coin moves it out of scene "a" to the persistent root, which is what lets
        // it outlive the change to "b".
        mgr.Remove("coins", coin);
        host.Scenes.LoadAsync("B", false);
        // The requested scene is in place only after a frame has run, so the lookup of "b" has to
        // come after this.
        host.RunFrame();
        Assert.False(coin.IsDestroyed);
        Assert.Same(coin, mgr.Get("coins", host.Stage.Find("b")!));
    }
}
