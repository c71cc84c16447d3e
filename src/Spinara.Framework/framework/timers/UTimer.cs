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

    /// <summary>The timers of one host.</summary>
    sealed class State : IDisposable
    {
        public UTimer? Instance;
        // All live timers in order of addition, one table per kind (the kind less one is its index).
        public readonly TimerTable[] TimerList =
            [new(TimerType.GameFrame), new(TimerType.GameSecond), new(TimerType.WorldSecond), new(TimerType.LateFrame)];
        // The slots of the current pass's due and finished timers.
        public readonly SlotList CallList = new();
        public readonly SlotList WillDel = new();
        public readonly Stack<TimerData> VoPool = new();

        // The host's state starting over: the service's passes leave the loop and its timers end.
        public void Dispose()
        {
            var old = Instance;
            Instance = null;
            old?.DisposePasses();
            DropAll(this);
        }
    }

    static State S => HostRegistry.State<State>();

    readonly State mS;
    readonly IHostClock mClock;
    readonly Node mGo;
    readonly IDisposable[] mPasses;
    int mTimerCount;

    UTimer(IHost pHost, State pState)
    {
        mS = pState;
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
    public static UTimer current
    {
        get
        {
            var s = S;
            return s.Instance ??= new UTimer(HostRegistry.Current, s);
        }
    }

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
        var pool = mS.VoPool;
        var data = pool.Count > 0 ? pool.Pop() : new TimerData();
        data.Init();
        data.type = pType;
        data.delay = pDelay;
        data.count = pCount;
        data.gap = pGap;
        data.callback = pFunc;
        data.OnAdd(ClockReading(mClock, pType));
        if (!data.inList)
        {
            var table = mS.TimerList[(int)pType - 1];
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
        var s = S;
        if (s.Instance != null) s.Instance.mTimerCount--;
        Release(s, data);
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
        pData.Resume(ClockReading(S.Instance?.mClock ?? HostRegistry.Current.Clock, pData.type));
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
        foreach (var table in S.TimerList)
            for (var i = 0; i < table.Length; i++)
                if (table.RecordAtOrNull(i) is { } data) Pause(data);
    }

    /// <summary>Resumes every timer; every seconds timer's interval restarts now, paused or not.</summary>
    public static void ResumeAll()
    {
        var s = S;
        if (s.Instance == null) return;
        foreach (var table in s.TimerList)
            for (var i = 0; i < table.Length; i++)
                if (table.RecordAtOrNull(i) is { } data) Resume(data);
    }

    public static void StopAll()
    {
        foreach (var table in S.TimerList)
            for (var i = 0; i < table.Length; i++)
                if (table.RecordAtOrNull(i) is { } data) Stop(data);
    }

    /// <summary>Drops every timer at once; every old handle stops matching. Safe from inside a callback.</summary>
    public void ClearData(ClearState pState)
    {
        DropAll(mS);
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
        var s = mS;
        var table = s.TimerList[(int)pType - 1];
        var frameKind = table.isFrameKind;
        // Frame kinds count their passes (keys are pass numbers); seconds kinds compare clock readings.
        var now = frameKind ? 0f : ClockReading(mClock, pType);
        var reached = frameKind ? ++table.passes : now;
        if (mTimerCount == 0 || table.Count == 0) return;
        var willDel = s.WillDel;
        var callList = s.CallList;
        willDel.Clear();
        callList.Clear();
        table.inPass = true;
        try
        {
            table.Walk(reached, now, callList, willDel);

            // By index, re-reading the count: a callback may clear the service (and these lists) under us.
            for (var i = 0; i < callList.Count; i++)
            {
                // Free: removed by an earlier callback (a timer started since, even on the same record, sits in
                // a later slot).
                if (table.RecordAtOrNull(callList[i]) is not { } data) continue;
                try
                {
                    OnCall(data);
                }
                catch (Exception ex)
                {
                    TLogger.LogEx(ex, "");
                }
            }

            for (var i = 0; i < willDel.Count; i++)
            {
                // Free: removed by a callback; a timer that one started on the recycled record is elsewhere.
                if (table.RecordAtOrNull(willDel[i]) is not { } data) continue;
                table.Vacate(data);
                data.inList = false;
                mTimerCount--;
                Release(s, data);
            }
        }
        finally
        {
            table.inPass = false;
        }
        // Free slots cost the walk a little; close them up once they are a good part of the table.
        if (table.FreeSlots * 4 > table.Length) table.Compact();
        willDel.Clear();
        callList.Clear();
    }

    static void OnCall(TimerData pData)
    {
        // The last call: found finished, and taken out, on the next pass of its tick.
        if (pData.count > 0 && --pData.count == 0) pData.table!.SetKey(pData, TimerTable.kNow);
        pData.callback?.Invoke();
    }

    // ---- helpers -------------------------------------------------------------------------------

    static float ClockReading(IHostClock clock, TimerType pType)
    {
        if (pType is TimerType.GameFrame or TimerType.LateFrame) return 0;
        return pType == TimerType.GameSecond ? clock.Time : (float)clock.RealTimeSinceStartup;
    }

    /// <summary>Back to the pool. Only live records come here, so a record is never pooled twice.</summary>
    static void Release(State s, TimerData pData)
    {
        pData.Dispose();
        s.VoPool.Push(pData);
    }

    /// <summary>Ends every live timer (their handles stop matching) and empties the lists and the pool.</summary>
    static void DropAll(State s)
    {
        foreach (var table in s.TimerList) table.DropAll();
        s.CallList.Clear();
        s.WillDel.Clear();
        s.VoPool.Clear();
    }

    void DisposePasses()
    {
        foreach (var pass in mPasses) pass.Dispose();
    }
}
