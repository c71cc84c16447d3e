/*
 * Pins the layout arithmetic of Node: how anchors, pivot, anchored position and size delta give a
 * size and a local position, and how these combine with rotation and scale into world space. Most
 * tests start from a 720x1280 root and add children to it. The y axis points up, and local
 * positions are measured from the root's centre, so its corners lie at (-360, -640) and (360,
 * 640). Sibling order, re-parenting and lookup by path are covered too.
 */
using System.Numerics;
using Spinara.Host;

namespace Spinara.Tests.Host;

public class NodeLayoutTests
{
    /// <summary>
    /// Compares by distance with a small tolerance, since rotation brings rounding errors that
    /// exact equality would reject.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    static Node Parent()
    {
        var root = new Node("root") { SizeDelta = new Vector2(720, 1280) };
        return root;
    }

    /// <summary>
    /// Size is the parent's size times the anchor span, plus sizeDelta. In the last row the width
    /// is 720 * 1 - 20 = 700 and the height 1280 * 0 + 80 = 80; the pivot sits at the middle of the
    /// bottom edge raised by 10, so y is -640 + 10 = -630.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored, sizeDelta → size, local position of the pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50, 100, 50, 10, 20)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0, 0, 100, 50, 100, 50, -360, -640)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5, -5, 100, 50, 100, 50, 355, 635)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 720, 1280, 0, 0)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 10, -20, 80, 700, 80, 0, -630)]
    public void Anchors_pivot_and_size_resolve_against_the_parent(float aminX, float aminY, float amaxX, float amaxY,
        float px, float py, float ax, float ay, float sx, float sy, float wantW, float wantH, float wantX, float wantY)
    {
        var parent = Parent();
        var n = parent.CreateChild("n");
        n.AnchorMin = new Vector2(aminX, aminY);
        n.AnchorMax = new Vector2(amaxX, amaxY);
        n.Pivot = new Vector2(px, py);
        n.AnchoredPosition = new Vector2(ax, ay);
        n.SizeDelta = new Vector2(sx, sy);
        Assert.Equal(new Vector2(wantW, wantH), n.Size);
        Near(new Vector2(wantX, wantY), n.LocalPosition);
        // Writing the local position must read back unchanged under each anchor and pivot
        // combination above.
        n.LocalPosition = new Vector2(1, 2);
        Near(new Vector2(1, 2), n.LocalPosition);
    }

    [Fact]
    public void Stretch_fills_the_parent_and_local_rect_is_around_the_pivot()
    {
        var parent = Parent();
        var n = parent.CreateChild("n");
        n.Stretch();
        n.Pivot = new Vector2(0, 1);
        Assert.Equal(new Vector2(720, 1280), n.Size);
        // With the pivot at the top left, the rectangle runs right from 0 to 720 and down from 0
        // to -1280.
        Assert.Equal(new RectF(0, -1280, 720, 1280), n.LocalRect);
        Near(new Vector2(-360, 640), n.LocalPosition);
    }

    [Fact]
    public void World_position_round_trips_through_rotated_and_scaled_parents()
    {
        var root = Parent();
        var a = root.CreateChild("a");
        a.AnchoredPosition = new Vector2(100, 50);
        a.LocalRotation = 90;
        a.LocalScale = new Vector2(2, 2);
        var b = a.CreateChild("b");
        b.AnchoredPosition = new Vector2(10, 0);
        // 10 along a's x axis, which points up after a quarter turn, doubled.
        Near(new Vector2(100, 70), b.WorldPosition);
        // The setter has to undo the parent's rotation, scale and offset; WorldToLocal of the
        // parent then gives the same local position independently.
        b.WorldPosition = new Vector2(-30, 15);
        Near(new Vector2(-30, 15), b.WorldPosition);
        var back = Vector2.Transform(b.WorldPosition, a.WorldToLocal);
        Near(b.LocalPosition, back);
    }

    [Fact]
    public void Re_parenting_can_keep_the_world_position()
    {
        var root = Parent();
        var a = root.CreateChild("a");
        a.AnchoredPosition = new Vector2(100, 100);
        a.LocalRotation = -30;
        var c = root.CreateChild("c");
        c.AnchoredPosition = new Vector2(5, -7);
        var before = c.WorldPosition;
        c.SetParent(a, keepWorldPosition: true);
        Near(before, c.WorldPosition);
        Assert.Same(a, c.Parent);
        c.SetParent(root);
        // Coming back to root places c after a, its only other child, hence index 1.
        Assert.Equal(1, c.SiblingIndex);
    }

    [Fact]
    public void World_rect_bounds_a_rotated_rectangle()
    {
        var root = Parent();
        var n = root.CreateChild("n", new Vector2(100, 50));
        n.LocalRotation = 90;
        var r = n.WorldRect;
        // A quarter turn swaps 100x50 into 50x100 around the centred pivot, so the lowest corner
        // is (-25, -50).
        Near(new Vector2(-25, -50), new Vector2(r.XMin, r.YMin));
        Near(new Vector2(50, 100), r.Size);
    }

    [Fact]
    public void Sibling_order_and_find()
    {
        var root = Parent();
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        var c = root.CreateChild("c");
        // Front means last in Children, and back means index 0.
        a.MoveToFront();
        Assert.Equal([b, c, a], root.Children);
        a.MoveToBack();
        Assert.Equal(0, a.SiblingIndex);
        var deep = b.CreateChild("x").CreateChild("y");
        // Find takes a path that starts below the node it is called on, while FindDeep searches
        // descendants by name alone; Path includes the root's own name.
        Assert.Same(deep, root.Find("b/x/y"));
        Assert.Same(deep, root.FindDeep("y"));
        Assert.Null(root.Find("b/nope"));
        Assert.Equal("root/b/x/y", deep.Path);
    }
}
