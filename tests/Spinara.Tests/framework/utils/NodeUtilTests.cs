/*
 * Checks three node helpers on a headless host: copying a node from a template, switching on
 * raycasts, and turning the pointer into a world point. The host's stage, error log, pointer,
 * frame step and random source take the platform's place. xUnit makes a new instance per test, so
 * each test has its own host, released in Dispose.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Utils;

public class NodeUtilTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void Template_copies_get_a_reset_placement_and_an_empty_template_is_logged()
    {
        var template = new Template("Card", parent =>
        {
            // The child's name, position and scale all differ from the values checked below, so
            // the checks pass only if the copy takes the template's name and its placement is
            // reset.
            var n = parent.CreateChild("ignored");
            n.LocalPosition = new Vector2(40, 50);
            n.LocalScale = new Vector2(2, 2);
            return n;
        });
        var copy = TransUtil.InstatiateOne(template, mHost.Stage)!;
        Assert.Equal("Card", copy.Name);
        Assert.Equal(Vector2.Zero, copy.LocalPosition);
        Assert.Equal(Vector2.One, copy.LocalScale);
        Assert.False(copy.PersistAcrossScenes);
        Assert.True(TransUtil.InstatiateDontSave(template, mHost.Stage)!.PersistAcrossScenes);

        Assert.Null(TransUtil.InstatiateOne(null, mHost.Stage));
        Assert.Contains(mHost.Log.Errors, e => e.Contains(" InstatiateOne pPrefab == null"));
    }

    [Fact]
    public void AddRaycastTarget_switches_on_the_graphic_of_the_node_only()
    {
        var withGraphic = mHost.Stage.CreateChild("a");
        var shape = withGraphic.Add(new RectShape());
        UIUtil.AddRaycastTarget(withGraphic);
        UIUtil.AddRaycastTarget(mHost.Stage.CreateChild("b")); // no graphic: nothing to do
        UIUtil.AddRaycastTarget(null);
        Assert.True(shape.RaycastTarget);
    }

    [Fact]
    public void A_pointer_outside_the_canvas_is_replaced_by_a_random_point_inside_it()
    {
        var target = mHost.Stage.CreateChild("t");
        target.LocalZ = 3;
        mHost.PointerMove(new Vector2(100, 900)); // above the canvas top (640)
        mHost.RunFrame();
        mHost.Random = new ScriptedRandom(1000);

        var p = GameUtil.MousePositionToWorld(target);

        // The scripted 1000 gives y = 1000 - 640 = 360, replacing the pointer's 900. x equals the
        // pointer's 100, and z is the target's LocalZ.
        Assert.Equal(new Vector3(100, 1000 - 640, 3), p);
    }
}
