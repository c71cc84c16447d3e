/*
 * Moves one tween, sequence or sequence callback to a given time, writes the value for that time
 * and fires the callbacks passed on the way. The engine sets up a rented record, calls Goto on
 * top-level records with InUpdate set, and acts on the flags left behind once the call returns. A
 * sequence calls Goto on its steps in turn, with times measured from each step's start. Faults and
 * destroyed targets are only flagged here, on the root record, and the engine does the killing.
 * After every kill the engine calls Reset before the record is reused.
 */
using System.Numerics;

namespace Spinara.Host;

internal enum TweenKind : byte { Tweener, Sequence, Callback }

/// <summary>What a tweener drives.</summary>
internal enum TweenProp : byte
{
    Number, LocalPosition, AnchoredPosition, WorldPosition, Scale, Rotation, Alpha, SizeDelta, Float, Int, Vector, Punch,
}

/// <summary>
/// One pooled tween, sequence or sequence callback. Positions are doubles in seconds: <see cref="Pos"/> counts
/// from the moment the record was first advanced (delay included), <see cref="PlayPos"/> from the end of the
/// delay, over all loops (−1 until something has been applied). Going to a position is idempotent and fires
/// the callbacks of the transitions since the last position, so a sequence can drive its steps the same way
/// the engine drives a top-level tween.
/// </summary>
internal sealed class TweenRecord(TweenEngine engine)
{
    /// <summary>
    /// Capture and Merge compare these for equality instead of testing bits, so any value other
    /// than X or Y alone drives both axes.
    /// </summary>
    internal const byte kAxisX = 1, kAxisY = 2, kAxisBoth = 3;

    internal readonly TweenEngine Engine = engine;
    /// <summary>Raised at every kill, so handles to an earlier life of the record turn inert.</summary>
    internal int Version = 1;

    internal TweenKind Kind;
    internal TweenProp Prop;
    internal byte Axes;
    internal Node? Node;
    internal object? Target;
    internal Func<float>? GetFloat;
    internal Action<float>? SetFloat;
    internal Func<int>? GetInt;
    internal Action<int>? SetInt;
    internal Func<Vector2>? GetVector;
    internal Action<Vector2>? SetVector;
    /// <summary>
    /// Scalar properties use X only. For Punch, To holds the offset of the swing, not an end value,
    /// and for single-axis tweens Capture overwrites the idle axis of To.
    /// </summary>
    internal Vector2 From, To;
    internal float Number;
    internal int Vibrato;
    internal float Elasticity;

    internal float Delay, Duration;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease = Ease.OutQuad;
    internal bool AutoKill = true, Unscaled, Paused;
    internal Action? OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill, Callback;

    internal int CreatedFrame;
    /// <summary>
    /// PlayPos starts below every clamped play time, so the first move to time 0 still counts as a
    /// change and gets applied.
    /// </summary>
    internal double Pos, PlayPos = -1;
    /// <summary>
    /// Begun is set once the delay has passed and survives Rewind, as do Captured and StartFired;
    /// that is why a restart neither captures again nor repeats OnStart.
    /// </summary>
    internal bool Begun, Captured, StartFired, Complete;
    /// <summary>
    /// Faulted and SafeKill are set on the root, where the engine looks after an update. While
    /// InUpdate is set, the engine stores complete and restart requests in the Pending flags
    /// instead of moving the record from inside its own callback.
    /// </summary>
    internal bool Dead, Faulted, SafeKill, InUpdate, PendingComplete, PendingRestart, PendingKill;
    /// <summary>An endless tween completed by hand plays a finite number of loops until it is restarted.</summary>
    internal bool CutEndless;

    internal TweenRecord? Parent;
    internal double SeqStart;
    /// <summary>
    /// Must stay ordered by SeqStart, because UpdateForward stops at the first step that starts
    /// after its interval.
    /// </summary>
    internal List<TweenRecord>? Children;
    internal double SeqDuration, LastInsertAt;

    internal TweenRecord Root
    {
        get
        {
            var r = this;
            while (r.Parent != null) r = r.Parent;
            return r;
        }
    }

    /// <summary>
    /// Asks the root, so a fault in one step stops the whole sequence. Code that fires a callback
    /// checks this before going on, since the callback may have killed the tween.
    /// </summary>
    internal bool Halted
    {
        get
        {
            var r = Root;
            return r.Dead || r.Faulted || r.SafeKill;
        }
    }

    internal double LoopDuration => Kind switch
    {
        TweenKind.Sequence => SeqDuration,
        TweenKind.Tweener => Duration,
        _ => 0,
    };

    /// <summary>
    /// Excludes the delay: three loops of 0.5 s give 1.5. An endless tween gets infinity, so no
    /// finite play time reaches its end and it never completes.
    /// </summary>
    internal double Span => Loops < 0 ? double.PositiveInfinity : LoopDuration * Loops;
    internal double TotalSpan => Delay + Span;

    /// <summary>Back to the state of a fresh record; the version is kept (it was raised at the kill).</summary>
    internal void Reset()
    {
        Kind = TweenKind.Tweener;
        Prop = TweenProp.Number;
        Axes = kAxisBoth;
        Node = null;
        Target = null;
        GetFloat = null;
        SetFloat = null;
        GetInt = null;
        SetInt = null;
        GetVector = null;
        SetVector = null;
        From = To = default;
        Number = 0;
        Vibrato = 0;
        Elasticity = 0;
        Delay = Duration = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.OutQuad;
        AutoKill = true;
        Unscaled = Paused = false;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = Callback = null;
        CreatedFrame = 0;
        Pos = 0;
        PlayPos = -1;
        Begun = Captured = StartFired = Complete = false;
        Dead = Faulted = SafeKill = InUpdate = PendingComplete = PendingRestart = PendingKill = false;
        CutEndless = false;
        Parent = null;
        SeqStart = 0;
        // The list itself is kept for the next use. The engine recycles the steps before it resets
        // their sequence, so clearing the list loses no record.
        Children?.Clear();
        SeqDuration = LastInsertAt = 0;
    }

    /// <summary>The target node or target object has been destroyed.</summary>
    internal bool TargetGone() =>
        (Node != null && Node.IsDestroyed) || (Target is Node n && n.IsDestroyed) ||
        (Target is Component c && c.IsDestroyed);

    /// <summary>
    /// An exception does not reach the caller; it marks the root as faulted, which callers see
    /// through Halted.
    /// </summary>
    internal void Fire(Action? action)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Engine.ReportFault(this, ex);
        }
    }

    /// <summary>A tween that loops forever over nothing would never leave its frame.</summary>
    internal void GuardEndlessZeroLength()
    {
        // With one loop the span becomes zero, so the tween completes as soon as it is applied.
        if (Loops >= 0 || LoopDuration > 0) return;
        Loops = 1;
        Engine.Warn("an endless tween of zero length plays once");
    }

    /// <summary>
    /// Splits a play time into loop index and time inside that loop. An inner boundary belongs to
    /// the next loop, but the very end stays in the last one, or the final value would jump back to
    /// the start. With d = 2 and three loops, play 4 gives loop 2 at 0, and play 6 gives loop 2 at
    /// 2.
    /// </summary>
    internal void LoopAt(double play, out long loop, out double local)
    {
        var d = LoopDuration;
        if (play >= Span || d <= 0)
        {
            loop = Math.Max(0, Loops - 1);
            local = d;
            return;
        }
        loop = (long)Math.Floor(play / d);
        local = play - loop * d;
    }

    /// <summary>
    /// Counts finished loops, so unlike LoopAt it returns the full loop count at the end: with d =
    /// 2 and three loops, play 6 gives 3. The initial −1 counts as none.
    /// </summary>
    long CompletedLoops(double play)
    {
        if (play < 0) return 0;
        if (play >= Span) return Loops;
        var d = LoopDuration;
        return d > 0 ? (long)Math.Floor(play / d) : 0;
    }

    /// <summary>
    /// Callback records have no case here; UpdateForward fires them by their start time.
    /// </summary>
    internal void Goto(double p)
    {
        switch (Kind)
        {
            case TweenKind.Tweener: GotoTweener(p); break;
            case TweenKind.Sequence: GotoSequence(p); break;
        }
    }

    // ---- tweeners ---------------------------------------------------------------------------------

    void GotoTweener(double p)
    {
        if (!Begun)
        {
            // Nothing is captured while the delay runs, so changes made to the property in that
            // time still count towards the start value.
            if (p < Delay)
            {
                Pos = p;
                return;
            }
            if (TargetGone())
            {
                Root.SafeKill = true;
                return;
            }
            Begun = true;
            if (!Captured)
            {
                Captured = true;
                if (!Capture()) return;
            }
            if (!StartFired)
            {
                StartFired = true;
                // Runs after the capture and before the first write, so a value that OnStart sets
                // does not change the start of the tween.
                Fire(OnStart);
                if (Halted) return;
            }
        }
        Pos = p;
        var span = Span;
        // Overshoot is cut off, so the last write lands exactly on the end: delay 0.5, duration 1
        // and p = 1.7 give play 1.
        var play = Math.Clamp(p - Delay, 0, span);
        // Also covers the delay after a restart: Rewind leaves PlayPos at 0 and times within the
        // delay clamp to 0, so the start value holds with no write and no OnUpdate.
        if (play == PlayPos) return;
        // Checked again because OnStart may have destroyed the target, and because the engine's
        // own check before each step covers only the top-level record.
        if (TargetGone())
        {
            Root.SafeKill = true;
            return;
        }
        var prev = PlayPos;
        PlayPos = play;
        LoopAt(play, out var loop, out var local);
        var d = LoopDuration;
        // A zero-length tween goes straight to its end value.
        var t = d > 0 ? (float)(local / d) : 1f;
        // Odd yoyo loops mirror time before easing, so the way back retraces the same curve: with
        // d = 2, play 2.5 is loop 1 at 0.25, which becomes 0.75.
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        if (!Apply(Easing.Evaluate(Ease, t))) return;
        Fire(OnUpdate);
        if (Halted) return;
        if (play > prev)
        {
            var done = CompletedLoops(play);
            // Fires once per loop finished since the last position, even when one long frame
            // passes several: with d = 2, going from 3 to 6 raises the count from 1 to 3 and fires
            // twice.
            for (var k = CompletedLoops(prev); k < done; k++)
            {
                Fire(OnStepComplete);
                if (Halted) return;
            }
            if (play >= span && !Complete)
            {
                Complete = true;
                Fire(OnComplete);
            }
        }
        else if (play < span)
        {
            // Moving back from the end, as a yoyo sequence does to its steps, reopens the tween so
            // that it can complete again.
            Complete = false;
        }
    }

    /// <summary>
    /// Number has no case because its start is given at creation. A getter that throws faults the
    /// root and returns false, and the caller stops before OnStart.
    /// </summary>
    bool Capture()
    {
        try
        {
            switch (Prop)
            {
                case TweenProp.LocalPosition: From = Node!.LocalPosition; break;
                case TweenProp.AnchoredPosition: From = Node!.AnchoredPosition; break;
                case TweenProp.WorldPosition: From = Node!.WorldPosition; break;
                case TweenProp.Scale: From = Node!.LocalScale; break;
                case TweenProp.Rotation: From = new Vector2(Normalize360(Node!.LocalRotation), 0); break;
                case TweenProp.Alpha: From = new Vector2(Node!.Alpha, 0); break;
                case TweenProp.SizeDelta: From = Node!.SizeDelta; break;
                case TweenProp.Float: From = new Vector2(GetFloat!(), 0); break;
                case TweenProp.Int: From = new Vector2(GetInt!(), 0); break;
                case TweenProp.Vector: From = GetVector!(); break;
                case TweenProp.Punch: From = Node!.LocalPosition; break;
            }
            // Axis tweens keep the other axis's captured value as their end, so it never moves.
            if (Axes == kAxisX) To.Y = From.Y;
            else if (Axes == kAxisY) To.X = From.X;
            return true;
        }
        catch (Exception ex)
        {
            Engine.ReportFault(this, ex);
            return false;
        }
    }

    /// <summary>Angles are stored raw; a turn starts from the equivalent angle in [0, 360).</summary>
    internal static float Normalize360(float degrees)
    {
        // The remainder keeps the sign of the input, hence the correction: 370 becomes 10 and −90
        // becomes 270.
        var a = degrees % 360f;
        if (a < 0) a += 360f;
        // A tiny negative angle plus 360 can round to exactly 360, which has to count as 0.
        return a >= 360f ? 0f : a;
    }

    bool Apply(float e)
    {
        try
        {
            var v = From + (To - From) * e;
            switch (Prop)
            {
                case TweenProp.Number: Number = From.X + (To.X - From.X) * e; break;
                case TweenProp.LocalPosition: Node!.LocalPosition = Merge(Node.LocalPosition, v); break;
                case TweenProp.AnchoredPosition: Node!.AnchoredPosition = Merge(Node.AnchoredPosition, v); break;
                case TweenProp.WorldPosition: Node!.WorldPosition = Merge(Node.WorldPosition, v); break;
                case TweenProp.Scale: Node!.LocalScale = Merge(Node.LocalScale, v); break;
                case TweenProp.Rotation: Node!.LocalRotation = v.X; break;
                case TweenProp.Alpha: Node!.Alpha = v.X; break;
                case TweenProp.SizeDelta: Node!.SizeDelta = Merge(Node.SizeDelta, v); break;
                case TweenProp.Float: SetFloat!(v.X); break;
                case TweenProp.Int:
                    // Halves round away from zero: from 0 to 5 at e = 0.5 gives 2.5 and sets 3.
                    SetInt!((int)Math.Round(From.X + ((double)To.X - From.X) * e, MidpointRounding.AwayFromZero));
                    break;
                case TweenProp.Vector: SetVector!(v); break;
                case TweenProp.Punch: Node!.LocalPosition = From + To * PunchShape(e); break;
            }
            return true;
        }
        catch (Exception ex)
        {
            Engine.ReportFault(this, ex);
            return false;
        }
    }

    /// <summary>An oscillation that starts and ends at rest and decays linearly; elasticity scales the swing
    /// back past the rest position (0: never past it, 1: as far as forwards).</summary>
    float PunchShape(float t)
    {
        // At least two half waves, one forwards and one back. Vibrato 10 over 0.5 s gives 5: the
        // first peak at t = 0.1 reaches 0.9 of the punch, and the swing back at t = 0.3 reaches
        // 0.7 times the elasticity.
        var halfWaves = Math.Max(2, (int)MathF.Round(Vibrato * Duration));
        var s = MathF.Sin(MathF.PI * halfWaves * t);
        if (s < 0) s *= Elasticity;
        return s * (1f - t);
    }

    /// <summary>
    /// The idle axis is taken from the live value at each write, so a second tween or other code
    /// can move it at the same time.
    /// </summary>
    Vector2 Merge(Vector2 current, Vector2 value) => Axes switch
    {
        kAxisX => new Vector2(value.X, current.Y),
        kAxisY => new Vector2(current.X, value.Y),
        _ => value,
    };

    // ---- sequences --------------------------------------------------------------------------------

    void GotoSequence(double p)
    {
        if (!Begun)
        {
            if (p < Delay)
            {
                Pos = p;
                return;
            }
            Begun = true;
            if (!StartFired)
            {
                StartFired = true;
                Fire(OnStart);
                if (Halted) return;
            }
        }
        else if (p < Delay && PlayPos < 0)
        {
            // Rewind sets PlayPos back to −1, so a restarted sequence waits its delay again here.
            // Without this the time would clamp to 0 and the steps at time 0 would run early.
            Pos = p;
            return;
        }
        Pos = p;
        var span = Span;
        var play = Math.Clamp(p - Delay, 0, span);
        if (play == PlayPos) return;
        var prev = PlayPos;
        PlayPos = play;
        var d = SeqDuration;
        var yoyo = LoopType == LoopType.Yoyo;
        if (play < prev)
        {
            // Only a yoyo of an enclosing sequence moves a nested one backwards.
            LoopAt(play, out var l, out var t);
            // Odd yoyo loops are mirrored here too. None of this sequence's own callbacks fire on
            // the way back.
            EvaluateBackward(yoyo && (l & 1) == 1 ? d - t : t);
            if (!Halted && play < span) Complete = false;
            return;
        }
        long prevLoop;
        double prevLocal;
        if (prev < 0)
        {
            prevLoop = 0;
            // Intervals leave out their lower bound, so starting at −1 lets callbacks placed at
            // time 0 fire.
            prevLocal = -1;
        }
        else
        {
            LoopAt(prev, out prevLoop, out prevLocal);
        }
        LoopAt(play, out var newLoop, out var newLocal);
        // Plays each loop crossed since the last position, so a long frame skips no callback. With
        // a 1 s sequence restarting each loop, going from 0.8 to 2.3 runs (0.8, 1], then (−1, 1],
        // then (−1, 0.3], with OnStepComplete twice and OnUpdate once.
        for (var loop = prevLoop; loop <= newLoop; loop++)
        {
            var back = yoyo && (loop & 1) == 1;
            double a;
            if (loop == prevLoop)
            {
                a = prevLocal;
            }
            else
            {
                a = -1;
                // Puts the steps back to their start before the next pass. A yoyo needs no rewind,
                // as its next loop sets out from where the last one ended.
                if (!yoyo) RewindChildren();
            }
            var b = loop == newLoop ? newLocal : d;
            // Step callbacks fire only on forward loops, since EvaluateBackward skips them.
            if (back) EvaluateBackward(d - b);
            else UpdateForward(a, b);
            if (Halted) return;
            var loopDone = loop < newLoop || play >= span;
            // A prevLocal equal to d means the last call already reached the end of that loop, so
            // it is not reported twice.
            if (loopDone && (loop > prevLoop || prevLocal < d || prev < 0))
            {
                Fire(OnStepComplete);
                if (Halted) return;
            }
        }
        Fire(OnUpdate);
        if (Halted) return;
        if (play >= span && !Complete)
        {
            Complete = true;
            Fire(OnComplete);
        }
    }

    /// <summary>Steps whose span meets (a, b] in start order; callbacks at times in (a, b] fire.</summary>
    void UpdateForward(double a, double b)
    {
        var list = Children;
        if (list == null) return;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.SeqStart > b) break;
            if (c.Kind == TweenKind.Callback)
            {
                // The half-open interval fires a callback on a frame boundary once: one at 1
                // belongs to (0.8, 1] and not to (1, 1.2].
                if (c.SeqStart > a) c.Fire(c.Callback);
            }
            else if (c.SeqStart + c.TotalSpan >= a)
            {
                // Passes the time since the step's start, delay included. The step clamps it, so
                // one that ended within the interval still lands on its end value and completes.
                c.Goto(b - c.SeqStart);
            }
            if (Halted) return;
        }
    }

    /// <summary>Sets every begun step to time <paramref name="t"/>, last first, so earlier steps win.</summary>
    void EvaluateBackward(double t)
    {
        var list = Children;
        if (list == null) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            // A step that has not begun has captured no start value to go back to.
            if (c.Kind == TweenKind.Callback || !c.Begun) continue;
            // A step that starts after t is held at its own start: start 1 and t = 0.4 give 0, not
            // −0.6.
            c.Goto(Math.Max(0, t - c.SeqStart));
            if (Halted) return;
        }
    }

    void RewindChildren()
    {
        var list = Children;
        if (list == null) return;
        // Last first, so that when several steps drive one property the earliest start value is
        // written last: for moves 0 to 5 and then 5 to 9, it writes 5, then 0.
        for (var i = list.Count - 1; i >= 0; i--) list[i].Rewind();
    }

    /// <summary>Back to the start of the first loop without callbacks; captured values stay.</summary>
    internal void Rewind()
    {
        Complete = false;
        Pos = 0;
        switch (Kind)
        {
            case TweenKind.Tweener:
                // A tweener still in its delay has written nothing, so resetting its time is
                // enough.
                if (!Begun) return;
                if (TargetGone())
                {
                    Root.SafeKill = true;
                    return;
                }
                Apply(Easing.Evaluate(Ease, 0f));
                // The start value has just been applied, so this is 0 and not −1; the next move to
                // time 0 then writes nothing.
                PlayPos = 0;
                break;
            case TweenKind.Sequence:
                RewindChildren();
                // Makes the next pass fire callbacks at time 0 again and wait the sequence's delay
                // again.
                PlayPos = -1;
                break;
        }
    }

    /// <summary>
    /// Walks up from the other record through its parents, so a record also contains itself.
    /// </summary>
    internal bool Contains(TweenRecord other)
    {
        for (var p = other; p != null; p = p.Parent)
            if (p == this) return true;
        return false;
    }

    /// <summary>
    /// Compares by reference and searches nested sequences too, which lets the engine find a whole
    /// sequence by the target of any of its steps.
    /// </summary>
    internal bool TargetsDeep(object target)
    {
        if (ReferenceEquals(Target, target) || ReferenceEquals(Node, target)) return true;
        var list = Children;
        if (list == null) return false;
        for (var i = 0; i < list.Count; i++)
            if (list[i].TargetsDeep(target)) return true;
        return false;
    }
}
