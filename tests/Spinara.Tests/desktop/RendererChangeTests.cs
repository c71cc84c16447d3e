using System.Numerics;
using Spinara.Desktop;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Desktop;

/// <summary>The part of the window a frame has to draw again: where its draw list differs from the one on screen.</summary>
public class RendererChangeTests
{
    // The design canvas at half size: 360 × 640 pixels, no bars.
    const int kW = 360, kH = 640;

    // Only the geometry is used: no window, no fonts.
    static RaylibRenderer NewRenderer() => new(null!);

    static (HeadlessHost Host, Node Moving) Scene(bool backdrop)
    {
        var host = new HeadlessHost();
        var under = host.Stage.CreateChild("under", new Vector2(100, 100));
        under.Add(new RectShape { Color = Color.White });
        if (backdrop) host.Stage.CreateChild("backdrop", DesignCanvas.Size).Add(new RectShape { Color = Color.Black });
        var moving = host.Stage.CreateChild("moving", new Vector2(40, 40));
        moving.Add(new RectShape { Color = new Color(1, 0, 0) });
        return (host, backdrop ? under : moving);
    }

    [Fact]
    public void A_moved_shape_redraws_its_old_and_new_place_only()
    {
        var (host, moving) = Scene(backdrop: false);
        using var _ = host;
        var before = host.RecordDrawList(new DrawList());
        Assert.Null(NewRenderer().Changed(before, host.RecordDrawList(new DrawList()), kW, kH));

        moving.AnchoredPosition = new Vector2(100, 0);
        var r = NewRenderer().Changed(before, host.RecordDrawList(new DrawList()), kW, kH)!.Value;
        // 40 design px = 20 window px, centred at x 180 then 230; 2 px of margin each way.
        Assert.Equal(170 - 2, r.X, 2);
        Assert.Equal(240 + 2, r.X + r.Width, 2);
        Assert.Equal(310 - 2, r.Y, 2);
        Assert.Equal(330 + 2, r.Y + r.Height, 2);
    }

    [Fact]
    public void A_change_under_the_backdrop_redraws_nothing_and_a_new_command_its_place()
    {
        var (host, under) = Scene(backdrop: true);
        using var _ = host;
        var before = host.RecordDrawList(new DrawList());
        under.AnchoredPosition = new Vector2(50, 0);
        Assert.Null(NewRenderer().Changed(before, host.RecordDrawList(new DrawList()), kW, kH));

        // A 20 × 20 square inserted before the last shape, 200 design px left of the centre: its place only.
        var added = host.Stage.CreateChild("more", new Vector2(20, 20));
        added.AnchoredPosition = new Vector2(-200, 0);
        added.Add(new RectShape());
        added.SiblingIndex = host.Stage.Children.Count - 2;
        var r = NewRenderer().Changed(before, host.RecordDrawList(new DrawList()), kW, kH)!.Value;
        Assert.Equal((75f - 2, 315f - 2, 10f + 4, 10f + 4), (r.X, r.Y, r.Width, r.Height));
    }
}
