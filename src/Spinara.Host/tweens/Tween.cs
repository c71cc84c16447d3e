namespace Spinara.Host;

/// <summary>
/// A handle to one tween for that tween's life only: once the tween is killed (or completed with auto-kill),
/// every call on the handle does nothing and every reading is neutral, even after its record is reused.
/// The default handle refers to nothing. Settings return the handle, for chaining.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenRecord? mRecord;
    readonly int mVersion;

    internal Tween(TweenRecord record)
    {
        mRecord = record;
        mVersion = record.Version;
    }

    /// <summary>The record while this handle's tween lives.</summary>
    internal TweenRecord? Record => mRecord != null && mRecord.Version == mVersion ? mRecord : null;

    public bool IsActive => Record != null;
    /// <summary>Alive, not paused and not finished.</summary>
    public bool IsPlaying => Record is { Paused: false, Complete: false };
    /// <summary>Finished and kept alive because auto-kill is off.</summary>
    public bool IsComplete => Record is { Complete: true };
    /// <summary>The length of one loop in seconds, delay excluded.</summary>
    public float Duration => Record is { } r ? (float)r.LoopDuration : 0f;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => Record is { } r ? (float)Math.Max(0, r.PlayPos) : 0f;
    /// <summary>The current number of a <see cref="TweenEngine.Number"/> tween.</summary>
    public float Value => Record?.Number ?? 0f;

    public Tween SetEase(Ease ease)
    {
        if (Record is { } r) r.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the start value is captured. Only before the tween starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Record is { } r && TweenHandles.Unlocked(r, "SetDelay"))
            r.Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: without end). Only before the tween starts.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Record is { } r && TweenHandles.Unlocked(r, "SetLoops")) TweenHandles.SetLoops(r, loops, type);
        return this;
    }

    public Tween SetAutoKill(bool on)
    {
        if (Record is { } r) r.AutoKill = on;
        return this;
    }

    /// <summary>Advance with real time instead of the scaled game clock.</summary>
    public Tween SetUnscaled(bool on)
    {
        if (Record is { } r) r.Unscaled = on;
        return this;
    }

    /// <summary>The object <see cref="TweenEngine.KillAll"/> and <see cref="TweenEngine.IsTweening"/> match; a
    /// node or component target also ends the tween when it is destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        if (Record is { } r) r.Target = target;
        return this;
    }

    public Tween OnStart(Action? action)
    {
        if (Record is { } r) r.OnStart = action;
        return this;
    }

    public Tween OnUpdate(Action? action)
    {
        if (Record is { } r) r.OnUpdate = action;
        return this;
    }

    /// <summary>After each loop, the last included.</summary>
    public Tween OnStepComplete(Action? action)
    {
        if (Record is { } r) r.OnStepComplete = action;
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        if (Record is { } r) r.OnComplete = action;
        return this;
    }

    public Tween OnKill(Action? action)
    {
        if (Record is { } r) r.OnKill = action;
        return this;
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end (OnComplete runs).</summary>
    public void Kill(bool complete = false)
    {
        if (Record is { } r && TweenHandles.TopLevel(r, "Kill")) r.Engine.Kill(r, complete);
    }

    /// <summary>Jumps to the end now: the end values are set and OnComplete runs.</summary>
    public void Complete()
    {
        if (Record is { } r && TweenHandles.TopLevel(r, "Complete")) r.Engine.Complete(r);
    }

    /// <summary>Back to the start values captured at the first play, and playing (the delay is waited again).</summary>
    public void Restart()
    {
        if (Record is { } r && TweenHandles.TopLevel(r, "Restart")) r.Engine.Restart(r);
    }

    public void Pause()
    {
        if (Record is { } r && TweenHandles.TopLevel(r, "Pause")) r.Paused = true;
    }

    public void Play()
    {
        if (Record is { } r && TweenHandles.TopLevel(r, "Play")) r.Paused = false;
    }

    public bool Equals(Tween other) => mRecord == other.mRecord && mVersion == other.mVersion;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(mRecord, mVersion);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// A handle to a sequence of tweens, intervals and callbacks laid out on one time line. Steps are added
/// before the sequence starts; a step belongs to the sequence from then on.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    readonly Tween mTween;

    internal Sequence(TweenRecord record) => mTween = new Tween(record);

    public static implicit operator Tween(Sequence sequence) => sequence.mTween;

    internal TweenRecord? Record => mTween.Record;

    public bool IsActive => mTween.IsActive;
    public bool IsPlaying => mTween.IsPlaying;
    public bool IsComplete => mTween.IsComplete;
    public float Duration => mTween.Duration;
    public float Elapsed => mTween.Elapsed;

    /// <summary>Adds the tween at the end of the time line.</summary>
    public Sequence Append(Tween tween)
    {
        if (Record is { } s) TweenHandles.Insert(s, tween.Record, s.SeqDuration, "Append");
        return this;
    }

    /// <summary>Adds the tween at the start of the step (tween, interval or callback) added last.</summary>
    public Sequence Join(Tween tween)
    {
        if (Record is { } s) TweenHandles.Insert(s, tween.Record, s.LastInsertAt, "Join");
        return this;
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (Record is { } s) TweenHandles.Insert(s, tween.Record, Math.Max(0, atSeconds), "Insert");
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Record is { } s && TweenHandles.Open(s))
        {
            s.LastInsertAt = s.SeqDuration;
            s.SeqDuration += Math.Max(0, seconds);
        }
        return this;
    }

    /// <summary>Moves everything later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (Record is { } s && TweenHandles.Open(s) && seconds > 0)
        {
            var list = s.Children!;
            for (var i = 0; i < list.Count; i++) list[i].SeqStart += seconds;
            s.SeqDuration += seconds;
            s.LastInsertAt += seconds;
        }
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallbackAt(null, callback);

    public Sequence InsertCallback(float atSeconds, Action callback) => InsertCallbackAt(Math.Max(0, atSeconds), callback);

    Sequence InsertCallbackAt(double? at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Record is { } s && TweenHandles.Open(s))
            TweenHandles.Insert(s, s.Engine.NewCallback(callback), at ?? s.SeqDuration, "AppendCallback");
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        mTween.SetDelay(seconds);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        mTween.SetLoops(loops, type);
        return this;
    }

    public Sequence SetAutoKill(bool on)
    {
        mTween.SetAutoKill(on);
        return this;
    }

    public Sequence SetUnscaled(bool on)
    {
        mTween.SetUnscaled(on);
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        mTween.SetTarget(target);
        return this;
    }

    public Sequence OnStart(Action? action)
    {
        mTween.OnStart(action);
        return this;
    }

    public Sequence OnUpdate(Action? action)
    {
        mTween.OnUpdate(action);
        return this;
    }

    public Sequence OnStepComplete(Action? action)
    {
        mTween.OnStepComplete(action);
        return this;
    }

    public Sequence OnComplete(Action? action)
    {
        mTween.OnComplete(action);
        return this;
    }

    public Sequence OnKill(Action? action)
    {
        mTween.OnKill(action);
        return this;
    }

    public void Kill(bool complete = false) => mTween.Kill(complete);
    public void Complete() => mTween.Complete();
    public void Restart() => mTween.Restart();
    public void Pause() => mTween.Pause();
    public void Play() => mTween.Play();

    public bool Equals(Sequence other) => mTween.Equals(other.mTween);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => mTween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}

/// <summary>Checks shared by the handles.</summary>
internal static class TweenHandles
{
    internal static bool TopLevel(TweenRecord r, string what)
    {
        if (r.Parent == null) return true;
        r.Engine.Warn($"{what} on a step of a sequence is ignored; control the sequence");
        return false;
    }

    internal static bool Unlocked(TweenRecord r, string what)
    {
        if (r.Parent == null && !r.Begun && r.Pos <= 0) return true;
        r.Engine.Warn($"{what} after a tween has started or joined a sequence is ignored");
        return false;
    }

    internal static void SetLoops(TweenRecord r, int loops, LoopType type)
    {
        r.Loops = loops == -1 ? -1 : Math.Max(1, loops);
        r.LoopType = type;
    }

    internal static bool Open(TweenRecord s)
    {
        if (!s.Begun && s.Pos <= 0) return true;
        s.Engine.Warn("a sequence that has started takes no more steps");
        return false;
    }

    internal static void Insert(TweenRecord s, TweenRecord? child, double at, string what)
    {
        if (child == null)
        {
            s.Engine.Warn($"{what} of a tween that is no longer alive is ignored");
            return;
        }
        if (!Open(s))
        {
            return;
        }
        if (child.Parent != null || child.Begun || child.Pos > 0 || child.Contains(s))
        {
            s.Engine.Warn($"{what} of a tween that has started or already belongs to a sequence is ignored");
            return;
        }
        if (child.Loops < 0)
        {
            s.Engine.Warn("an endless step of a sequence plays once");
            child.Loops = 1;
        }
        child.Parent = s;
        child.SeqStart = at;
        var list = s.Children!;
        var index = list.Count;
        while (index > 0 && list[index - 1].SeqStart > at) index--;
        list.Insert(index, child);
        s.SeqDuration = Math.Max(s.SeqDuration, at + child.TotalSpan);
        s.LastInsertAt = at;
    }
}
