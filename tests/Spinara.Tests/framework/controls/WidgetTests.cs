/*
 * Checks widgets and input listeners by building nodes on a headless stage, feeding them pointer
 * moves, presses or property changes, and reading back what the listeners reported. Listeners are
 * attached to a node through a static Get, and their callbacks append to local lists that the
 * assertions compare. A frame is run after the nodes are built and before pointer input, so the
 * order of build, frame, input, frame, assert matters in the pointer tests.
 */
using System.Numerics;
using Spinara.Host;
using Velbo;

namespace Spinara.Tests.Framework.Controls;

public sealed class WidgetTests : ControlFixture
{
    [Fact]
    public void Slider_follows_a_press_and_a_drag_along_its_width_and_the_listener_reports_each_value()
    {
        var node = Button("Slider", new Vector2(200, 40));
        var slider = node.Add(new USlider { MinValue = 0, MaxValue = 10, WholeNumbers = true });
        var values = new List<float>();
        // Subscribing before the first frame and the drag makes values[0] the value set by the
        // press itself.
        UValueListener.Get(slider).floatChanged += values.Add;
        mHost.RunFrame();

        // The node is centred on the origin: x = -40 is 30 % along, beyond +100 the right end.
        mHost.Drag(new Vector2(-40, 0), new Vector2(300, 0), 4);
        mHost.RunFrames(6);

        // The node spans -100 to +100, so the press at -40 lies 60 of 200 units along: 0.3 of the
        // range 0 to 10 gives 3.
        Assert.Equal(3f, values[0]);
        Assert.Equal(10f, values[^1]);
        Assert.Equal(10f, slider.Value);
        // The silent setter moves the value from 10 to 4, so the assignment after it finds an
        // equal value. Neither step raises an event, which is why the last reported value is still
        // 10.
        slider.SetValueWithoutNotify(4);
        slider.Value = 4; // unchanged: not reported
        Assert.Equal(10f, values[^1]);
    }

    [Fact]
    public void The_listener_reports_text_input_and_drop_down_changes_and_prefers_the_text_input()
    {
        var inputNode = mHost.Stage.CreateChild("Input");
        var input = inputNode.Add<UInputField>();
        inputNode.Add<Dropdown>(); // a text input comes first in the lookup order
        var texts = new List<string>();
        var numbers = new List<float>();
        var listener = UValueListener.Get(inputNode);
        listener.strChanged += texts.Add;
        listener.floatChanged += numbers.Add;

        var dropNode = mHost.Stage.CreateChild("Drop");
        var drop = dropNode.Add(new Dropdown { Options = ["a", "b", "c"] });
        var picks = new List<float>();
        UValueListener.Get(dropNode).floatChanged += picks.Add;
        mHost.RunFrame();

        input.Text = "hello";
        inputNode.Get<Dropdown>()!.Options.Add("x");
        inputNode.Get<Dropdown>()!.Value = 1;
        drop.Value = 2;
        // Index 9 clamps to 2, the value already held, so picks keeps its single entry.
        drop.Value = 9; // clamped to the last option: no change

        Assert.Equal(["hello"], texts);
        Assert.Empty(numbers);
        Assert.Equal([2f], picks);
    }

    [Fact]
    public void The_second_text_input_puts_the_caret_after_the_text_on_release_and_the_first_does_not()
    {
        var plain = Button("Plain", at: new Vector2(-300, 0)).Add(new UInputField { Text = "abcdef" });
        var moving = Button("Moving", at: new Vector2(300, 0)).Add(new UInputField2 { Text = "abcdef" });
        mHost.RunFrame();

        mHost.Click(plain.Node);
        mHost.Click(moving.Node);
        mHost.RunFrame();

        // Both fields get the same click on a six-character text; the caret stays at 0 in the
        // first and goes to 6 in the second.
        Assert.Equal((0, 6), (plain.CaretPosition, moving.CaretPosition));
        moving.Text = "ab"; // the caret never points past the text
        Assert.Equal(2, moving.CaretPosition);
    }

    [Fact]
    public void A_raw_image_shows_its_whole_texture_at_the_texture_size()
    {
        var image = mHost.Stage.CreateChild("Raw").Add<URawImage>();
        var texture = new SizeOnlyTexture(64, 32);
        image.texture = texture;
        image.SetNativeSize();

        Assert.Same(texture, image.Sprite!.Texture);
        Assert.Equal(new Vector2(64, 32), image.Node.Size);
        image.texture = null;
        // Clearing the texture must clear the sprite built around it too, or the image would go on
        // showing the old one.
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void Three_d_listener_logs_the_missing_shape_and_ignores_presses_over_the_interface()
    {
        var world = mHost.Stage.CreateChild("Crate");
        // The tag 7 is given on this first lookup. The second lookup passes none, returns the same
        // listener and leaves the tag as it was, as the reported values show later.
        var listener = UThreeDListener.Get(world, 7);
        Assert.Same(listener, UThreeDListener.Get(world));
        // One matching error after two lookups: finding the existing listener does not log again.
        Assert.Single(mHost.Log.Errors, e => e.Contains(UThreeDListener.kNoCollider));
        var downs = new List<int>();
        var ups = new List<int>();
        listener.onDown += (_, tag) => downs.Add(tag);
        listener.onUp += (_, tag) => ups.Add(tag);
        var button = Button("Over", at: new Vector2(0, 300));
        mHost.RunFrame();

        mHost.PointerMove(new Vector2(500, -500)); // nothing there
        mHost.RunFrame();
        // The mouse handlers are called by hand, after a frame has run with the pointer at its new
        // place.
        listener.OnMouseDown();
        listener.OnMouseUp();

        mHost.PointerMove(HeadlessCentre(button)); // over a button
        mHost.RunFrame();
        listener.OnMouseDown();
        mHost.PointerMove(new Vector2(500, -500));
        mHost.RunFrame();
        listener.OnMouseUp(); // the down was over the interface: no up either

        // Two downs and two ups were sent, but the pair begun over the button adds nothing, so
        // each list holds the first 7 alone.
        Assert.Equal([7], downs);
        Assert.Equal([7], ups);
    }

    static Vector2 HeadlessCentre(Node node) => Spinara.Host.Headless.HeadlessHost.CentreOf(node);
}
