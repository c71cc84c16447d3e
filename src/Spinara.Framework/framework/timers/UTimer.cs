using Spinara.Host;

namespace Velbo;

/// <summary>
/// The timer service: delayed and/or repeating calls counted in frames, late frames, game seconds or real
/// seconds. Frame timers run in the per-frame tick, late timers in the late tick, both kinds of seconds timers
/// in the fixed-step tick (game seconds first).
/// </summary>
/// <remarks>
/// A pass visits the timers of its kind in order of addition, gathers the due ones and the finished ones in two
/// scratch lists, calls the due ones, then takes the finished ones out. Both scratch lists hold handles
/// (record + generation), so a record that a callback removed and the pool handed to a new timer is neither
/// called nor taken out on the old timer's behalf. Timers of each kind sit in their own <see cref="TimerTable"/>:
/// a pass only ever looks at its own kind, so order of addition within the kind is all that matters, and it
/// visits only the timers whose key (next due pass, delay end or interval end) it has reached; the calls and
/// their order are those of stepping every timer on every pass. A pass allocates nothing.
/// </remarks>
public sealed class UTimer : IManager
{
    public const string kGoName = "[UTimerGo]";
    public const int kPriority = 3;

    static UTimer? sInstance;
    // All live timers in order of addition, one table per kind (see TableOf).
    static readonly TimerTable[] sTimerList =
        [new(TimerType.GameFrame), new(TimerType.GameSecond), new(TimerType.WorldSecond), new(TimerType.LateFrame)];
    // The slots of the current pass's due and finished timers.
    static readonly SlotList sCallList = new();
    static readonly SlotList sWillDel = new();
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
            var table = TableOf(pType);
            var key = data.FirstKey(table.passes, out var period);
            table.Append(data, key, period);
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
        data.table!.Vacate(data);
        data.inList = false;
        if (sInstance != null) sInstance.mTimerCount--;
        Release(data);
    }

    public static void Pause(TimerVo pVo)
    {
        if (pVo.IsLive) Pause(pVo.data!);
    }

    static void Pause(TimerData pData)
    {
        if (pData.isPause) return;
        pData.isPause = true;
        // A finished timer still leaves on the next pass.
        if (pData.count == 0) return;
        var table = pData.table!;
        if (table.isFrameKind) pData.left = table.KeyOf(pData) - table.passes;
        table.SetKey(pData, TimerTable.kNever);
    }

    /// <summary>Unpauses; a seconds timer's interval restarts now, its delay end (an absolute reading) stays.</summary>
    public static void Resume(TimerVo pVo)
    {
        if (!pVo.IsLive) return;
        Resume(pVo.data!);
    }

    static void Resume(TimerData pData)
    {
        var table = pData.table!;
        var wasPaused = pData.isPause;
        pData.Resume(ClockReading(pData.type));
        if (pData.count == 0) return;
        // A frame timer goes on counting where it stopped; a seconds timer's interval restarts now.
        if (!table.isFrameKind) table.SetKey(pData, pData.SecondsKey());
        else if (wasPaused) table.SetKey(pData, table.passes + pData.left);
    }

    /// <summary>No further calls; the timer is taken out at the next pass of its tick.</summary>
    public static void Stop(TimerVo pVo)
    {
        if (pVo.IsLive) Stop(pVo.data!);
    }

    static void Stop(TimerData pData)
    {
        pData.count = 0;
        pData.table!.SetKey(pData, TimerTable.kNow);
    }

    public static bool Contains(TimerVo pVo) => pVo.IsLive;

    public static void PauseAll()
    {
        foreach (var table in sTimerList)
            for (var i = 0; i < table.Length; i++)
                if (table.RecordAtOrNull(i) is { } data) Pause(data);
    }

    /// <summary>Resumes every timer; every seconds timer's interval restarts now, paused or not.</summary>
    public static void ResumeAll()
    {
        if (sInstance == null) return;
        foreach (var table in sTimerList)
            for (var i = 0; i < table.Length; i++)
                if (table.RecordAtOrNull(i) is { } data) Resume(data);
    }

    public static void StopAll()
    {
        foreach (var table in sTimerList)
            for (var i = 0; i < table.Length; i++)
                if (table.RecordAtOrNull(i) is { } data) Stop(data);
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
        var table = TableOf(pType);
        var frameKind = table.isFrameKind;
        // Frame kinds count their passes (keys are pass numbers); seconds kinds compare clock readings.
        var now = frameKind ? 0f : ClockReading(pType);
        var reached = frameKind ? ++table.passes : now;
        if (mTimerCount == 0 || table.Count == 0) return;
        sWillDel.Clear();
        sCallList.Clear();
        table.inPass = true;
        try
        {
            table.Walk(reached, now, sCallList, sWillDel);

            // By index, re-reading the count: a callback may clear the service (and these lists) under us.
            for (var i = 0; i < sCallList.Count; i++)
            {
                // Free: removed by an earlier callback (a timer started since, even on the same record, sits in
                // a later slot).
                if (table.RecordAtOrNull(sCallList[i]) is not { } data) continue;
                try
                {
                    OnCall(data);
                }
                catch (Exception ex)
                {
                    TLogger.LogEx(ex, "");
                }
            }

            for (var i = 0; i < sWillDel.Count; i++)
            {
                // Free: removed by a callback; a timer that one started on the recycled record is elsewhere.
                if (table.RecordAtOrNull(sWillDel[i]) is not { } data) continue;
                table.Vacate(data);
                data.inList = false;
                mTimerCount--;
                Release(data);
            }
        }
        finally
        {
            table.inPass = false;
        }
        // Free slots cost the walk a little; close them up once they are a good part of the table.
        if (table.FreeSlots * 4 > table.Length) table.Compact();
        sWillDel.Clear();
        sCallList.Clear();
    }

    static void OnCall(TimerData pData)
    {
        // The last call: found finished, and taken out, on the next pass of its tick.
        if (pData.count > 0 && --pData.count == 0) pData.table!.SetKey(pData, TimerTable.kNow);
        pData.callback?.Invoke();
    }

    // ---- helpers -------------------------------------------------------------------------------

    static TimerTable TableOf(TimerType pType) => sTimerList[(int)pType - 1];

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
        foreach (var table in sTimerList) table.DropAll();
        sCallList.Clear();
        sWillDel.Clear();
        sVoPool.Clear();
    }

    void DisposePasses()
    {
        foreach (var pass in mPasses) pass.Dispose();
    }
}
