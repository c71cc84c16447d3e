/*
 * Checks three small controls: the tall-screen adapter, the value listener and the UControl life
 * cycle. The layout tests build nodes, add the component and run a frame, because the adapter does
 * its work then and not when it is added. The adapter depends on the static
 * GameConfig.isFullScreen, so each test sets that flag before running the frame.
 */
using System.Numerics;
using Spinara.Host;
using Velbo;

namespace Spinara.Tests.Framework.Controls;

public class PiecesTests : ControlFixture
{
    /// <summary>
    /// Each mode changes one value and leaves the other: Height adds 80 to the height (100 to 180),
    /// Pos adds -20 to Y (50 to 30). On an ordinary screen both stay as they were.
    /// </summary>
    [Theory]
    [InlineData(false, XAdapterType.Height, 100f, 50f)]
    [InlineData(true, XAdapterType.Height, 180f, 50f)]
    [InlineData(true, XAdapterType.Pos, 100f, 30f)]
    public void The_tall_screen_adapter_acts_only_on_tall_screens(bool tall, XAdapterType type, float height, float y)
    {
        GameConfig.isFullScreen = tall;
        var bar = mHost.Stage.CreateChild("Bar", new Vector2(720, 100));
        bar.AnchoredPosition = new Vector2(0, 50);
        bar.Add(new IphoneXAdapter { type = type, height = 80, pos = -20 });
        mHost.RunFrame();
        Assert.Equal(height, bar.Size.Y);
        Assert.Equal(y, bar.AnchoredPosition.Y);
    }

    [Fact]
    public void The_target_height_adapter_stretches_to_the_target()
    {
        GameConfig.isFullScreen = true;
        var panel = mHost.Stage.CreateChild("Panel", new Vector2(720, 1280));
        var top = panel.CreateChild("Top", new Vector2(300, 10));
        top.AnchoredPosition = new Vector2(0, 400);
        var bottom = panel.CreateChild("Bottom");
        bottom.AnchoredPosition = new Vector2(0, -200);
        top.Add(new IphoneXAdapter { type = XAdapterType.TargetHeight, targetTransform = bottom });
        mHost.RunFrame();
        // The new height is the distance between the two nodes, 400 - (-200) = 600; the old height
        // of 10 is replaced and the width is kept.
        Assert.Equal(new Vector2(300, 600), top.Size);
    }

    [Fact]
    public void The_value_listener_follows_a_toggle_and_a_scroll_view()
    {
        var node = mHost.Stage.CreateChild("Switch", new Vector2(120, 60));
        node.Add(new RectShape { RaycastTarget = true });
        var toggle = node.Add(new UToggle { background = node.CreateChild("Off"), foreground = node.CreateChild("On") });
        var flags = new List<bool>();
        UValueListener.Get(toggle).boolChanged += flags.Add;

        var view = mHost.Stage.CreateChild("View", new Vector2(400, 300));
        // Moved down so that the view, spanning -550 to -250, does not cover the switch at the
        // centre and take its clicks.
        view.AnchoredPosition = new Vector2(0, -400);
        view.Add(new RectShape { RaycastTarget = true });
        var content = view.CreateChild("Content", new Vector2(400, 900));
        content.SetAnchor(new Vector2(0.5f, 1));
        content.Pivot = new Vector2(0.5f, 1);
        var scroll = view.Add(new ScrollView { Content = content, Inertia = false });
        var positions = new List<Vector2>();
        UValueListener.Get(scroll).vec2Changed += positions.Add;
        mHost.RunFrame();

        // The clicks are half a second apart so that the second is not dropped as too close to the
        // first.
        ClickAt(node, 0, 0.5);
        Assert.Equal([true, false], flags);

        mHost.Drag(new Vector2(0, -450), new Vector2(0, -250), 5);
        mHost.RunFrames(6);
        Assert.NotEmpty(positions);
        // Normalized Y is 1 at the top. Dragging up by 200 of the 600 units of scroll room lowers
        // it.
        Assert.True(positions[^1].Y < 1);
    }

    sealed class Panel : UControl
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Recording ActiveSelf inside the notice is what proves the order: the node has already
        /// changed when the override runs.
        /// </summary>
        public override void OnShow() => Calls.Add("show:" + Node.ActiveSelf);
        public override void OnHide() => Calls.Add("hide:" + Node.ActiveSelf);
        public override void OnDispose() => Calls.Add("dispose");
    }

    [Fact]
    public void A_control_shows_and_hides_its_node_before_its_notice_and_disposes_when_destroyed()
    {
        var panel = mHost.Stage.CreateChild("P").Add<Panel>();
        panel.SetActive(false);
        panel.SetActive(true);
        panel.Node.Destroy();
        // Adding the control raises no show notice, and destroying an active one raises dispose
        // without a hide first.
        Assert.Equal(["hide:False", "show:True", "dispose"], panel.Calls);
    }
}
