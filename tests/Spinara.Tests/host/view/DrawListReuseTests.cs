using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host.View;

/// <summary>
/// What lets the window skip work: telling that a frame's draw list is what is already on screen, and where the
/// top screen's opaque backdrop hides everything drawn before it.
/// </summary>
public class DrawListReuseTests
{
    /// <summary>
    /// Has a size but no pixels. Two of equal size are still different objects, which the texture
    /// change relies on.
    /// </summary>
    sealed class FakeTexture(int width, int height) : ITexture
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
    }

    /// <summary>
    /// Keeps hold of the parts that a change touches. The caller disposes Host.
    /// </summary>
    sealed class Scene
    {
        public readonly HeadlessHost Host = new();
        public readonly Node Panel;
        public readonly RectShape Shape;
        public readonly TextView Label;
        public readonly Sprite Picture = Sprite.FromTexture("pic", new FakeTexture(64, 64));

        public Scene()
        {
            Panel = Host.Stage.CreateChild("panel", new Vector2(300, 200));
            Shape = Panel.Add(new RectShape { Color = new Color(0.2f, 0.4f, 0.6f) });
            Label = Panel.CreateChild("label", new Vector2(200, 40)).Add(new TextView { Text = "120", FontSize = 20 });
            Panel.CreateChild("pic", new Vector2(64, 64)).Add(new ImageView { Sprite = Picture });
        }
    }

    /// <summary>
    /// These names must match the cases in the test's switch. A name without a case changes
    /// nothing, which suits "none", but any other would then fail as an expected difference.
    /// </summary>
    public static TheoryData<string> Changes => ["none", "equal text, new string", "move", "colour", "text", "alpha", "sprite texture", "sprite region", "hide"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_the_same_only_when_it_would_draw_the_same_pixels(string change)
    {
        var scene = new Scene();
        using var host = scene.Host;
        // Compared after the second recording, so this list has to keep its content while the next
        // one is recorded.
        var before = host.RecordDrawList();
        switch (change)
        {
            // Built from characters to get another string object with equal content, so comparing
            // references would wrongly report a change.
            case "equal text, new string": scene.Label.Text = new string(['1', '2', '0']); break;
            case "move": scene.Panel.AnchoredPosition += new Vector2(0, 1); break;
            case "colour": scene.Shape.Color = new Color(0.2f, 0.4f, 0.61f); break;
            case "text": scene.Label.Text = "121"; break;
            case "alpha": scene.Panel.Alpha = 0.9f; break;
            // Same size as the old texture, so nothing but the texture's identity differs.
            case "sprite texture": scene.Picture.Texture = new FakeTexture(64, 64); break;
            case "sprite region": scene.Picture.Source = new RectF(0, 0, 32, 32); break;
            case "hide": scene.Label.Node.SetActive(false); break;
        }
        var after = host.RecordDrawList();
        var same = change is "none" or "equal text, new string";
        Assert.Equal(same, after.SameAs(before));
        Assert.Equal(same, before.SameAs(after));
    }

    static readonly Vector2 sCanvas = DesignCanvas.Size;

    /// <summary>Builds a stage from a short description: "hall" (a card under everything), then layers.</summary>
    static DrawList Layers(HeadlessHost host, params string[] layers)
    {
        // Made first, so it is drawn first and sits at index 0 of the list.
        var hall = host.Stage.CreateChild("hall", new Vector2(400, 300));
        hall.Add(new RectShape { Color = Color.White });
        // A clip layer replaces this parent, so the layers named after it become its children and
        // are cut by it.
        Node parent = host.Stage;
        foreach (var layer in layers)
        {
            switch (layer)
            {
                case "opaque":
                    parent.CreateChild("backdrop", sCanvas).Add(new RectShape { Color = new Color(0, 0, 0.3f) });
                    break;
                case "translucent":
                    parent.CreateChild("dim", sCanvas).Add(new RectShape { Color = new Color(0, 0, 0, 0.5f) });
                    break;
                case "rounded":
                    parent.CreateChild("card", sCanvas).Add(new RectShape { Color = Color.Black, CornerRadius = 20 });
                    break;
                case "rotated":
                    // Half as large again as the canvas, yet the test expects no start here: a
                    // rotated rectangle is not accepted as cover.
                    var turned = parent.CreateChild("turned", sCanvas * 1.5f);
                    turned.LocalRotation = 10;
                    turned.Add(new RectShape { Color = Color.Black });
                    break;
                case "upper half":
                case "lower half":
                    var band = parent.CreateChild(layer, new Vector2(sCanvas.X, sCanvas.Y / 2));
                    // Shifts a half-height band by a quarter of the height from the middle. With a
                    // height of 100 the upper band is centred at 25 and spans 0 to 50, so the two
                    // bands meet without a gap.
                    band.AnchoredPosition = new Vector2(0, (layer == "upper half" ? 1 : -1) * sCanvas.Y / 4);
                    band.Add(new RectShape { Color = Color.Black });
                    break;
                case "gradient":
                    parent.CreateChild("gradient", sCanvas).Add(new ImageView
                    {
                        Sprite = Sprite.Procedural("grad", sCanvas, static (in SpritePaintArgs a) =>
                        {
                            // The corners run around the rectangle, two black and then two white.
                            // All four are opaque, so the blend between them hides what lies
                            // below.
                            var r = a.Rect;
                            a.List.AddQuad(a.World, new(r.XMin, r.YMin), new(r.XMax, r.YMin), new(r.XMax, r.YMax), new(r.XMin, r.YMax),
                                Color.Black, Color.Black, Color.White, Color.White);
                        }),
                    });
                    break;
                case "small clip":
                case "wide clip":
                    var clip = parent.CreateChild(layer, layer == "small clip" ? new Vector2(200, 200) : sCanvas * 2);
                    clip.Add<ClipRect>();
                    parent = clip;
                    break;
                case "label":
                    parent.CreateChild("label", new Vector2(100, 40)).Add(new TextView { Text = "x", FontSize = 20 });
                    break;
            }
        }
        return host.RecordDrawList();
    }

    /// <summary>
    /// Null means that nothing may be skipped. Two bands that follow each other cover the canvas
    /// together, and drawing starts at the first of them; a label between them breaks the pair. An
    /// opaque layer inside a clip counts when the clip is larger than the canvas. Translucent
    /// layers before or after a full backdrop do not move the start.
    /// </summary>
    [Theory]
    [InlineData("backdrop", "opaque")]
    [InlineData("backdrop", "opaque", "label")]
    [InlineData("backdrop", "translucent", "opaque", "translucent")]
    [InlineData("upper half", "upper half", "lower half")]
    [InlineData("Quad", "gradient")]
    [InlineData("backdrop", "wide clip", "opaque")]
    [InlineData(null, "translucent")]
    [InlineData(null, "rounded")]
    [InlineData(null, "rotated")]
    [InlineData(null, "upper half")]
    [InlineData(null, "upper half", "label", "lower half")]
    [InlineData(null, "small clip", "opaque")]
    public void Drawing_starts_at_the_last_opaque_backdrop_over_the_whole_canvas(string? startsAt, params string[] layers)
    {
        using var host = new HeadlessHost();
        var list = Layers(host, layers);
        var first = list.FirstVisible();
        if (startsAt == null) Assert.Equal(-1, first);
        else
        {
            // Index 0 is the hall card, so a start above 0 proves that something is left out.
            Assert.True(first > 0, $"starts at {first}");
            Assert.Equal(startsAt, list[first].Node?.Name ?? list[first].Kind.ToString()); // a painted quad names no node
            // The hall's card is under it, so it is left out.
            Assert.Equal("hall", list[0].Node?.Name);
        }
    }

    /// <summary>
    /// A part of the window drawn again starts at the last shape that paints all of it: a rounded panel whose
    /// solid body holds the part (clear of its corners, or inside their arcs), else the backdrop.
    /// </summary>
    [Theory]
    // The panel spans -200..200 × -150..150 with corners of 40: its arcs' centres are at ±160, ±110.
    [InlineData("panel", "opaque", -100, -60, 100, 60)]
    [InlineData("panel", "opaque", -150, 100, 150, 149)] // along the top edge, between the corners' columns
    [InlineData("panel", "opaque", -190, -60, 190, 60)] // across the middle, between the corners' rows
    [InlineData("panel", "opaque", 100, 60, 175, 125)] // into the top-right corner, inside its arc
    [InlineData("backdrop", "opaque", 100, 60, 190, 140)] // into the corner, beyond its arc
    [InlineData("backdrop", "opaque", 100, 60, 250, 100)] // past the panel's side
    [InlineData("backdrop", "translucent", -100, -60, 100, 60)]
    [InlineData("backdrop", "clipped", -100, -60, 100, 60)] // a clip cuts the panel short
    [InlineData("bands", "bands", -100, -60, 100, 60)] // two halves that meet
    public void A_part_of_the_canvas_starts_at_the_last_shape_that_paints_all_of_it(string startsAt, string panel,
        float x0, float y0, float x1, float y1)
    {
        using var host = new HeadlessHost();
        host.Stage.CreateChild("backdrop", sCanvas).Add(new RectShape { Color = new Color(0, 0, 0.3f) });
        Node parent = host.Stage;
        if (panel == "clipped")
        {
            parent = host.Stage.CreateChild("clip", new Vector2(400, 100));
            parent.Add<ClipRect>();
        }
        if (panel == "bands")
        {
            foreach (var (name, y) in new[] { ("bands", 75f), ("lower", -75f) })
            {
                var band = host.Stage.CreateChild(name, new Vector2(400, 150));
                band.AnchoredPosition = new Vector2(0, y);
                band.Add(new RectShape { Color = Color.Black });
            }
        }
        else
        {
            var color = panel == "translucent" ? new Color(0, 0, 0, 0.8f) : Color.Black;
            parent.CreateChild("panel", new Vector2(400, 300)).Add(new RectShape { Color = color, CornerRadius = 40 });
        }
        // Something drawn over the panel: the part still starts under it.
        host.Stage.CreateChild("item", new Vector2(50, 50)).Add(new RectShape { Color = new Color(1, 0, 0, 0.5f) });
        var list = host.RecordDrawList();
        var first = list.FirstVisible(new RectF(x0, y0, x1 - x0, y1 - y0));
        Assert.Equal(startsAt, list[first].Node?.Name);
        // The whole canvas still starts at the backdrop.
        Assert.Equal("backdrop", list[list.FirstVisible()].Node?.Name);
    }
}
