/*
 * Checks the node helpers for parenting, sibling order, component replacement, persistent nodes,
 * child removal and rectangle fields. Most nodes are built detached with plain names, so sibling
 * order can be compared as a list of letters. Tests that need a running platform create a
 * HeadlessHost first and dispose it when they end; helpers that take no host argument then work on
 * that host.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Utils;

public class TransUtilTests
{
    /// <summary>
    /// Its flag is set from OnDestroy, so a test that kept the reference can still tell that the
    /// component was destroyed after it left the node.
    /// </summary>
    sealed class Marker : Component
    {
        public bool Destroyed;
        protected internal override void OnDestroy() => Destroyed = true;
    }

    /// <summary>
    /// Position, scale and rotation all differ from the defaults, so both a reset and a copy of the
    /// placement show up in each field.
    /// </summary>
    static Node Moved(string name)
    {
        var n = new Node(name) { LocalPosition = new Vector2(3, 4), LocalScale = new Vector2(2, 2), LocalRotation = 90 };
        return n;
    }

    /// <summary>
    /// Of these indexes, 1 puts the new child first. 0, 2 and the out-of-range 7 all leave it last,
    /// behind a and b.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "a", "b", "c" })]
    [InlineData(7, new[] { "a", "b", "c" })]
    [InlineData(1, new[] { "c", "a", "b" })]
    [InlineData(2, new[] { "a", "b", "c" })]
    public void SetParent_resets_placement_and_applies_the_index_rule(int index, string[] order)
    {
        using var host = new HeadlessHost();
        var parent = new Node("p");
        parent.CreateChild("a");
        parent.CreateChild("b");
        var c = Moved("c");
        TransUtil.SetParent(c, parent, index);
        Assert.Equal(order, parent.Children.Select(static n => n.Name));
        Assert.Equal((Vector2.Zero, Vector2.One, 0f), (c.LocalPosition, c.LocalScale, c.LocalRotation));
    }

    [Fact]
    public void Sibling_moves()
    {
        var parent = new Node("p");
        var a = parent.CreateChild("a");
        parent.CreateChild("b");
        parent.CreateChild("c");
        // The order goes from a, b, c to b, c, a, back to a, b, c, and then to b, a, c:
        // MoveTopIndex takes a zero-based position.
        TransUtil.MoveToLast(a);
        Assert.Equal("a", parent.GetChild(2).Name);
        TransUtil.MoveToFirst(a);
        Assert.Equal("a", parent.GetChild(0).Name);
        TransUtil.MoveTopIndex(a, 1);
        Assert.Equal("a", parent.GetChild(1).Name);
    }

    [Fact]
    public void Add_destroys_existing_components_of_the_type_at_once()
    {
        using var host = new HeadlessHost();
        var go = new Node("go");
        var first = go.Add<Marker>();
        var second = go.Add<Marker>();
        var fresh = TransUtil.Add<Marker>(go);
        // No frame runs between Add and this check, so both old components must be destroyed
        // inside the call and not at the end of a frame.
        Assert.True(first.Destroyed && second.Destroyed);
        Assert.Single(go.Components);
        Assert.Same(fresh, go.Get<Marker>());
        Assert.Null(TransUtil.Add<Marker>(null));
    }

    [Fact]
    public void CreateDontSaveGo_makes_a_persistent_node_on_the_stage()
    {
        using var host = new HeadlessHost();
        // No stage is passed in; the node lands on the stage of the host created above, so a host
        // has to exist before this call.
        var go = TransUtil.CreateDontSaveGo("[PoolGo]");
        Assert.True(go.PersistAcrossScenes);
        Assert.Same(go, host.Stage.Find("[PoolGo]"));
        Assert.Equal(Vector2.Zero, go.LocalPosition);
    }

    [Fact]
    public void ClearChild_destroys_every_child()
    {
        using var host = new HeadlessHost();
        var parent = new Node("p");
        var a = parent.CreateChild("a");
        parent.CreateChild("b");
        parent.ClearChild();
        Assert.Equal(0, parent.ChildCount);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Rectangle_chores()
    {
        var parent = new Node("p") { SizeDelta = new Vector2(100, 50) };
        var n = parent.CreateChild("n", new Vector2(10, 10));
        n.SetSizeDeltaX(30);
        n.SetSizeDeltaY(40);
        Assert.Equal(new Vector2(30, 40), n.SizeDelta);
        n.SetAnchorPos(1, 2);
        // Setting one axis keeps the other: x stays 1 while y goes from 2 to 5.
        n.SetAnchorPosY(5);
        Assert.Equal(new Vector2(1, 5), n.AnchoredPosition);
        ((Node?)null).SetAnchorPosX(3); // nothing to move

        // The node was 30 by 40; stretched over its parent it takes the parent's 100 by 50.
        TransUtil.FullTransform(n);
        Assert.Equal(new Vector2(100, 50), n.Size);

        var src = new Node("src");
        // The first argument receives the placement and the second supplies it.
        TransUtil.SyncRectTransform(src, Moved("dest"));
        Assert.Equal((new Vector2(3, 4), new Vector2(2, 2), 90f), (src.LocalPosition, src.LocalScale, src.LocalRotation));
        src.Identify();
        Assert.Equal((Vector2.Zero, Vector2.One, 0f), (src.LocalPosition, src.LocalScale, src.LocalRotation));
    }
}
