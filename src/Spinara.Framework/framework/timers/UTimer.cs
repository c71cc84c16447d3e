using System.Runtime.InteropServices;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// The timer service: delayed and/or repeating calls counted in frames, late frames, game seconds or real
/// seconds. Frame timers run in the per-frame tick, late timers in the late tick, both kinds of seconds timers
/// in the fixed-step tick (game seconds first).
/// </summary>
/// <remarks>
/// A pass walks the timers of its kind in order of addition, gathers the due ones and the finished ones in two
/// scratch lists, calls the due ones, then takes the finished ones out. Both scratch lists hold handles
/// (record + generation), so a record that a callback removed and the pool handed to a new timer is neither
/// called nor taken out on the old timer's behalf. Timers of each kind sit in their own list: a pass only ever
/// looks at its own kind, so order of addition within the kind is all that matters. A pass allocates nothing.
/// </remarks>
public sealed class UTimer : IManager
{
    public const string kGoName = "[UTimerGo]";
    public const int kPriority = 3;

    static UTimer? sInstance;
    // All live timers in order of addition, one list per kind (indexed by the kind's value).
    static readonly List<TimerData>[] sTimerList = [[], [], [], [], []];
    static readonly List<TimerVo> sCallList = [];
    static readonly List<TimerVo> sWillDel = [];
    static readonly Stack<TimerData> sVoPool = new();

    readonly IHostClock mClock;
    readonly Node mGo;
    readonly IDisposable[] mPasses;
    int mTimerCount;

    static UTimer() => StaticReset.Register(static () =>
    {
        // A new host: the old service's passes belong to the old loop, and its timers end with it.
        var old = sInstance;
        sInstance = null;
        old?.DisposePasses();
        DropAll();
    });

    UTimer(IHost pHost)
    {
        mClock = pHost.Clock;
        mGo = new Node(kGoName) { PersistAcrossScenes = true };
        mGo.SetParent(pHost.Stage);
        var loop = pHost.Loop;
        mPasses =
        [
            loop.Add(Phase.Fixed, PhaseOrder.Timers, FixedPass),
            loop.Add(Phase.Frame, PhaseOrder.Timers, FramePass),
            loop.Add(Phase.Late, PhaseOrder.Timers, LatePass),
        ];
    }

    /// <summary>The service, created on first use together with its persistent host object.</summary>
    public static UTimer current => sInstance ??= new UTimer(HostRegistry.Current);

    /// <summary>The persistent host object the service lives on.</summary>
    public Node gameObject => mGo;

    public int priority => kPriority;

    /// <summary>Number of live timers.</summary>
    public int TimerCount => mTimerCount;

    // ---- starting timers -----------------------------------------------------------------------

    /// <summary>Starts a timer. A <paramref name="pCount"/> below 0 repeats without end; 0 never calls.</summary>
    public TimerVo Add(TimerType pType, float pDelay, int pCount, EventCallback? pFunc, float pGap)
    {
        if (pType is < TimerType.GameFrame or > TimerType.LateFrame)
        {
            TLogger.Error("UTimer.Add: unknown timer type " + (int)pType);
            return default;
        }
        var data = sVoPool.Count > 0 ? sVoPool.Pop() : new TimerData();
        data.Init();
        data.type = pType;
        data.delay = pDelay;
        data.count = pCount;
        data.gap = pGap;
        data.callback = pFunc;
        data.OnAdd(ClockReading(pType));
        if (!data.inList)
        {
            sTimerList[(int)pType].Add(data);
            data.inList = true;
            mTimerCount++;
        }
        return new TimerVo(data, data.generation);
    }

    /// <summary>Frame timer: <c>Action(cb, n, 1, 1)</c> calls once after n frames; <c>Action(cb, 0, -1, 1)</c>
    /// calls on every frame.</summary>
    public static TimerVo Action(EventCallback? pCallback, int pDelay, int pCount, int pGap) =>
        current.Add(TimerType.GameFrame, pDelay, pCount, pCallback, pGap);

    /// <summary>Late-tick timer: <c>ActionLate(cb, 0, -1, 60)</c> calls every 60 late passes.</summary>
    public static TimerVo ActionLate(EventCallback? pCallback, int pDelay, int pCount, int pGap) =>
        current.Add(TimerType.LateFrame, pDelay, pCount, pCallback, pGap);

    /// <summary>Game-seconds timer: the first call comes one whole gap after the delay ends.</summary>
    public static TimerVo Second(EventCallback? pCallback, float pDelay, int pCount, float pGap) =>
        current.Add(TimerType.GameSecond, pDelay, pCount, pCallback, pGap);

    /// <summary>Real-seconds timer (not scaled), whole seconds only.</summary>
    public static TimerVo RealSecond(EventCallback? pCallback, int pDelay, int pCount, int pGap) =>
        current.Add(TimerType.WorldSecond, pDelay, pCount, pCallback, pGap);

    // ---- changing timers -----------------------------------------------------------------------

    /// <summary>Takes the timer out at once and returns its record to the pool.</summary>
    public static void Remove(TimerVo pVo)
    {
        if (!pVo.IsLive) return;
        var data = pVo.data!;
        var list = sTimerList[(int)data.type];
        var index = list.IndexOf(data);
        if (index >= 0) list.RemoveAt(index);
        data.inList = false;
        if (sInstance != null) sInstance.mTimerCount--;
        Release(data);
    }

    public static void Pause(TimerVo pVo)
    {
        if (pVo.IsLive) pVo.data!.isPause = true;
    }

    /// <summary>Unpauses; a seconds timer's interval restarts now, its delay end (an absolute reading) stays.</summary>
    public static void Resume(TimerVo pVo)
    {
        if (!pVo.IsLive) return;
        var data = pVo.data!;
        data.Resume(ClockReading(data.type));
    }

    /// <summary>No further calls; the timer is taken out at the next pass of its tick.</summary>
    public static void Stop(TimerVo pVo)
    {
        if (pVo.IsLive) pVo.data!.count = 0;
    }

    public static bool Contains(TimerVo pVo) => pVo.IsLive;

    public static void PauseAll()
    {
        foreach (var list in sTimerList)
            foreach (var data in list) data.isPause = true;
    }

    /// <summary>Resumes every timer; every seconds timer's interval restarts now, paused or not.</summary>
    public static void ResumeAll()
    {
        if (sInstance == null) return;
        foreach (var list in sTimerList)
            foreach (var data in list) data.Resume(ClockReading(data.type));
    }

    public static void StopAll()
    {
        foreach (var list in sTimerList)
            foreach (var data in list) data.count = 0;
    }

    /// <summary>Drops every timer at once; every old handle stops matching. Safe from inside a callback.</summary>
    public void ClearData(ClearState pState)
    {
        DropAll();
        mTimerCount = 0;
    }

    // ---- passes --------------------------------------------------------------------------------

    void FixedPass()
    {
        RunPass(TimerType.GameSecond);
        RunPass(TimerType.WorldSecond);
    }

    void FramePass() => RunPass(TimerType.GameFrame);

    void LatePass() => RunPass(TimerType.LateFrame);

    internal void RunPass(TimerType pType)
    {
        if (mTimerCount == 0) return;
        var list = sTimerList[(int)pType];
        if (list.Count == 0) return;
        sWillDel.Clear();
        sCallList.Clear();
        var now = ClockReading(pType);
        var frameKind = pType is TimerType.GameFrame or TimerType.LateFrame;
        // No callback runs during the walk, so the list cannot change under the span.
        foreach (var data in CollectionsMarshal.AsSpan(list))
        {
            // A paused (or pooled) record does not advance.
            if (!data.isDispose && !data.isPause)
            {
                if (frameKind) data.OnUpdate();
                else data.OnFixUpdate(now);
            }
            if (data.isNeedCall) sCallList.Add(new TimerVo(data, data.generation));
            // Also paused timers: a finished timer leaves whether it is paused or not.
            if (data.count == 0) sWillDel.Add(new TimerVo(data, data.generation));
        }

        // By index, re-reading the count: a callback may clear the service (and these lists) under us.
        for (var i = 0; i < sCallList.Count; i++)
        {
            var vo = sCallList[i];
            // Removed by an earlier callback, perhaps with its record already reused by a new timer.
            if (!vo.IsLive) continue;
            try
            {
                vo.data!.OnCall();
            }
            catch (Exception ex)
            {
                TLogger.LogEx(ex, "");
            }
        }

        var removed = false;
        for (var i = 0; i < sWillDel.Count; i++)
        {
            var vo = sWillDel[i];
            // The generation check keeps a timer that a callback started on a recycled record.
            if (!vo.IsLive) continue;
            var data = vo.data!;
            data.inList = false;
            mTimerCount--;
            Release(data);
            removed = true;
        }
        if (removed) list.RemoveAll(static d => !d.inList);
        sWillDel.Clear();
        sCallList.Clear();
    }

    // ---- helpers -------------------------------------------------------------------------------

    static float ClockReading(TimerType pType)
    {
        if (pType is TimerType.GameFrame or TimerType.LateFrame) return 0;
        var clock = sInstance?.mClock ?? HostRegistry.Current.Clock;
        return pType == TimerType.GameSecond ? clock.Time : (float)clock.RealTimeSinceStartup;
    }

    /// <summary>Back to the pool. Only live records come here, so a record is never pooled twice.</summary>
    static void Release(TimerData pData)
    {
        pData.Dispose();
        sVoPool.Push(pData);
    }

    /// <summary>Ends every live timer (their handles stop matching) and empties the lists and the pool.</summary>
    static void DropAll()
    {
        foreach (var list in sTimerList)
        {
            foreach (var data in list) data.Dispose();
            list.Clear();
        }
        sCallList.Clear();
        sWillDel.Clear();
        sVoPool.Clear();
    }

    void DisposePasses()
    {
        foreach (var pass in mPasses) pass.Dispose();
    }
}
