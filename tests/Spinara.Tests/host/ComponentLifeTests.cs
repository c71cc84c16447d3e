/*
 * Checks the order and timing of component callbacks as nodes are activated, re-parented, removed
 * and destroyed on a HeadlessHost. Two probe components do the recording: Steps logs callbacks by
 * name and can run an action from inside create or frame, and Named writes into one list shared by
 * several nodes so that their order can be compared. Create and enable are logged while a
 * component is being added to an active node, before any frame runs; first, frame and late need
 * RunFrame or RunFrames. The expected logs therefore come from counting frames.
 */
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host;

public class ComponentLifeTests
{
    sealed class Steps : Component
    {
        public readonly List<string> Log = [];
        public Action<Steps>? OnFrameDo;
        public Action<Steps>? OnCreateDo;
        protected internal override void OnCreate()
        {
            // The entry goes in before the hook, so callbacks that the hook sets off, such as
            // destroy, land after create in the log.
            Log.Add("create");
            OnCreateDo?.Invoke(this);
        }
        protected internal override void OnEnable() => Log.Add("enable");
        protected internal override void OnDisable() => Log.Add("disable");
        protected internal override void OnFirstFrame() => Log.Add("first");
        protected internal override void OnFrame()
        {
            Log.Add("frame");
            OnFrameDo?.Invoke(this);
        }
        protected internal override void OnLate() => Log.Add("late");
        protected internal override void OnDestroy() => Log.Add("destroy");
        protected internal override void OnAppPause(bool paused) => Log.Add(paused ? "pause" : "resume");
    }

    [Fact]
    public void Create_runs_inside_the_first_activation_only()
    {
        using var host = new HeadlessHost();
        var node = new Node("n");
        // The node has no parent or component yet, so Add later finds it inactive and OnCreate is
        // put off until SetActive(true).
        node.SetActive(false);
        node.SetParent(host.Stage);
        var s = node.Add<Steps>();
        Assert.Empty(s.Log);
        node.SetActive(true);
        Assert.Equal(["create", "enable"], s.Log);
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(["create", "enable", "disable", "enable"], s.Log);
    }

    [Fact]
    public void First_frame_runs_in_the_next_first_frame_phase_then_frame_and_late_steps()
    {
        using var host = new HeadlessHost();
        var s = host.Stage.CreateChild("n").Add<Steps>();
        host.RunFrames(2);
        Assert.Equal(["create", "enable", "first", "frame", "late", "frame", "late"], s.Log);
    }

    [Fact]
    public void Activated_before_the_first_frame_phase_it_starts_that_same_frame()
    {
        using var host = new HeadlessHost();
        Steps? s = null;
        // Input comes before FirstFrame, so a component made here is in time for frame 1's
        // first-frame phase; ??= makes the pass create it once only.
        host.Loop.Add(Phase.Input, 0, () => s ??= host.Stage.CreateChild("n").Add<Steps>());
        host.RunFrame();
        Assert.Equal(["create", "enable", "first", "frame", "late"], s!.Log);
    }

    [Fact]
    public void Activated_during_the_frame_phase_it_waits_for_the_next_frame()
    {
        using var host = new HeadlessHost();
        var spawner = host.Stage.CreateChild("spawner").Add<Steps>();
        Steps? late = null;
        // By the frame phase of frame 1 the first-frame phase is over, so the new component gets
        // only create and enable there. Frames 2 and 3 then add one first and two rounds of frame
        // and late, seven entries in all.
        spawner.OnFrameDo = _ => late ??= host.Stage.CreateChild("late").Add<Steps>();
        host.RunFrame(); // spawner's first frame; spawns during its frame step
        host.RunFrame();
        Assert.Equal(["create", "enable"], late!.Log[..2]);
        host.RunFrame();
        Assert.Equal(["create", "enable", "first", "frame", "late", "frame", "late"], late.Log);
    }

    [Fact]
    public void Inactive_nodes_get_no_steps_and_a_first_frame_missed_while_inactive_comes_later()
    {
        using var host = new HeadlessHost();
        var node = host.Stage.CreateChild("n");
        var s = node.Add<Steps>();
        node.SetActive(false); // before its first frame
        host.RunFrames(2);
        Assert.Equal(["create", "enable", "disable"], s.Log);
        // The first-frame call is still owed: reactivation logs enable again but not create, and
        // the next frame delivers first ahead of frame and late.
        node.SetActive(true);
        host.RunFrame();
        Assert.Equal(["create", "enable", "disable", "enable", "first", "frame", "late"], s.Log);
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_steps()
    {
        using var host = new HeadlessHost();
        var s = host.Stage.CreateChild("n").Add<Steps>();
        // Enabled works apart from node activity: no disable is logged and first still arrives,
        // while frame and late are withheld.
        s.Enabled = false;
        host.RunFrame();
        Assert.Equal(["create", "enable", "first"], s.Log);
    }

    [Fact]
    public void Destroying_during_the_frame_phase_takes_effect_at_once()
    {
        using var host = new HeadlessHost();
        var victimNode = host.Stage.CreateChild("victim");
        var killer = host.Stage.CreateChild("killer").Add<Steps>();
        var victim = victimNode.Add<Steps>();
        killer.OnFrameDo = _ => victimNode.Destroy();
        // The victim registered after the killer, so it would step after it in the same pass.
        host.RunFrame();
        // First-frame calls for both components are over before any frame step, so the victim has
        // first but no frame; disable and destroy are then logged inside the killer's step.
        Assert.Equal(["create", "enable", "first", "disable", "destroy"], victim.Log);
        Assert.True(victimNode.IsDestroyed);
        Assert.DoesNotContain(victimNode, host.Stage.Children);
        // The killer's hook calls Destroy again on the node already destroyed, and the log must
        // stay at five entries.
        host.RunFrame();
        Assert.Equal(5, victim.Log.Count);
    }

    [Fact]
    public void Destroy_runs_children_last_first_then_the_node_itself()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var root = host.Stage.CreateChild("root");
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        var b1 = b.CreateChild("b1");
        foreach (var n in new[] { root, a, b, b1 }) n.Add(new Named(n.Name, order));
        order.Clear();
        root.Destroy();
        // b goes before a because siblings go in reverse, and b1 before b because children go
        // before their parent. Each node finishes its disable and destroy pair before the next
        // begins.
        Assert.Equal(["b1-", "b1x", "b-", "bx", "a-", "ax", "root-", "rootx"], order);
        foreach (var n in new[] { root, a, b, b1 }) Assert.True(n.IsDestroyed);
        Assert.Null(root.Parent);
        Assert.DoesNotContain(root, host.Stage.Children);
    }

    [Fact]
    public void Removing_an_active_component_disables_it_before_destroying_it()
    {
        using var host = new HeadlessHost();
        var node = host.Stage.CreateChild("n");
        var s = node.Add<Steps>();
        node.Remove(s);
        Assert.Equal(["create", "enable", "disable", "destroy"], s.Log);
        Assert.Null(node.Get<Steps>());
    }

    [Fact]
    public void A_component_that_destroys_its_node_in_create_gets_no_enable()
    {
        using var host = new HeadlessHost();
        var node = host.Stage.CreateChild("n");
        // The hook is set before Add because Add on an active node runs OnCreate at once; setting
        // it afterwards would be too late.
        var s = new Steps { OnCreateDo = c => c.Node.Destroy() };
        node.Add(s);
        host.RunFrame();
        Assert.Equal(["create", "destroy"], s.Log);
    }

    [Fact]
    public void Re_parenting_under_an_inactive_branch_deactivates_and_back_reactivates()
    {
        using var host = new HeadlessHost();
        var off = host.Stage.CreateChild("off");
        off.SetActive(false);
        var on = host.Stage.CreateChild("on");
        var node = on.CreateChild("n");
        var child = node.CreateChild("c");
        var s = child.Add<Steps>();
        // The move changes only ActiveInHierarchy: the child's own ActiveSelf flag stays true,
        // which is why moving back reactivates it without a SetActive call.
        node.SetParent(off);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        node.SetParent(on);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["create", "enable", "disable", "enable"], s.Log);
        // child lies below on (on, n, c), so this move would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => on.SetParent(child));
    }

    [Fact]
    public void Activation_reaches_parents_first_and_deactivation_children_first()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var parent = host.Stage.CreateChild("p");
        var child = parent.CreateChild("c");
        parent.Add(new Named("p", order));
        child.Add(new Named("c", order));
        order.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c-", "p-", "p+", "c+"], order);
    }

    /// <summary>
    /// Writes its name plus a mark to the shared list: + for enable, - for disable, x for destroy.
    /// </summary>
    sealed class Named(string name, List<string> order) : Component
    {
        protected internal override void OnEnable() => order.Add(name + "+");
        protected internal override void OnDisable() => order.Add(name + "-");
        protected internal override void OnDestroy() => order.Add(name + "x");
    }

    [Fact]
    public void Pause_and_quit_reach_events_and_components()
    {
        using var host = new HeadlessHost();
        var s = host.Stage.CreateChild("n").Add<Steps>();
        var events = new List<string>();
        host.AppEvents.Pause += p => events.Add(p ? "pause" : "resume");
        host.AppEvents.Quit += () => events.Add("quit");
        host.Pause();
        host.Resume();
        // Quit on a running host pauses first, hence the second pause before quit. The component
        // sees that pause but no disable or destroy.
        host.Quit();
        Assert.Equal(["pause", "resume", "pause", "quit"], events);
        Assert.Equal(["create", "enable", "pause", "resume", "pause"], s.Log);
    }
}
