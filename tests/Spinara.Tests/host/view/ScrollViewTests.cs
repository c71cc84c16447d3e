/*
 * Checks a scroll view that moves its content by drag, inertia, wheel and normalized position.
 * Build makes the same viewport for each test, and one frame runs before any input is sent. The
 * content's anchored Y is 0 at the top and grows as it scrolls, up to content height less view
 * height plus bottom padding: 1000 - 300 = 700 without padding. NormalizedPosition.Y runs the
 * other way, from 1 at the top to 0 at the end.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;
using static Spinara.Tests.Host.View.ViewFixtures;

namespace Spinara.Tests.Host.View;

public class ScrollViewTests
{
    /// <summary>A 300-tall viewport over 1000-tall content whose top starts at the viewport's top.</summary>
    static (ScrollView view, Node content, ClickOnly rowClicks) Build(HeadlessHost host)
    {
        var viewport = Box(host.Stage, "viewport", new Vector2(200, 300));
        viewport.Add<ClipRect>();
        var content = viewport.CreateChild("content", new Vector2(200, 1000));
        // Anchor and pivot both sit at the top centre, so an anchored Y of 0 puts the content's
        // top edge on the viewport's. The expected offsets in the tests rely on this.
        content.SetAnchor(new Vector2(0.5f, 1));
        content.Pivot = new Vector2(0.5f, 1);
        var row = Box(content, "row", new Vector2(200, 100));
        row.SetAnchor(new Vector2(0.5f, 1));
        // The row's centre lies 150 below the content's top, which is the middle of the 300-tall
        // viewport while nothing is scrolled.
        row.AnchoredPosition = new Vector2(0, -150);
        var clicks = row.Add<ClickOnly>();
        var view = viewport.Add(new ScrollView { Content = content });
        return (view, content, clicks);
    }

    [Fact]
    public void Dragging_moves_the_content_and_a_flick_glides_then_settles()
    {
        using var host = new HeadlessHost();
        var (view, content, clicks) = Build(host);
        host.RunFrame();
        Assert.Equal(1f, view.NormalizedPosition.Y, 3);

        var changes = 0;
        view.ValueChanged += _ => changes++;
        // The drag covers 200 px in 5 steps of 40. The first step starts it, which leaves 160 px
        // for the content to follow.
        host.Drag(new Vector2(0, -100), new Vector2(0, 100), 5);
        host.RunFrames(6);
        Assert.Equal(0, clicks.Clicks); // the press on the row became a drag
        // The content follows the pointer from where the drag began (40 px above the press), then glides.
        var afterDrag = content.AnchoredPosition.Y;
        Assert.InRange(afterDrag, 160f, 200f);
        Assert.True(view.Velocity.Y > 0);

        host.RunFrames(5);
        Assert.True(content.AnchoredPosition.Y > afterDrag + 1, "inertia carries the content on");
        host.RunSeconds(5);
        // The glide has to end in a velocity of exactly zero, or the position would go on creeping
        // in the 10 frames below.
        Assert.Equal(0f, view.Velocity.Y);
        var settled = content.AnchoredPosition.Y;
        host.RunFrames(10);
        Assert.Equal(settled, content.AnchoredPosition.Y);
        Assert.InRange(settled, 0, 700);
        Assert.True(changes > 0);
    }

    [Fact]
    public void Dragged_past_the_end_it_stretches_then_springs_back_inside()
    {
        using var host = new HeadlessHost();
        var (view, content, _) = Build(host);
        host.RunFrame();
        host.Drag(new Vector2(0, 100), new Vector2(0, -100), 4); // pulls the top down, past the start
        host.RunFrames(5);
        var stretched = content.AnchoredPosition.Y;
        // The pointer pulls down by 200 px, so an offset between -200 and 0 shows that the content
        // gives way, but by less than the pointer moved.
        Assert.True(stretched < 0 && stretched > -200, $"rubber band, not a 1:1 move ({stretched})");
        host.RunSeconds(2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, view.NormalizedPosition.Y, 3);

        view.Elastic = false;
        // Four steps of 285 px leave 855 px after the one that starts the drag, more than the 700
        // available, so the end is certain to be reached.
        host.Drag(new Vector2(0, -140), new Vector2(0, 1000), 4);
        host.RunFrames(5);
        host.RunSeconds(3);
        Assert.Equal(700f, content.AnchoredPosition.Y, 1); // clamped at the bottom end
        Assert.Equal(0f, view.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void Wheel_and_normalized_position_move_within_bounds()
    {
        using var host = new HeadlessHost();
        var (view, content, _) = Build(host);
        host.RunFrame();
        host.Scroll(Vector2.Zero, -2); // wheel toward the player: content moves up
        host.RunFrame();
        // Two notches give 80, so one notch moves the content by 40 px.
        Assert.Equal(80f, content.AnchoredPosition.Y, 3);
        // Ten notches back would be 400 px where only 80 are left, so the content stops at the
        // top.
        host.Scroll(Vector2.Zero, 10);
        host.RunFrame();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);

        view.NormalizedPosition = new Vector2(0, 0.5f);
        // Half of the 700 px range. The position applies at once, with no frame in between.
        Assert.Equal(350f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, view.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void A_tap_on_a_row_inside_the_view_still_clicks()
    {
        using var host = new HeadlessHost();
        var (_, content, clicks) = Build(host);
        host.RunFrame();
        host.Click(content.Find("row")!);
        host.RunFrame();
        Assert.Equal(1, clicks.Clicks);
    }

    [Fact]
    public void Bottom_padding_lets_the_content_end_that_far_above_the_view_bottom_by_wheel_drag_and_position()
    {
        using var host = new HeadlessHost();
        var (view, content, _) = Build(host);
        view.BottomPadding = 120;
        host.RunFrame();
        // Far more notches than the range needs, so the result is the limit itself and not a wheel
        // distance.
        host.Scroll(Vector2.Zero, -100);
        host.RunFrame();
        Assert.Equal(820f, content.AnchoredPosition.Y, 3); // 1000 - 300 + 120
        Assert.Equal(0f, view.NormalizedPosition.Y, 3);

        view.NormalizedPosition = new Vector2(0, 1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        view.NormalizedPosition = new Vector2(0, 0.5f);
        // The padding is part of the range that the normalized position divides: half of 820 is
        // 410.
        Assert.Equal(410f, content.AnchoredPosition.Y, 3);

        view.Elastic = false;
        host.Drag(new Vector2(0, -140), new Vector2(0, 1000), 4);
        host.RunSeconds(3);
        Assert.Equal(820f, content.AnchoredPosition.Y, 1);
    }
}
