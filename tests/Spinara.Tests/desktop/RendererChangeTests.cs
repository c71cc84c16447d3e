using System.Numerics;
using Raylib_cs;
using Spinara.Desktop;
using Spinara.Host;
using Spinara.Host.Headless;
using Color = Spinara.Host.Color;

namespace Spinara.Tests.Desktop;

/// <summary>The parts of the window a frame has to draw again: where its draw list differs from the one on screen.</summary>
public class RendererChangeTests
{
    // The design canvas at half size: 360 × 640 pixels, no bars.
    const int kW = 360, kH = 640;

    // Only the geometry is used: no window, no fonts.
    static RaylibRenderer NewRenderer() => new(null!);

    static ChangedRegions Diff(DrawList before, DrawList after)
    {
        var regions = new ChangedRegions();
        var changed = NewRenderer().Changed(before, after, kW, kH, regions);
        Assert.Equal(regions.Count > 0, changed);
        return regions;
    }

    static (float X0, float Y0, float X1, float Y1) Edges(Rectangle r) => (r.X, r.Y, r.X + r.Width, r.Y + r.Height);

    static bool Inside(Rectangle r, float x0, float y0, float x1, float y1) =>
        r.X <= x0 && r.Y <= y0 && r.X + r.Width >= x1 && r.Y + r.Height >= y1;

    /// <summary>True when one of the rectangles holds the window box from (x0, y0) to (x1, y1).</summary>
    static bool Covered(ChangedRegions regions, float x0, float y0, float x1, float y1)
    {
        foreach (var r in regions.Rects)
            if (Inside(r, x0, y0, x1, y1)) return true;
        return false;
    }

    static Node Square(Node parent, string name, float side, Vector2 at, Color? color = null)
    {
        var node = parent.CreateChild(name, new Vector2(side, side));
        node.AnchoredPosition = at;
        node.Add(new RectShape { Color = color ?? new Color(1, 0, 0) });
        return node;
    }

    static (HeadlessHost Host, Node Moving) Scene(bool backdrop)
    {
        var host = new HeadlessHost();
        var under = host.Stage.CreateChild("under", new Vector2(100, 100));
        under.Add(new RectShape { Color = Color.White });
        if (backdrop) host.Stage.CreateChild("backdrop", DesignCanvas.Size).Add(new RectShape { Color = Color.Black });
        var moving = Square(host.Stage, "moving", 40, Vector2.Zero);
        return (host, backdrop ? under : moving);
    }

    [Fact]
    public void A_moved_shape_redraws_its_old_and_new_place_only()
    {
        var (host, moving) = Scene(backdrop: false);
        using var _ = host;
        var before = host.RecordDrawList(new DrawList());
        Assert.Equal(0, Diff(before, host.RecordDrawList(new DrawList())).Count);

        moving.AnchoredPosition = new Vector2(100, 0);
        var regions = Diff(before, host.RecordDrawList(new DrawList()));
        // 40 design px = 20 window px, centred at x 180 then 230; 2 px of margin each way. The two places are near
        // enough to be drawn in one pass.
        Assert.Equal(1, regions.Count);
        Assert.Equal((170f - 2, 310f - 2, 240f + 2, 330f + 2), Edges(regions.Rects[0]));
    }

    [Fact]
    public void A_change_under_the_backdrop_redraws_nothing_and_a_new_command_its_place()
    {
        var (host, under) = Scene(backdrop: true);
        using var _ = host;
        var before = host.RecordDrawList(new DrawList());
        under.AnchoredPosition = new Vector2(50, 0);
        Assert.Equal(0, Diff(before, host.RecordDrawList(new DrawList())).Count);

        // A 20 × 20 square inserted before the last shape, 200 design px left of the centre: its place only.
        var added = Square(host.Stage, "more", 20, new Vector2(-200, 0));
        added.SiblingIndex = host.Stage.Children.Count - 2;
        var regions = Diff(before, host.RecordDrawList(new DrawList()));
        Assert.Equal(1, regions.Count);
        Assert.Equal((75f - 2, 315f - 2, 85f + 2, 325f + 2), Edges(regions.Rects[0]));
    }

    [Fact]
    public void A_shape_that_comes_or_goes_under_the_backdrop_redraws_nothing()
    {
        var (host, _) = Scene(backdrop: true);
        using var __ = host;
        var before = host.RecordDrawList(new DrawList());
        // Under the backdrop: the backdrop's place in the list moves, what shows does not.
        Square(host.Stage, "hidden", 30, new Vector2(60, 60)).SiblingIndex = 0;
        var after = host.RecordDrawList(new DrawList());
        Assert.NotEqual(before.FirstVisible(), after.FirstVisible());
        Assert.Equal(0, Diff(before, after).Count);
        Assert.Equal(0, Diff(after, before).Count);
    }

    /// <summary>
    /// A title that pulses at the top and an item that bobs at the bottom, a whole board of shapes between them,
    /// and a twinkle that comes and goes in the middle of the list: only the three places are drawn again, not the
    /// board between them, and not everything after the twinkle in the list.
    /// </summary>
    [Theory]
    [InlineData("moves")]
    [InlineData("twinkle comes")]
    [InlineData("twinkle goes")]
    public void Changes_far_apart_redraw_each_place_and_not_what_lies_between(string twinkle)
    {
        using var host = new HeadlessHost();
        var stage = host.Stage;
        stage.CreateChild("backdrop", DesignCanvas.Size).Add(new RectShape { Color = new Color(0.1f, 0, 0.2f) });
        var title = Square(stage, "title", 40, new Vector2(0, 560));
        var board = stage.CreateChild("board", new Vector2(600, 800));
        board.Add(new RectShape { Color = new Color(0.3f, 0.1f, 0.5f) });
        for (var i = 0; i < 60; i++) Square(board, "cell" + i, 30, new Vector2(-250 + i % 10 * 50, -300 + i / 10 * 100), Color.White);
        var bob = Square(stage, "bob", 40, new Vector2(0, -560));
        Node? star = null;
        if (twinkle == "twinkle goes") star = Square(board, "star", 10, new Vector2(100, 0), Color.White);
        // The twinkle sits in the middle of the board's cells in draw order.
        if (star != null) star.SiblingIndex = 30;
        var before = host.RecordDrawList(new DrawList());

        title.AnchoredPosition += new Vector2(0, 4);
        bob.AnchoredPosition += new Vector2(0, 4);
        if (twinkle == "twinkle comes")
        {
            star = Square(board, "star", 10, new Vector2(100, 0), Color.White);
            star.SiblingIndex = 30;
        }
        if (twinkle == "twinkle goes") star!.SetActive(false);
        var regions = Diff(before, host.RecordDrawList(new DrawList()));

        // Window pixels: design / 2, y down from the top. The title is at y 40, the bob at y 600, the star at x 230.
        Assert.True(Covered(regions, 170, 29, 190, 51), "the title");
        Assert.True(Covered(regions, 170, 589, 190, 611), "the bob");
        if (twinkle != "moves") Assert.True(Covered(regions, 227, 317, 233, 323), "the twinkle");
        Assert.Equal(twinkle == "moves" ? 2 : 3, regions.Count);
        // Three small places: a few hundred pixels each, against 230,400 for the whole window.
        Assert.True(regions.Area < 2_500, $"{regions.Area} pixels drawn again");
    }

    [Fact]
    public void A_change_inside_a_clip_redraws_only_what_the_clip_shows()
    {
        using var host = new HeadlessHost();
        host.Stage.CreateChild("backdrop", DesignCanvas.Size).Add(new RectShape { Color = Color.Black });
        var window = host.Stage.CreateChild("window", new Vector2(100, 100));
        window.Add<ClipRect>();
        // A long strip scrolling through a small window, as reel symbols or a marquee do.
        var strip = window.CreateChild("strip", new Vector2(1000, 60));
        strip.Add(new RectShape { Color = Color.White });
        var before = host.RecordDrawList(new DrawList());
        strip.AnchoredPosition = new Vector2(-7, 0);
        var regions = Diff(before, host.RecordDrawList(new DrawList()));
        Assert.Equal(1, regions.Count);
        // The window spans 155..205 × 295..345 in window pixels; the strip only its middle rows.
        Assert.Equal((155f - 2, 305f - 2, 205f + 2, 335f + 2), Edges(regions.Rects[0]));
    }

    [Fact]
    public void A_clip_that_grows_redraws_what_it_now_shows()
    {
        using var host = new HeadlessHost();
        host.Stage.CreateChild("backdrop", DesignCanvas.Size).Add(new RectShape { Color = Color.Black });
        var window = host.Stage.CreateChild("window", new Vector2(100, 100));
        window.Add<ClipRect>();
        var picture = window.CreateChild("picture", new Vector2(300, 300));
        picture.Add(new RectShape { Color = Color.White });
        var before = host.RecordDrawList(new DrawList());
        window.SizeDelta = new Vector2(160, 160);
        var regions = Diff(before, host.RecordDrawList(new DrawList()));
        // The picture's commands are the same; the clip around them is not. Its new rectangle: 140..220 × 280..360.
        Assert.True(Covered(regions, 140, 280, 220, 360), string.Join(" ", regions.Rects.ToArray()));
    }

    [Fact]
    public void A_transparent_shape_redraws_nothing_when_it_changes()
    {
        using var host = new HeadlessHost();
        host.Stage.CreateChild("backdrop", DesignCanvas.Size).Add(new RectShape { Color = Color.Black });
        // A full-window hit area of no colour, as panels use to take the taps under them.
        var mask = host.Stage.CreateChild("mask", DesignCanvas.Size);
        mask.Add(new RectShape { Color = new Color(0, 0, 0, 0) });
        var before = host.RecordDrawList(new DrawList());
        mask.SetActive(false);
        Assert.Equal(0, Diff(before, host.RecordDrawList(new DrawList())).Count);
        mask.SetActive(true);
        mask.LocalScale = new Vector2(2, 2);
        Assert.Equal(0, Diff(before, host.RecordDrawList(new DrawList())).Count);
    }

    [Fact]
    public void A_screen_that_moves_all_over_redraws_every_shape_s_old_and_new_place()
    {
        using var host = new HeadlessHost();
        host.Stage.CreateChild("backdrop", DesignCanvas.Size).Add(new RectShape { Color = Color.Black });
        var panel = host.Stage.CreateChild("panel", DesignCanvas.Size);
        var places = new List<Vector2>();
        for (var i = 0; i < 200; i++)
        {
            var at = new Vector2(-340 + i % 20 * 36, -600 + i / 20 * 120);
            Square(panel, "s" + i, 20, at, Color.White);
            places.Add(at);
        }
        var before = host.RecordDrawList(new DrawList());
        // Sliding in: every command moves, so nothing matches again after the first.
        panel.AnchoredPosition = new Vector2(0, 6);
        var regions = Diff(before, host.RecordDrawList(new DrawList()));
        Assert.True(regions.Count <= ChangedRegions.kMax);
        foreach (var at in places)
        {
            // The square's old and new place in window pixels (10 × 10, then 3 px higher).
            var x = (at.X + 360) / 2;
            var y = (640 - at.Y) / 2;
            Assert.True(Covered(regions, x - 5, y - 5 - 3, x + 5, y + 5), $"the square at {at}");
        }
    }
}

/// <summary>How the changed boxes of a frame become a few rectangles to draw again.</summary>
public class ChangedRegionsTests
{
    static ChangedRegions New(float w = 1000, float h = 1000)
    {
        var r = new ChangedRegions();
        r.Clear(new Rectangle(0, 0, w, h));
        return r;
    }

    [Theory]
    // Overlapping boxes, and touching ones, are one rectangle.
    [InlineData(10, 10, 50, 50, 30, 30, 80, 80, 1)]
    [InlineData(10, 10, 50, 50, 50, 10, 90, 50, 1)]
    // Close, with little between them: cheaper in one pass.
    [InlineData(10, 10, 50, 50, 60, 10, 100, 50, 1)]
    // Far apart: two passes.
    [InlineData(10, 10, 50, 50, 10, 900, 50, 940, 2)]
    [InlineData(10, 10, 50, 50, 900, 10, 940, 50, 2)]
    public void Boxes_are_merged_only_when_that_costs_less_than_a_pass(float ax0, float ay0, float ax1, float ay1,
        float bx0, float by0, float bx1, float by1, int expected)
    {
        var r = New();
        r.Add(new Vector2(ax0, ay0), new Vector2(ax1, ay1));
        r.Add(new Vector2(bx0, by0), new Vector2(bx1, by1));
        Assert.Equal(expected, r.Count);
        var a = (ax1 - ax0) * (ay1 - ay0);
        var b = (bx1 - bx0) * (by1 - by0);
        // Never less than the boxes; when kept apart, exactly them.
        if (expected == 2) Assert.Equal(a + b, r.Area);
        else Assert.True(r.Area >= Math.Max(a, b) && r.Area <= a + b + ChangedRegions.kPassPixels, $"{r.Area}");
    }

    [Fact]
    public void A_merge_that_reaches_another_rectangle_takes_it_in()
    {
        var r = New();
        r.Add(new Vector2(0, 0), new Vector2(40, 40));
        r.Add(new Vector2(100, 0), new Vector2(140, 40));
        Assert.Equal(2, r.Count);
        // A box between them joins the first, and that the second: one rectangle.
        r.Add(new Vector2(30, 0), new Vector2(110, 40));
        Assert.Equal(1, r.Count);
        Assert.Equal(new Rectangle(0, 0, 140, 40), r.Rects[0]);
    }

    [Fact]
    public void With_no_room_left_a_box_joins_the_rectangle_it_grows_least()
    {
        var r = New(4000, 4000);
        var boxes = new List<(Vector2 Min, Vector2 Max)>();
        for (var i = 0; i < ChangedRegions.kMax + 5; i++)
        {
            var at = new Vector2(i % 4 * 1000, i / 4 * 1000);
            boxes.Add((at, at + new Vector2(20, 20)));
            r.Add(at, at + new Vector2(20, 20));
        }
        Assert.Equal(ChangedRegions.kMax, r.Count);
        foreach (var (min, max) in boxes)
        {
            var covered = false;
            foreach (var rect in r.Rects)
                covered |= rect.X <= min.X && rect.Y <= min.Y && rect.X + rect.Width >= max.X && rect.Y + rect.Height >= max.Y;
            Assert.True(covered, $"{min}");
        }
    }

    [Fact]
    public void Boxes_are_cut_to_the_drawn_part_and_rounded_out_to_whole_pixels()
    {
        var r = New(100, 100);
        r.Add(new Vector2(-500, -500), new Vector2(-10, -10));
        Assert.Equal(0, r.Count);
        r.Add(new Vector2(-50, 10.4f), new Vector2(20.2f, 30.6f));
        Assert.Equal(new Rectangle(0, 10, 21, 21), r.Rects[0]);
        r.Clear(new Rectangle(0, 0, 100, 100));
        Assert.Equal(0, r.Count);
    }
}
