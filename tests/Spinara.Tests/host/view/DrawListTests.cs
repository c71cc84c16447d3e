/*
 * Checks the draw commands that a headless host records for small node trees. Each test builds
 * nodes under the stage, attaches shapes, texts or images, calls RecordDrawList, and then reads
 * the list by index, so the position of a command is part of what is tested. Opacity, clipping and
 * placement come from the node tree, while colour and text come from the attached component.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host.View;

public class DrawListTests
{
    [Fact]
    public void Commands_follow_draw_order_with_multiplied_alpha_and_clips()
    {
        using var host = new HeadlessHost();
        var bg = host.Stage.CreateChild("bg", new Vector2(720, 1280));
        bg.Add(new RectShape { Color = new Color(0, 0, 1) });
        var panel = host.Stage.CreateChild("panel", new Vector2(400, 300));
        panel.Alpha = 0.5f;
        panel.Add(new RectShape { Color = new Color(1, 1, 1, 0.8f), CornerRadius = 20 });
        panel.Add<ClipRect>();
        var wheel = panel.CreateChild("wheel", new Vector2(100, 100));
        // The offset of 50 and the second alpha of 0.5 are what the sector's transform and colour
        // are checked against below.
        wheel.AnchoredPosition = new Vector2(50, 0);
        wheel.Alpha = 0.5f;
        wheel.Add(new SectorShape { Radius = 50, InnerRadius = 30, StartDeg = 0, EndDeg = 90 });
        var label = panel.CreateChild("label", new Vector2(200, 40));
        // The colour tag splits this text into two runs, and each run becomes a Text command of
        // its own, so "label" is expected twice.
        label.Add(new TextView { Text = "a<color=#FF0000>b</color>", FontSize = 20 });
        var off = panel.CreateChild("off", new Vector2(10, 10));
        off.Add(new RectShape());
        off.SetActive(false);
        var invisible = host.Stage.CreateChild("invisible", new Vector2(10, 10));
        invisible.Add(new RectShape());
        invisible.Alpha = 0;

        var list = host.RecordDrawList();
        var kinds = new List<string>();
        foreach (var c in list.Commands) kinds.Add($"{c.Kind}:{c.Node?.Name}");
        // The panel's own rectangle precedes PushClip, and PopClip follows the last child, so the
        // clip spans just the children. "off" and "invisible" are absent: an inactive node and one
        // with alpha 0 record nothing.
        Assert.Equal(["Rect:bg", "Rect:panel", "PushClip:panel", "Sector:wheel", "Text:label", "Text:label", "PopClip:panel"], kinds);

        // Alpha multiplies down the tree: 0.5 of the panel times 0.8 of the shape's colour gives
        // 0.4. The sector below gets 0.5 of the panel times 0.5 of the wheel, 0.25.
        Assert.Equal(0.4f, list[1].Color.A, 5);
        Assert.Equal(20f, list[1].CornerRadius);
        Assert.Equal(0.25f, list[3].Color.A, 5);
        // The sector is centred on its node, which sits 50 px right of the canvas centre.
        Assert.Equal(new Vector2(50, 0), Vector2.Transform(list[3].Rect.Center, list[3].World));
        Assert.Equal("a", list[4].Text);
        Assert.Equal(new Color(1, 0, 0, 0.5f), list[5].Color);
        // Centred line: "ab" is 20 wide, so "a" starts 10 left of the centre and "b" right at it.
        Assert.Equal(-10f, list[4].Rect.X, 4);
        Assert.Equal(0f, list[5].Rect.X, 4);
    }

    [Fact]
    public void Unknown_sprites_show_a_placeholder_and_log_once()
    {
        using var host = new HeadlessHost();
        var a = host.Sprites.Get("hall", "card_gold");
        var b = host.Sprites.Get("hall", "card_gold");
        Assert.Same(a, b);
        Assert.True(a.IsMissing);
        // Two lookups of the same missing sprite must leave one error, since the first result is
        // handed out again.
        Assert.Single(host.Log.Errors, e => e.Contains("card_gold"));

        var node = host.Stage.CreateChild("img", new Vector2(200, 100));
        var img = node.Add(new ImageView());
        img.SetSprite("hall", "card_gold");
        var list = host.RecordDrawList();
        // The missing sprite draws as two commands, an image and then its name as text, so a gap
        // in the art can be read on screen.
        Assert.Equal(DrawKind.Image, list[0].Kind);
        Assert.Equal(DrawKind.Text, list[1].Kind);
        Assert.Equal("card_gold", list[1].Text);

        host.Sprites.Register("hall", Sprite.Placeholder("coin", new Vector2(64, 48), Color.White));
        img.SetSprite("hall", "coin");
        img.SetNativeSize();
        // The node started at 200 x 100, so this holds only if SetNativeSize copied the sprite's
        // 64 x 48 onto it.
        Assert.Equal(new Vector2(64, 48), node.Size);
    }

    [Fact]
    public void Procedural_sprites_paint_commands_in_the_image_place()
    {
        using var host = new HeadlessHost();
        host.Sprites.Register("fx", Sprite.Procedural("star", new Vector2(10, 10),
            static (in SpritePaintArgs a) => a.List.AddRect(a.World, a.Rect, a.Tint)));
        var node = host.Stage.CreateChild("img", new Vector2(30, 20));
        node.Alpha = 0.5f;
        node.Add(new ImageView { Color = new Color(1, 0, 0) }).SetSprite("fx", "star");
        var list = host.RecordDrawList();
        Assert.Equal(1, list.Count);
        Assert.Equal(DrawKind.Rect, list[0].Kind);
        Assert.Equal(new Color(1, 0, 0, 0.5f), list[0].Color);
        // The painter gets the node's rectangle, not the sprite's own 10 x 10: a 30 x 20 node
        // centred on its origin runs from -15, -10.
        Assert.Equal(new RectF(-15, -10, 30, 20), list[0].Rect);
    }
}
