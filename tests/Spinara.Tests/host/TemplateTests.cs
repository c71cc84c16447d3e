/*
 * Checks that a template runs its builder for each copy and then adjusts the node it gets back:
 * name, placement and parent. The builder deliberately sets values that the template must
 * override, and a counting component shows when creation happens.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host;

public class TemplateTests
{
    sealed class Counter : Component
    {
        /// <summary>
        /// A count rather than a flag, so that a second OnCreate on the same component would show
        /// up as 2.
        /// </summary>
        public int Creations;
        protected internal override void OnCreate() => Creations++;
    }

    /// <summary>
    /// Position, scale and rotation are set away from their defaults so the reset is visible, while
    /// the size (100, 50) must be kept. The name "built" must give way to "card".
    /// </summary>
    static readonly Template sCard = new("card", parent =>
    {
        var n = parent.CreateChild("built", new Vector2(100, 50));
        n.AnchoredPosition = new Vector2(7, 8);
        n.LocalScale = new Vector2(2, 2);
        n.LocalRotation = 45;
        n.Add<Counter>();
        n.CreateChild("label");
        return n;
    });

    [Fact]
    public void Each_copy_is_built_anew_named_like_the_template_with_placement_reset()
    {
        using var host = new HeadlessHost();
        var a = sCard.Instantiate(host.Stage);
        var b = sCard.Instantiate(host.Stage);
        Assert.NotSame(a, b);
        Assert.Equal("card", a.Name);
        Assert.Same(host.Stage, a.Parent);
        Assert.Equal(Vector2.Zero, a.AnchoredPosition);
        Assert.Equal(Vector2.One, a.LocalScale);
        Assert.Equal(0f, a.LocalRotation);
        Assert.Equal(new Vector2(100, 50), a.Size);
        Assert.NotNull(a.Find("label"));
        Assert.Equal(1, a.Get<Counter>()!.Creations);
    }

    [Fact]
    public void An_inactive_copy_creates_no_component_until_it_is_activated()
    {
        using var host = new HeadlessHost();
        var copy = sCard.Instantiate(host.Stage, active: false);
        Assert.False(copy.ActiveSelf);
        Assert.Same(host.Stage, copy.Parent);
        // The component is already attached by the builder, yet OnCreate has not run;
        // SetActive(true) is what triggers it, once.
        var counter = copy.Get<Counter>()!;
        Assert.Equal(0, counter.Creations);
        copy.SetActive(true);
        Assert.Equal(1, counter.Creations);
    }

    [Fact]
    public void A_builder_returning_a_loose_node_gets_it_hung_under_the_parent()
    {
        using var host = new HeadlessHost();
        // This builder ignores the parent it is handed, so only Instantiate can attach the node to
        // the stage.
        var t = new Template("loose", _ => new Node("x"));
        var n = t.Instantiate(host.Stage);
        Assert.Same(host.Stage, n.Parent);
        Assert.Equal("loose", n.Name);
    }
}
