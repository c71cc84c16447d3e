/*
 * Checks which node HitTester.Hit returns for a point on the stage, whose origin is its centre.
 * The tests place overlapping, nested, rotated or clipped boxes and probe points chosen just
 * inside or outside an edge. A null result means that no pointer target was found. Most of the
 * nodes come from the shared Box fixture, which attaches the shape that makes a node a target; a
 * node made with CreateChild alone only groups or clips.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;
using static Spinara.Tests.Host.View.ViewFixtures;

namespace Spinara.Tests.Host.View;

public class HitTestTests
{
    [Fact]
    public void Front_most_sibling_is_hit_first()
    {
        using var host = new HeadlessHost();
        var back = Box(host.Stage, "back", new Vector2(200, 200));
        var front = Box(host.Stage, "front", new Vector2(100, 100));
        Assert.Same(front, HitTester.Hit(host.Stage, Vector2.Zero));
        // The front box reaches 50 from the centre and the back one 100, so x = 80 lies on the
        // back box alone.
        Assert.Same(back, HitTester.Hit(host.Stage, new Vector2(80, 0)));
        front.MoveToBack();
        Assert.Same(back, HitTester.Hit(host.Stage, Vector2.Zero));
    }

    [Fact]
    public void A_child_is_in_front_of_its_parent()
    {
        using var host = new HeadlessHost();
        var parent = Box(host.Stage, "parent", new Vector2(200, 200));
        var child = Box(parent, "child", new Vector2(50, 50));
        Assert.Same(child, HitTester.Hit(host.Stage, Vector2.Zero));
        Assert.Same(parent, HitTester.Hit(host.Stage, new Vector2(90, 90)));
    }

    /// <summary>
    /// The box covers -50 up to but not including 50 on both axes, so two boxes that share an edge
    /// can't both claim a point on it.
    /// </summary>
    [Theory]
    [InlineData(-50f, -50f, true)]   // min corner is inside
    [InlineData(49.99f, 49.99f, true)]
    [InlineData(50f, 0f, false)]     // max edges are outside
    [InlineData(0f, 50f, false)]
    [InlineData(-50.01f, 0f, false)]
    public void Rectangles_are_half_open(float x, float y, bool hit)
    {
        using var host = new HeadlessHost();
        var box = Box(host.Stage, "box", new Vector2(100, 100));
        Assert.Equal(hit ? box : null, HitTester.Hit(host.Stage, new Vector2(x, y)));
    }

    [Fact]
    public void Rotated_and_scaled_nodes_are_hit_in_their_own_space()
    {
        using var host = new HeadlessHost();
        var holder = host.Stage.CreateChild("holder", new Vector2(10, 10));
        holder.AnchoredPosition = new Vector2(100, 0);
        holder.LocalScale = new Vector2(2, 2);
        var bar = Box(holder, "bar", new Vector2(100, 10));
        bar.LocalRotation = 90; // stands up: 20 wide, 200 tall in design space
        Assert.Same(bar, HitTester.Hit(host.Stage, new Vector2(100, 90)));
        Assert.Same(bar, HitTester.Hit(host.Stage, new Vector2(109, -90)));
        // This point would be inside if the rotation were ignored: unrotated, the bar would span x
        // from 0 to 200. Standing up, it spans x from 90 to 110 and y from -100 to 100, which also
        // puts y = 101 below just outside.
        Assert.Null(HitTester.Hit(host.Stage, new Vector2(180, 0)));
        Assert.Null(HitTester.Hit(host.Stage, new Vector2(100, 101)));
        // The top-down placement agrees with the node's own matrix.
        var centre = HeadlessHost.CentreOf(bar);
        Assert.Equal(100f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);
    }

    [Fact]
    public void Clip_rect_cuts_off_hits_outside_it()
    {
        using var host = new HeadlessHost();
        var viewport = host.Stage.CreateChild("viewport", new Vector2(100, 100));
        viewport.Add<ClipRect>();
        var wide = Box(viewport, "wide", new Vector2(400, 50));
        Assert.Same(wide, HitTester.Hit(host.Stage, new Vector2(40, 0)));
        // The point is well inside the wide box, which reaches x = 200, but outside the viewport,
        // which ends at 50. The viewport has no shape, so nothing else can take the hit.
        Assert.Null(HitTester.Hit(host.Stage, new Vector2(150, 0)));
    }

    [Fact]
    public void Non_blocking_inactive_and_non_target_nodes_are_passed_through()
    {
        using var host = new HeadlessHost();
        var back = Box(host.Stage, "back", new Vector2(300, 300));
        var group = host.Stage.CreateChild("group", new Vector2(300, 300));
        var front = Box(group, "front", new Vector2(100, 100));
        Assert.Same(front, HitTester.Hit(host.Stage, Vector2.Zero));

        // The flag is set on the group but has to let points through its child as well. Each
        // switch below is restored before the next one, so that every check tests one cause alone.
        group.BlocksInput = false;
        Assert.Same(back, HitTester.Hit(host.Stage, Vector2.Zero));
        group.BlocksInput = true;

        front.SetActive(false);
        Assert.Same(back, HitTester.Hit(host.Stage, Vector2.Zero));
        front.SetActive(true);

        front.Get<RectShape>()!.RaycastTarget = false;
        Assert.Same(back, HitTester.Hit(host.Stage, Vector2.Zero));
        front.Get<RectShape>()!.RaycastTarget = true;

        // Transparent still blocks.
        front.Alpha = 0;
        front.Get<RectShape>()!.Color = Color.Clear;
        // Neither a node alpha of 0 nor a clear colour removes the target, although a node with
        // alpha 0 draws nothing. An invisible node can therefore serve as an input blocker.
        Assert.Same(front, HitTester.Hit(host.Stage, Vector2.Zero));
        Assert.True(host.Input.IsPointerOverUi);
    }
}
