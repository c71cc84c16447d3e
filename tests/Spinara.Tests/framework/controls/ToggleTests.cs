/*
 * Checks UToggle alone and inside a UToggleGroup, with clicks sent through the headless host. The
 * Toggle helper builds a clickable node with an off face, an on face and, if asked, a sliding
 * cursor. A group gathers the toggles among its children, so the tests create the toggles first,
 * then add the group and run a frame before reading its list or states. Results are read from
 * isOn, from the active faces and from the click events, which carry the node, an index and the
 * new state.
 */
using System.Numerics;
using Spinara.Host;
using Velbo;

namespace Spinara.Tests.Framework.Controls;

public class ToggleTests : ControlFixture
{
    UToggle Toggle(Node parent, string name, Vector2 at, bool withCursor)
    {
        var node = parent.CreateChild(name, new Vector2(120, 60));
        node.AnchoredPosition = at;
        node.Add(new RectShape { RaycastTarget = true });
        var toggle = node.Add<UToggle>();
        toggle.background = node.CreateChild("Off", new Vector2(120, 60));
        toggle.foreground = node.CreateChild("On", new Vector2(120, 60));
        if (withCursor)
        {
            var cursor = node.CreateChild("Cursor", new Vector2(40, 40));
            // Anchored at the left edge, the cursor has X = 0 when off and X = 120, the node's
            // width, when on.
            cursor.SetAnchor(new Vector2(0, 0.5f));
            cursor.Add(new RectShape());
            toggle.cursor = cursor;
        }
        return toggle;
    }

    [Fact]
    public void A_lone_toggle_flips_its_faces_at_once_and_ignores_clicks_while_the_cursor_slides()
    {
        var toggle = Toggle(mHost.Stage, "Sound", Vector2.Zero, withCursor: true);
        var reports = new List<bool>();
        toggle.click += (node, index, on) =>
        {
            Assert.Same(toggle.Node, node);
            Assert.Equal(0, index);
            reports.Add(on);
        };
        mHost.RunFrame();
        Assert.False(toggle.isOn);
        Assert.True(toggle.background!.ActiveSelf);
        Assert.Equal(0, toggle.cursor!.AnchoredPosition.X);

        ClickAt(toggle.Node, 0);
        // State, faces and report all change in the frame of the click; only the cursor takes
        // longer.
        Assert.True(toggle.isOn);
        Assert.True(toggle.foreground!.ActiveSelf);
        Assert.False(toggle.background.ActiveSelf);
        Assert.Equal([true], reports);

        // Past the click debounce but before the cursor arrives.
        mHost.RunFrame(0.33);
        ClickAt(toggle.Node, 0);
        Assert.True(toggle.isOn);
        // The click during the slide is discarded, not kept for later: the state flips again only
        // on the next click below.
        Assert.Equal([true], reports);

        mHost.RunSeconds(0.4); // the cursor has arrived, and the last accepted click is 0.3 s behind
        Assert.Equal(120, toggle.cursor.AnchoredPosition.X, 3);
        ClickAt(toggle.Node, 0);
        Assert.False(toggle.isOn);
        Assert.Equal([true, false], reports);
        // The way back is a slide as well, so it needs time before the cursor can be read at 0.
        mHost.RunSeconds(0.5);
        Assert.Equal(0, toggle.cursor.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_group_with_first_select_opens_on_its_second_toggle_and_a_click_switches_the_others_off()
    {
        var group = mHost.Stage.CreateChild("Tabs", new Vector2(600, 100));
        group.CreateChild("Label"); // not a toggle: skipped, but it still counts as a child position
        var toggles = new[]
        {
            Toggle(group, "A", new Vector2(-200, 0), false),
            Toggle(group, "B", new Vector2(0, 0), false),
            Toggle(group, "C", new Vector2(200, 0), false),
        };
        var tabs = group.Add(new UToggleGroup { firstSelect = true });
        var calls = new List<(string, int, bool)>();
        tabs.click += (node, index, on) => calls.Add((node.Name, index, on));
        mHost.RunFrame();

        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));
        // Two numberings are in play: index on the toggle is its child position, so the label at 0
        // shifts it to 1, 2, 3, while the index in the click report below is the position in the
        // list, starting at 0.
        Assert.Equal([1, 2, 3], toggles.Select(t => t.index));
        Assert.Same(toggles[2], tabs.getList()[2]);
        calls.Clear();

        ClickAt(toggles[2].Node, 0);
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        Assert.Equal([false, false, true], toggles.Select(t => t.foreground!.ActiveSelf));
        // Each toggle in the group reports in list order, not just those that changed: A was off
        // already and still reports false.
        Assert.Equal([("A", 0, false), ("B", 1, false), ("C", 2, true)], calls);

        // Already on: nothing happens.
        calls.Clear();
        ClickAt(toggles[2].Node, 0.5);
        Assert.Empty(calls);
    }

    [Fact]
    public void Switching_one_toggle_off_through_the_group_switches_all_the_others_on()
    {
        var group = mHost.Stage.CreateChild("Tabs", new Vector2(600, 100));
        var toggles = new[]
        {
            Toggle(group, "A", new Vector2(-200, 0), false), Toggle(group, "B", Vector2.Zero, false),
            Toggle(group, "C", new Vector2(200, 0), false),
        };
        var tabs = group.Add(new UToggleGroup { firstSelect = true });
        mHost.RunFrame();
        // The group gives the others the opposite state of the one named. B was on from the first
        // selection; switching it off by its list position 1 turns A and C on.
        tabs.NotifyOff(1);
        Assert.Equal([true, false, true], toggles.Select(t => t.isOn));
    }

    /// <summary>
    /// The first selection takes the second toggle, which does not exist with none or one. The
    /// group still fills its list and logs a warning rather than an error.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_group_too_small_for_the_first_selection_logs_and_carries_on(int count)
    {
        var group = mHost.Stage.CreateChild("Tabs", new Vector2(600, 100));
        for (var i = 0; i < count; i++) Toggle(group, "T" + i, Vector2.Zero, false);
        var tabs = group.Add(new UToggleGroup { firstSelect = true });
        mHost.RunFrame();
        Assert.Equal(count, tabs.getList().Count);
        Assert.Contains(mHost.Log.Warnings, w => w.Contains("no first selection"));
        Assert.Empty(mHost.Log.Errors);
    }
}
