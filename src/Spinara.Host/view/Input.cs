using System.Numerics;

namespace Spinara.Host;

/// <summary>The state of one pointer, handed to the handlers. One instance per pointer, reused.</summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }
    /// <summary>Design-space position (origin at the canvas centre, y up).</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous sample of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The node hit at the press.</summary>
    public Node? PressTarget { get; internal set; }
    /// <summary>The node that takes the drag (the nearest drag handler above the press target).</summary>
    public Node? DragTarget { get; internal set; }
    /// <summary>The node under the pointer at this sample.</summary>
    public Node? CurrentTarget { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>True from the press until a drag begins.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Wheel steps of a scroll sample; positive moves the content up the screen (wheel away).</summary>
    public float ScrollDelta { get; internal set; }
}

public interface IPointerDown { void OnPointerDown(PointerEvent e); }
public interface IPointerUp { void OnPointerUp(PointerEvent e); }
public interface IPointerClick { void OnPointerClick(PointerEvent e); }
public interface IBeginDrag { void OnBeginDrag(PointerEvent e); }
public interface IDrag { void OnDrag(PointerEvent e); }
public interface IEndDrag { void OnEndDrag(PointerEvent e); }
public interface IDrop { void OnDrop(PointerEvent e); }
public interface IScroll { void OnScroll(PointerEvent e, float delta); }

/// <summary>Keyboard keys as the hosts report them; each back-end maps its own key codes onto these.</summary>
public enum Key : byte
{
    None,
    Space, Enter, Escape, Backspace, Tab, Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

public interface IInput
{
    /// <summary>Whether the pointer (the mouse, or touch 0) is over a pointer target now.</summary>
    bool IsPointerOverUi { get; }
    Vector2 PointerPosition { get; }
    /// <summary>Movement in design pixels after which a press becomes a drag; 10.</summary>
    float DragThreshold { get; set; }

    /// <summary>
    /// Raised in the input phase, after the pointer samples, once for each key pressed since the last frame
    /// (a held key does not repeat). What a key does is the listener's business.
    /// </summary>
    event Action<Key>? KeyPressed;

    /// <summary>
    /// Queues a press and its release at a design-space point for the next input phase: a tap without a finger,
    /// such as a key pressing a button. It reaches exactly what a tap there would reach, leaves
    /// <see cref="PointerPosition"/> where it is and does not disturb a press of the mouse or a touch.
    /// </summary>
    void Tap(Vector2 at);
}

public enum PointerSampleKind : byte { Down, Move, Up, Scroll }

/// <summary>A raw pointer reading from a back-end, in design space (y up).</summary>
public readonly record struct PointerSample(PointerSampleKind Kind, Vector2 Position, int PointerId = 0, float ScrollDelta = 0);

/// <summary>Finds the front-most pointer target under a point.</summary>
public static class HitTester
{
    /// <summary>
    /// Walks the tree front to back (reverse draw order). A hit is an active, enabled <see cref="Graphic"/>
    /// with <see cref="Graphic.RaycastTarget"/> whose own rectangle (half-open) holds the point in its local
    /// space; the point must lie inside every ancestor <see cref="ClipRect"/>, and a node without
    /// <see cref="Node.BlocksInput"/> takes its whole subtree out. Opacity plays no part.
    /// </summary>
    public static Node? Hit(Node root, Vector2 point)
    {
        if (!root.ActiveInHierarchy) return null;
        for (var p = root.Parent; p != null; p = p.Parent)
            if (!p.BlocksInput) return null;
        var hasParent = root.Parent != null;
        var parentSize = hasParent ? root.Parent!.Size : Vector2.Zero;
        var parentPivot = hasParent ? root.Parent!.Pivot : Vector2.Zero;
        var parentWorld = hasParent ? root.Parent!.LocalToWorld : Matrix3x2.Identity;
        return Visit(root, point, parentWorld, parentSize, parentPivot, hasParent);
    }

    static Node? Visit(Node node, Vector2 point, in Matrix3x2 parentWorld, Vector2 parentSize, Vector2 parentPivot,
        bool hasParent)
    {
        if (!node.ActiveSelf || node.IsDestroyed || !node.BlocksInput) return null;
        var world = NodeMath.Local(node, parentSize, parentPivot, hasParent, out var size);
        if (hasParent) world *= parentWorld;
        var pivot = node.Pivot;
        var rect = NodeMath.Rect(size, pivot);
        var inside = false;
        var local = Vector2.Zero;
        if (Matrix3x2.Invert(world, out var inverse))
        {
            local = Vector2.Transform(point, inverse);
            inside = rect.Contains(local);
        }

        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ClipRect { Enabled: true, IsDestroyed: false } && !inside) return null;

        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Visit(children[i], point, world, size, pivot, true);
            if (hit != null) return hit;
        }
        if (!inside) return null;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { RaycastTarget: true, Enabled: true, IsDestroyed: false }) return node;
        return null;
    }
}

/// <summary>
/// Turns raw pointer samples into handler calls, in the input phase. Each event goes to every enabled handler
/// component of the nearest node, from the hit node upwards, that has one. A click comes on release when the
/// press's click handler is also the one under the release point and no drag began; a drag begins once the
/// pointer has moved beyond <see cref="DragThreshold"/> from the press and a drag handler exists. Queued key
/// presses follow the samples, to the <see cref="KeyPressed"/> listeners; a <see cref="Tap"/> is a press and
/// release of a pointer of its own.
/// </summary>
public sealed class InputDispatcher : IInput
{
    const int kMaxPointers = 8;
    /// <summary>The pointer of <see cref="Tap"/>: a slot of its own, apart from the mouse and the touches.</summary>
    public const int TapPointerId = -1;
    const int kTapSlot = kMaxPointers;

    enum Kind { Down, Up, Click, BeginDrag, Drag, EndDrag, Drop, Scroll }

    readonly Node mStage;
    readonly IHostLog mLog;
    readonly PointerEvent?[] mPointers = new PointerEvent?[kMaxPointers + 1];
    List<PointerSample> mQueue = [];
    List<PointerSample> mWorking = [];
    List<Key> mKeys = [];
    List<Key> mKeysWorking = [];
    Vector2 mLastPosition;

    public InputDispatcher(Node stage, IHostLoop loop, IHostLog log)
    {
        mStage = stage;
        mLog = log;
        loop.Add(Phase.Input, PhaseOrder.Input, Dispatch);
    }

    public float DragThreshold { get; set; } = 10f;
    public Vector2 PointerPosition => mLastPosition;
    public bool IsPointerOverUi => HitTester.Hit(mStage, mLastPosition) != null;

    public event Action<Key>? KeyPressed;

    /// <summary>Queues a sample for the next input phase.</summary>
    public void Enqueue(in PointerSample sample) => mQueue.Add(sample);

    /// <summary>Queues a key press for the next input phase.</summary>
    public void EnqueueKey(Key key)
    {
        if (key != Key.None) mKeys.Add(key);
    }

    public void Tap(Vector2 at)
    {
        mQueue.Add(new PointerSample(PointerSampleKind.Down, at, TapPointerId));
        mQueue.Add(new PointerSample(PointerSampleKind.Up, at, TapPointerId));
    }

    public int Pending => mQueue.Count + mKeys.Count;

    /// <summary>Handles every queued sample, in order, then every queued key. What they queue waits for the next phase.</summary>
    public void Dispatch()
    {
        (mWorking, mQueue) = (mQueue, mWorking);
        for (var i = 0; i < mWorking.Count; i++) Handle(mWorking[i]);
        mWorking.Clear();
        (mKeysWorking, mKeys) = (mKeys, mKeysWorking);
        for (var i = 0; i < mKeysWorking.Count; i++) RaiseKey(mKeysWorking[i]);
        mKeysWorking.Clear();
    }

    void RaiseKey(Key key)
    {
        var handlers = KeyPressed;
        if (handlers == null) return;
        try
        {
            handlers(key);
        }
        catch (Exception ex)
        {
            mLog.Error($"key {key} handler failed: {ex}");
        }
    }

    static int Slot(int id) => id == TapPointerId ? kTapSlot : (uint)id < kMaxPointers ? id : kMaxPointers - 1;

    PointerEvent Pointer(int id) => mPointers[Slot(id)] ??= new PointerEvent { PointerId = id };

    void Handle(in PointerSample s)
    {
        var e = Pointer(s.PointerId);
        e.Delta = s.Position - e.Position;
        e.Position = s.Position;
        e.ScrollDelta = 0;
        if (s.PointerId != TapPointerId) mLastPosition = s.Position;
        switch (s.Kind)
        {
            case PointerSampleKind.Down: Down(e); break;
            case PointerSampleKind.Move: Move(e); break;
            case PointerSampleKind.Up: Up(e); break;
            case PointerSampleKind.Scroll:
                e.ScrollDelta = s.ScrollDelta;
                e.CurrentTarget = HitTester.Hit(mStage, e.Position);
                Send(Find(e.CurrentTarget, Kind.Scroll), Kind.Scroll, e);
                break;
        }
    }

    void Down(PointerEvent e)
    {
        if (e.IsPressed) Up(e); // a lost release: finish the old press first
        e.Delta = Vector2.Zero;
        e.IsPressed = true;
        e.PressPosition = e.Position;
        e.Dragging = false;
        e.EligibleForClick = true;
        var hit = HitTester.Hit(mStage, e.Position);
        e.CurrentTarget = hit;
        e.PressTarget = hit;
        e.DragTarget = Find(hit, Kind.Drag) ?? Find(hit, Kind.BeginDrag);
        SetPressClick(e, Find(hit, Kind.Click));
        Send(Find(hit, Kind.Down), Kind.Down, e);
    }

    readonly Node?[] mPressClicks = new Node?[kMaxPointers + 1];

    void SetPressClick(PointerEvent e, Node? node) => mPressClicks[Slot(e.PointerId)] = node;

    Node? GetPressClick(PointerEvent e) => mPressClicks[Slot(e.PointerId)];

    void Move(PointerEvent e)
    {
        if (!e.IsPressed) return;
        if (!e.Dragging && e.DragTarget != null &&
            Vector2.DistanceSquared(e.Position, e.PressPosition) > DragThreshold * DragThreshold)
        {
            e.Dragging = true;
            e.EligibleForClick = false;
            Send(e.DragTarget, Kind.BeginDrag, e);
        }
        if (e.Dragging && e.DragTarget != null) Send(e.DragTarget, Kind.Drag, e);
    }

    void Up(PointerEvent e)
    {
        if (!e.IsPressed) return;
        if (e.Delta != Vector2.Zero) Move(e); // a release away from the last sample is a last move
        var hit = HitTester.Hit(mStage, e.Position);
        e.CurrentTarget = hit;
        Send(Find(e.PressTarget, Kind.Up), Kind.Up, e);
        var pressClick = GetPressClick(e);
        if (e.EligibleForClick && pressClick != null && Find(hit, Kind.Click) == pressClick)
            Send(pressClick, Kind.Click, e);
        if (e.Dragging)
        {
            Send(Find(hit, Kind.Drop), Kind.Drop, e);
            if (e.DragTarget != null) Send(e.DragTarget, Kind.EndDrag, e);
        }
        e.IsPressed = false;
        e.Dragging = false;
        e.EligibleForClick = false;
        e.PressTarget = null;
        e.DragTarget = null;
        SetPressClick(e, null);
    }

    static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Down => c is IPointerDown,
        Kind.Up => c is IPointerUp,
        Kind.Click => c is IPointerClick,
        Kind.BeginDrag => c is IBeginDrag,
        Kind.Drag => c is IDrag,
        Kind.EndDrag => c is IEndDrag,
        Kind.Drop => c is IDrop,
        _ => c is IScroll,
    };

    /// <summary>The nearest node, from <paramref name="from"/> upwards, with an enabled handler of the kind.</summary>
    static Node? Find(Node? from, Kind kind)
    {
        for (var n = from; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsActiveAndEnabled && Handles(c, kind)) return n;
            }
        }
        return null;
    }

    void Send(Node? node, Kind kind, PointerEvent e)
    {
        if (node == null || node.IsDestroyed) return;
        var comps = node.Components;
        for (var i = 0; i < comps.Count && i < node.Components.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !Handles(c, kind)) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: ((IPointerDown)c).OnPointerDown(e); break;
                    case Kind.Up: ((IPointerUp)c).OnPointerUp(e); break;
                    case Kind.Click: ((IPointerClick)c).OnPointerClick(e); break;
                    case Kind.BeginDrag: ((IBeginDrag)c).OnBeginDrag(e); break;
                    case Kind.Drag: ((IDrag)c).OnDrag(e); break;
                    case Kind.EndDrag: ((IEndDrag)c).OnEndDrag(e); break;
                    case Kind.Drop: ((IDrop)c).OnDrop(e); break;
                    case Kind.Scroll: ((IScroll)c).OnScroll(e, e.ScrollDelta); break;
                }
            }
            catch (Exception ex)
            {
                // One failing handler must not leave the pointer stuck half-pressed.
                mLog.Error($"{c.GetType().Name} {kind} handler on {node.Path} failed: {ex}");
            }
        }
    }
}
