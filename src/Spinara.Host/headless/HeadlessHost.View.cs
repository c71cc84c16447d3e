using System.Numerics;
using System.Text;

namespace Spinara.Host.Headless;

/// <summary>Views, pointer injection and screen reading of the headless host.</summary>
public sealed partial class HeadlessHost
{
    // Samples waiting for later frames: index 0 is fed to the next input phase.
    readonly List<List<PointerSample>> mScheduled = [];
    DrawListBuilder? mDrawBuilder;

    public SpriteRegistry Sprites { get; private set; } = null!;
    public MonospaceTextMetrics TextMetrics { get; } = new();
    public InputDispatcher Input { get; private set; } = null!;
    public FakeAudio Audio { get; private set; } = null!;

    void InitView()
    {
        Sprites = new SpriteRegistry(Log);
        Audio = new FakeAudio(CoreClock);
        CoreLoop.Add(Phase.Input, PhaseOrder.Input - 1, FeedScheduledInput);
        Input = new InputDispatcher(Stage, CoreLoop, Log);
    }

    void FeedScheduledInput()
    {
        if (mScheduled.Count == 0) return;
        var now = mScheduled[0];
        mScheduled.RemoveAt(0);
        foreach (var s in now) Input.Enqueue(s);
    }

    List<PointerSample> Frame(int offset)
    {
        while (mScheduled.Count <= offset) mScheduled.Add([]);
        return mScheduled[offset];
    }

    /// <summary>Presses at a design-space point (y up, origin at the canvas centre) in the next frame.</summary>
    public void PointerDown(Vector2 at, int pointerId = 0) => Frame(0).Add(new(PointerSampleKind.Down, at, pointerId));

    public void PointerMove(Vector2 to, int pointerId = 0) => Frame(0).Add(new(PointerSampleKind.Move, to, pointerId));

    public void PointerUp(Vector2 at, int pointerId = 0) => Frame(0).Add(new(PointerSampleKind.Up, at, pointerId));

    /// <summary>A key pressed (and let go) before the next frame; its listeners hear it in that frame's input phase.</summary>
    public void PressKey(Key key) => Input.EnqueueKey(key);

    /// <summary>A wheel step of <paramref name="delta"/> at a point in the next frame.</summary>
    public void Scroll(Vector2 at, float delta) => Frame(0).Add(new(PointerSampleKind.Scroll, at, 0, delta));

    /// <summary>Presses and releases at the centre of the node's rectangle, both in the next frame.</summary>
    public void Click(Node node)
    {
        var at = CentreOf(node);
        PointerDown(at);
        PointerUp(at);
    }

    /// <summary>
    /// Presses at <paramref name="from"/> in the next frame, moves in equal steps over the following
    /// <paramref name="frames"/> frames and releases at <paramref name="to"/> in the last of them; run
    /// <paramref name="frames"/> + 1 frames to complete it.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames, int pointerId = 0)
    {
        frames = Math.Max(1, frames);
        Frame(0).Add(new(PointerSampleKind.Down, from, pointerId));
        for (var i = 1; i <= frames; i++)
            Frame(i).Add(new(PointerSampleKind.Move, Vector2.Lerp(from, to, i / (float)frames), pointerId));
        Frame(frames).Add(new(PointerSampleKind.Up, to, pointerId));
    }

    /// <summary>The design-space centre of a node's rectangle.</summary>
    public static Vector2 CentreOf(Node node) => Vector2.Transform(node.LocalRect.Center, node.LocalToWorld);

    /// <summary>The draw list of the stage as it would be rendered now.</summary>
    public DrawList RecordDrawList(DrawList? into = null)
    {
        into ??= new DrawList();
        mDrawBuilder ??= new DrawListBuilder(TextMetrics);
        mDrawBuilder.Build(Stage, into);
        return into;
    }

    /// <summary>Whether everything <paramref name="top"/> draws comes after (over) everything <paramref name="under"/>
    /// draws in the stage's draw list; false when either draws nothing.</summary>
    public bool DrawnOver(Node top, Node under)
    {
        var list = RecordDrawList();
        int firstTop = -1, lastUnder = -1;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Node is not { } node) continue;
            if (firstTop < 0 && (node == top || node.IsDescendantOf(top))) firstTop = i;
            if (node == under || node.IsDescendantOf(under)) lastUnder = i;
        }
        return firstTop >= 0 && lastUnder >= 0 && firstTop > lastUnder;
    }

    /// <summary>The first node on screen (active) whose text, without tags, contains <paramref name="text"/>.</summary>
    public Node? FindText(string text) => FindText(Stage, text);

    static Node? FindText(Node node, string text)
    {
        if (!node.ActiveInHierarchy) return null;
        foreach (var c in node.Components)
            if (c is TextView { Enabled: true } t && t.PlainText.Contains(text, StringComparison.Ordinal)) return node;
        foreach (var child in node.Children)
        {
            var found = FindText(child, text);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The screen as text: one line per node with its path, "on"/"off" (active in the hierarchy) and the
    /// plain text of its text views, e.g. <c>Stage/Hall/Title [on] "Lucky Hall"</c>.
    /// </summary>
    public string DumpScreen(bool includeInactive = true)
    {
        var sb = new StringBuilder();
        Dump(Stage, sb, includeInactive);
        return sb.ToString();
    }

    static void Dump(Node node, StringBuilder sb, bool includeInactive)
    {
        var active = node.ActiveInHierarchy;
        if (!active && !includeInactive) return;
        sb.Append(node.Path).Append(active ? " [on]" : " [off]");
        foreach (var c in node.Components)
            if (c is TextView t) sb.Append(" \"").Append(t.PlainText).Append('"');
        sb.Append('\n');
        foreach (var child in node.Children) Dump(child, sb, includeInactive);
    }
}
