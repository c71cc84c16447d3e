using System.Numerics;

namespace Spinara.Host;

/// <summary>
/// The host's tweens, advanced once per frame in <see cref="Phase.Frame"/> at <see cref="PhaseOrder.Tweens"/>.
/// <para>
/// Semantics. A tween created in frame N is first advanced in frame N+1's tween step: only then does it
/// capture its start value (the property's value at that moment) and call OnStart, and that first advance
/// already moves it by that frame's delta. A delay is waited before the capture. Defaults: ease OutQuad,
/// auto-kill on, scaled game time (<see cref="Tween.SetUnscaled"/> for real time). A sequence's steps capture
/// their start values when the sequence reaches them; a step's delay counts as time inside its slot. Restart
/// replays from the values captured at the first play and does not call OnStart again. Callbacks, completion
/// ones included, run inside the tween step (or inside the call of <see cref="Tween.Complete"/>). Complete on
/// an endless tween ends it at the end of its current loop; completing a sequence runs the callbacks of the
/// steps it passes. Safe mode: a tween whose node or target (a node or component) has been destroyed is killed
/// at its next advance with no callback at all. A callback that throws is logged through the host log and its
/// tween (the whole sequence, for a step) is killed; OnKill still runs. Records are pooled: a kill raises the
/// record's version, so every handle to it turns inert at once, and the record is reused only after the next
/// tween step. Steps of a sequence are controlled through the sequence.
/// </para>
/// </summary>
public sealed class TweenEngine
{
    readonly IHostClock mClock;
    readonly IHostLog mLog;
    readonly List<TweenRecord> mActive = new(64);
    readonly List<TweenRecord> mRetired = new(16);
    readonly Stack<TweenRecord> mPool = new(64);
    IDisposable? mPass;

    public TweenEngine(IHostClock clock, IHostLog log)
    {
        mClock = clock;
        mLog = log;
    }

    /// <summary>Registers the per-frame step with the loop.</summary>
    public void Attach(IHostLoop loop)
    {
        mPass?.Dispose();
        mPass = loop.Add(Phase.Frame, PhaseOrder.Tweens, Step);
    }

    /// <summary>Top-level tweens and sequences alive (not killed).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < mActive.Count; i++)
                if (!mActive[i].Dead && mActive[i].Parent == null) n++;
            return n;
        }
    }

    /// <summary>Spare records waiting for reuse.</summary>
    public int PooledCount => mPool.Count;

    // ---- creation ---------------------------------------------------------------------------------

    public Tween Move(Node node, Vector2 to, float duration, bool world = false) =>
        NodeTween(node, world ? TweenProp.WorldPosition : TweenProp.LocalPosition, to, duration);

    public Tween MoveX(Node node, float to, float duration, bool world = false) =>
        NodeTween(node, world ? TweenProp.WorldPosition : TweenProp.LocalPosition, new Vector2(to, 0), duration,
            TweenRecord.kAxisX);

    public Tween MoveY(Node node, float to, float duration, bool world = false) =>
        NodeTween(node, world ? TweenProp.WorldPosition : TweenProp.LocalPosition, new Vector2(0, to), duration,
            TweenRecord.kAxisY);

    public Tween AnchorPos(Node node, Vector2 to, float duration) =>
        NodeTween(node, TweenProp.AnchoredPosition, to, duration);

    public Tween AnchorPosX(Node node, float to, float duration) =>
        NodeTween(node, TweenProp.AnchoredPosition, new Vector2(to, 0), duration, TweenRecord.kAxisX);

    public Tween AnchorPosY(Node node, float to, float duration) =>
        NodeTween(node, TweenProp.AnchoredPosition, new Vector2(0, to), duration, TweenRecord.kAxisY);

    public Tween Scale(Node node, Vector2 to, float duration) => NodeTween(node, TweenProp.Scale, to, duration);

    public Tween Scale(Node node, float to, float duration) =>
        NodeTween(node, TweenProp.Scale, new Vector2(to, to), duration);

    /// <summary>Turns through the full difference from the current angle taken in [0, 360) to
    /// <paramref name="toDegrees"/>, never the shortest way.</summary>
    public Tween Rotate(Node node, float toDegrees, float duration) =>
        NodeTween(node, TweenProp.Rotation, new Vector2(toDegrees, 0), duration);

    /// <summary>Fades the node's group opacity (<see cref="Node.Alpha"/>).</summary>
    public Tween Fade(Node group, float to, float duration) =>
        NodeTween(group, TweenProp.Alpha, new Vector2(to, 0), duration);

    /// <summary>Fades any opacity reached through a getter and a setter (a graphic's colour alpha); with
    /// <paramref name="owner"/> the tween dies with that node.</summary>
    public Tween Fade(Func<float> get, Action<float> set, float to, float duration, Node? owner = null) =>
        Float(get, set, to, duration, owner);

    public Tween Size(Node node, Vector2 to, float duration) => NodeTween(node, TweenProp.SizeDelta, to, duration);

    public Tween Float(Func<float> get, Action<float> set, float to, float duration, Node? owner = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var r = NewTweener(TweenProp.Float, owner, new Vector2(to, 0), duration);
        r.GetFloat = get;
        r.SetFloat = set;
        return new Tween(r);
    }

    /// <summary>An integer tween; each value set is the eased value rounded to the nearest integer.</summary>
    public Tween Int(Func<int> get, Action<int> set, int to, float duration, Node? owner = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var r = NewTweener(TweenProp.Int, owner, new Vector2(to, 0), duration);
        r.GetInt = get;
        r.SetInt = set;
        return new Tween(r);
    }

    public Tween Vector(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration, Node? owner = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var r = NewTweener(TweenProp.Vector, owner, to, duration);
        r.GetVector = get;
        r.SetVector = set;
        return new Tween(r);
    }

    /// <summary>A tween of a number it holds itself (read through <see cref="Tween.Value"/>); a timer with
    /// start and completion callbacks.</summary>
    public Tween Number(float from, float to, float duration)
    {
        var r = NewTweener(TweenProp.Number, null, new Vector2(to, 0), duration);
        r.From = new Vector2(from, 0);
        r.Number = from;
        return new Tween(r);
    }

    /// <summary>Shakes the local position away from its start along <paramref name="punch"/> and back,
    /// <paramref name="vibrato"/> swings per second, ending where it started.</summary>
    public Tween PunchPosition(Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        var t = NodeTween(node, TweenProp.Punch, punch, duration);
        var r = t.Record!;
        r.Vibrato = Math.Max(0, vibrato);
        r.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return t;
    }

    public Sequence Sequence()
    {
        var r = Rent();
        r.Kind = TweenKind.Sequence;
        r.Children ??= new List<TweenRecord>(4);
        return new Sequence(r);
    }

    Tween NodeTween(Node node, TweenProp prop, Vector2 to, float duration, byte axes = TweenRecord.kAxisBoth)
    {
        ArgumentNullException.ThrowIfNull(node);
        var r = NewTweener(prop, node, to, duration);
        r.Axes = axes;
        return new Tween(r);
    }

    TweenRecord NewTweener(TweenProp prop, Node? node, Vector2 to, float duration)
    {
        var r = Rent();
        r.Kind = TweenKind.Tweener;
        r.Prop = prop;
        r.Node = node;
        r.Target = node;
        r.To = to;
        r.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        return r;
    }

    internal TweenRecord NewCallback(Action callback)
    {
        var r = Rent();
        r.Kind = TweenKind.Callback;
        r.Callback = callback;
        return r;
    }

    TweenRecord Rent()
    {
        var r = mPool.Count > 0 ? mPool.Pop() : new TweenRecord(this);
        r.CreatedFrame = mClock.FrameCount;
        mActive.Add(r);
        return r;
    }

    // ---- control ----------------------------------------------------------------------------------

    /// <summary>Kills every tween whose target is <paramref name="target"/>, and every sequence holding such a
    /// step (a sequence cannot lose one step while it plays). Returns how many were killed.</summary>
    public int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        var count = mActive.Count;
        for (var i = 0; i < count && i < mActive.Count; i++)
        {
            var r = mActive[i];
            if (r.Dead || r.Parent != null || !r.TargetsDeep(target)) continue;
            Kill(r, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True while a live tween (or a step of a live sequence) has this target.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (var i = 0; i < mActive.Count; i++)
        {
            var r = mActive[i];
            if (!r.Dead && r.Parent == null && r.TargetsDeep(target)) return true;
        }
        return false;
    }

    internal void Kill(TweenRecord r, bool complete)
    {
        if (r.Dead) return;
        if (complete)
        {
            if (r.InUpdate)
            {
                r.PendingComplete = true;
                r.PendingKill = true;
                return;
            }
            Complete(r);
        }
        KillNow(r, fireOnKill: true);
    }

    internal void Complete(TweenRecord r)
    {
        if (r.Dead) return;
        if (r.InUpdate)
        {
            r.PendingComplete = true;
            return;
        }
        Run(r, EndPosition(r));
    }

    internal void Restart(TweenRecord r)
    {
        if (r.Dead) return;
        if (r.InUpdate)
        {
            r.PendingRestart = true;
            return;
        }
        Replay(r);
        r.Paused = false;
        After(r);
    }

    static void Replay(TweenRecord r)
    {
        if (r.CutEndless)
        {
            r.CutEndless = false;
            r.Loops = -1;
        }
        r.InUpdate = true;
        r.Rewind();
        r.InUpdate = false;
    }

    static double EndPosition(TweenRecord r)
    {
        if (r.Loops < 0)
        {
            var loop = 0L;
            if (r.PlayPos > 0) r.LoopAt(r.PlayPos, out loop, out _);
            r.Loops = (int)Math.Min(int.MaxValue, loop + 1);
            r.CutEndless = true;
        }
        return r.TotalSpan;
    }

    void Run(TweenRecord r, double pos)
    {
        r.GuardEndlessZeroLength();
        r.InUpdate = true;
        r.Goto(pos);
        r.InUpdate = false;
        After(r);
    }

    /// <summary>Acts on what the update left behind: faults, safe-mode kills, deferred requests, auto-kill.</summary>
    void After(TweenRecord r)
    {
        for (var guard = 0; guard < 4; guard++)
        {
            if (r.Dead) return;
            if (r.SafeKill)
            {
                KillNow(r, fireOnKill: false);
                return;
            }
            if (r.Faulted)
            {
                KillNow(r, fireOnKill: true);
                return;
            }
            if (r.PendingRestart)
            {
                r.PendingRestart = false;
                Replay(r);
                continue;
            }
            if (r.PendingComplete)
            {
                r.PendingComplete = false;
                var end = EndPosition(r);
                r.InUpdate = true;
                r.Goto(end);
                r.InUpdate = false;
                continue;
            }
            break;
        }
        if (r.Dead) return;
        if (r.PendingKill || (r.Complete && r.AutoKill)) KillNow(r, fireOnKill: true);
    }

    void KillNow(TweenRecord r, bool fireOnKill)
    {
        if (r.Dead) return;
        MarkDead(r);
        if (fireOnKill && r.OnKill != null)
        {
            try
            {
                r.OnKill();
            }
            catch (Exception ex)
            {
                mLog.Error($"tween OnKill failed: {ex}");
            }
        }
    }

    static void MarkDead(TweenRecord r)
    {
        r.Dead = true;
        r.Version++;
        var list = r.Children;
        if (list == null) return;
        for (var i = 0; i < list.Count; i++) MarkDead(list[i]);
    }

    internal void ReportFault(TweenRecord r, Exception ex)
    {
        var root = r.Root;
        var where = root.Node?.Path ?? (root.Target as Node)?.Path ?? root.Target?.GetType().Name ?? "no target";
        mLog.Error($"tween callback failed ({where}); the tween is killed: {ex}");
        root.Faulted = true;
    }

    internal void Warn(string message) => mLog.Warning("tween: " + message);

    // ---- the frame step -----------------------------------------------------------------------------

    /// <summary>Advances every playing top-level tween by this frame's delta. Runs once per frame.</summary>
    internal void Step()
    {
        var frame = mClock.FrameCount;
        double scaled = mClock.DeltaTime, unscaled = mClock.UnscaledDeltaTime;
        // Tweens created during the step have this frame's number and wait for the next one.
        var count = mActive.Count;
        for (var i = 0; i < count; i++)
        {
            var r = mActive[i];
            if (r.Dead || r.Parent != null || r.CreatedFrame == frame || r.Paused) continue;
            if (r.Complete) continue; // finished and kept (auto-kill off): waits for Restart or Kill
            if (r.TargetGone())
            {
                KillNow(r, fireOnKill: false);
                continue;
            }
            Run(r, r.Pos + (r.Unscaled ? unscaled : scaled));
        }
        Compact();
    }

    void Compact()
    {
        var write = 0;
        for (var read = 0; read < mActive.Count; read++)
        {
            var r = mActive[read];
            if (r.Dead)
            {
                if (r.Parent == null) mRetired.Add(r);
                continue;
            }
            if (r.Parent != null) continue; // owned by its sequence from now on
            mActive[write++] = r;
        }
        if (write < mActive.Count) mActive.RemoveRange(write, mActive.Count - write);
        for (var i = 0; i < mRetired.Count; i++) Recycle(mRetired[i]);
        mRetired.Clear();
    }

    void Recycle(TweenRecord r)
    {
        var list = r.Children;
        if (list != null)
            for (var i = 0; i < list.Count; i++) Recycle(list[i]);
        r.Reset();
        mPool.Push(r);
    }
}
