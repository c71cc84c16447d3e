namespace Spinara.Host;

/// <summary>
/// Behaviour attached to a node. Steps: <see cref="OnCreate"/> the first time the node is active in the
/// hierarchy (synchronously, inside the activation); <see cref="OnEnable"/>/<see cref="OnDisable"/> on every
/// activation change; <see cref="OnFirstFrame"/> in the first-frame phase after the first activation;
/// <see cref="OnFrame"/> and <see cref="OnLate"/> every frame while active and enabled, once the first-frame
/// step has run; <see cref="OnDestroy"/> when the component or its node is destroyed.
/// </summary>
public abstract class Component
{
    Node? mNode;
    IHost? mHost;

    /// <summary>The host whose scheduler activated this component; before its first activation, the current
    /// host. Components reach their services through it rather than through <see cref="HostRegistry"/>.</summary>
    public IHost Host => mHost ?? HostRegistry.Current;

    public Node Node => mNode ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");
    public bool IsAttached => mNode != null;
    /// <summary>A disabled component gets no frame or late steps.</summary>
    public bool Enabled { get; set; } = true;
    public bool IsDestroyed { get; internal set; }
    public bool IsActiveAndEnabled => mNode != null && !IsDestroyed && Enabled && mNode.ActiveInHierarchy;

    internal bool Created;
    internal bool FirstFrameDone;
    internal bool FirstFramePending;
    // OnDisable pairs with an OnEnable that ran: a component destroyed inside its OnCreate was never enabled.
    internal bool EnableNotified;

    internal void Attach(Node node) => mNode = node;
    internal void BindHost(IHost? host) => mHost ??= host;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
}

/// <summary>Routes component life-cycle notices from nodes to the current host's scheduler.</summary>
internal static class ComponentLife
{
    // Where components of nodes built with no host current go: one per thread, as the current host is one per flow,
    // so threads without a host never share (or race on) one scheduler.
    [ThreadStatic] static ComponentScheduler? tFallback;

    internal static ComponentScheduler Current => HostRegistry.CurrentScheduler ?? (tFallback ??= new ComponentScheduler(null));

    internal static void Activated(Component c) => Current.Activated(c);
    internal static void Deactivated(Component c) => Current.Deactivated(c);
    internal static void Destroyed(Component c) => Current.Destroyed(c);

    internal static void ResetFallback() => tFallback = null;
}

/// <summary>Keeps the live components of one host and runs their steps in registration order.</summary>
public sealed class ComponentScheduler
{
    readonly IHostLog? mLog;
    readonly IHost? mHost;
    readonly List<Component> mLive = [];
    List<Component> mPendingFirst = [];
    List<Component> mRunningFirst = [];
    bool mNeedsCompaction;

    internal ComponentScheduler(IHostLog? log) => mLog = log;

    internal ComponentScheduler(IHostLog? log, IHost host)
    {
        mLog = log;
        mHost = host;
    }

    public int LiveCount => mLive.Count;

    internal void Attach(IHostLoop loop)
    {
        loop.Add(Phase.FirstFrame, PhaseOrder.Components, RunFirstFrame);
        loop.Add(Phase.Frame, PhaseOrder.Components, RunFrame);
        loop.Add(Phase.Late, PhaseOrder.Components, RunLate);
    }

    internal void Activated(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            c.BindHost(mHost);
            c.Created = true;
            mLive.Add(c);
            Guard(c, static x => x.OnCreate(), "OnCreate");
            // OnCreate may have deactivated or destroyed the node.
            if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        }
        if (c.EnableNotified) return;
        c.EnableNotified = true;
        Guard(c, static x => x.OnEnable(), "OnEnable");
        if (!c.FirstFrameDone && !c.FirstFramePending)
        {
            c.FirstFramePending = true;
            mPendingFirst.Add(c);
        }
    }

    internal void Deactivated(Component c)
    {
        if (!c.Created || c.IsDestroyed || !c.EnableNotified) return;
        c.EnableNotified = false;
        Guard(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void Destroyed(Component c)
    {
        if (c.IsDestroyed) return;
        var created = c.Created;
        c.IsDestroyed = true;
        mNeedsCompaction = true;
        if (created) Guard(c, static x => x.OnDestroy(), "OnDestroy");
    }

    /// <summary>First-frame steps, in activation order, for components activated since the last pass.</summary>
    public void RunFirstFrame()
    {
        (mRunningFirst, mPendingFirst) = (mPendingFirst, mRunningFirst);
        for (var i = 0; i < mRunningFirst.Count; i++)
        {
            var c = mRunningFirst[i];
            c.FirstFramePending = false;
            // Deactivated before its first frame: it waits until it is activated again.
            if (c.IsDestroyed || !c.IsAttached || !c.Node.ActiveInHierarchy) continue;
            c.FirstFrameDone = true;
            Guard(c, static x => x.OnFirstFrame(), "OnFirstFrame");
        }
        mRunningFirst.Clear();
    }

    public void RunFrame()
    {
        // Components registered during the pass wait for their first-frame step anyway.
        var count = mLive.Count;
        for (var i = 0; i < count && i < mLive.Count; i++)
        {
            var c = mLive[i];
            if (c.FirstFrameDone && c.IsActiveAndEnabled) Guard(c, static x => x.OnFrame(), "OnFrame");
        }
    }

    public void RunLate()
    {
        var count = mLive.Count;
        for (var i = 0; i < count && i < mLive.Count; i++)
        {
            var c = mLive[i];
            if (c.FirstFrameDone && c.IsActiveAndEnabled) Guard(c, static x => x.OnLate(), "OnLate");
        }
        if (mNeedsCompaction)
        {
            mNeedsCompaction = false;
            mLive.RemoveAll(static x => x.IsDestroyed);
        }
    }

    public void BroadcastPause(bool paused)
    {
        for (var i = 0; i < mLive.Count; i++)
        {
            var c = mLive[i];
            if (!c.IsDestroyed) Guard(c, x => x.OnAppPause(paused), "OnAppPause");
        }
    }

    public void BroadcastFocus(bool focused)
    {
        for (var i = 0; i < mLive.Count; i++)
        {
            var c = mLive[i];
            if (!c.IsDestroyed) Guard(c, x => x.OnAppFocus(focused), "OnAppFocus");
        }
    }

    void Guard(Component c, Action<Component> step, string name)
    {
        try
        {
            step(c);
        }
        catch (Exception ex)
        {
            var where = c.IsAttached ? c.Node.Path : "(detached)";
            if (mLog == null) throw;
            mLog.Error($"{c.GetType().Name}.{name} on {where} failed: {ex}");
            CrashReports.Caught(ex, $"{c.GetType().Name}.{name} on {where}");
        }
    }
}
