/*
 * Replays one seeded script against two timer stores on one host and compares the text logs they
 * produce. The test method draws the random numbers and gives each to two Driver objects, one over
 * ServiceTimers, which forwards to UTimer, and one over ModelTimers, whose Pass methods are hooked
 * into the host's loop. A Driver turns a number into a timer or an operation, and its callbacks
 * choose their next step by hashing seed, timer id and call number, so neither side draws from a
 * shared random stream. Timer ids are start positions, so calls made in a different order show up
 * as different log lines.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Timers;

/// <summary>
/// The timer service against a plain model of its pass algorithm: every pass steps every timer of its kind,
/// gathers the due and the finished ones, calls the due ones in order of addition, then takes the finished ones
/// out. Both run side by side on one host with the same scripted life (timers of every kind with fractional,
/// zero and negative delays and gaps; pauses, resumes, stops and removals from outside and from callbacks;
/// timers started in callbacks; a changing time scale; frames with no, one or many fixed steps), and must make
/// the same calls in the same order and agree on which timers are live after every frame.
/// </summary>
public sealed class UTimerModelTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_service_calls_exactly_as_the_step_every_timer_model(int seed)
    {
        var model = new ModelTimers(mHost.Clock);
        // The model's passes are registered in the same phases, one place after PhaseOrder.Timers,
        // and read the same clock. GameSecond goes before WorldSecond within one fixed step, and
        // that order shows in the expected log.
        var modelPasses = new[]
        {
            mHost.Loop.Add(Phase.Fixed, PhaseOrder.Timers + 1, () =>
            {
                model.Pass(TimerType.GameSecond);
                model.Pass(TimerType.WorldSecond);
            }),
            mHost.Loop.Add(Phase.Frame, PhaseOrder.Timers + 1, () => model.Pass(TimerType.GameFrame)),
            mHost.Loop.Add(Phase.Late, PhaseOrder.Timers + 1, () => model.Pass(TimerType.LateFrame)),
        };
        var actual = new Driver(new ServiceTimers(), mHost.Clock, seed);
        var expected = new Driver(model, mHost.Clock, seed);
        var script = new Random(seed);
        // The steps vary how many fixed steps a frame holds: against a fixed step of 0.02 s, a
        // frame of 0.005 can have none and one of 0.05 has two or three. The scale of 0 below
        // halts scaled time while real time runs on.
        double[] steps = [0.02, 0.02, 0.02, 0.02, 0.02, 0.02, 0.005, 0.013, 0.05, 0.4];
        float[] scales = [1, 1, 0.5f, 2, 0];

        for (var i = 0; i < 60; i++)
        {
            var r = (ulong)script.NextInt64();
            // Start divides its own copy of r, so the second driver still receives the whole
            // number and builds the same timer.
            ForBoth(actual, expected, d => d.Start(r));
        }
        for (var frame = 0; frame < 700; frame++)
        {
            var roll = script.Next(1000);
            // Drawn on every frame, even when the roll needs no number. Six rolls in ten (400 to
            // 999) change nothing from outside, so the timers mostly run undisturbed between
            // operations.
            var r = (ulong)script.NextInt64();
            if (roll < 150) ForBoth(actual, expected, d => d.Start(r));
            else if (roll < 230) ForBoth(actual, expected, d => d.Apply(Op.Pause, r));
            else if (roll < 300) ForBoth(actual, expected, d => d.Apply(Op.Resume, r));
            else if (roll < 330) ForBoth(actual, expected, d => d.Apply(Op.Stop, r));
            else if (roll < 360) ForBoth(actual, expected, d => d.Apply(Op.Remove, r));
            else if (roll < 363) ForBoth(actual, expected, d => d.Timers.PauseAll());
            else if (roll < 370) ForBoth(actual, expected, d => d.Timers.ResumeAll());
            else if (roll < 371) ForBoth(actual, expected, d => d.Timers.StopAll());
            else if (roll < 400) mHost.ManualClock.TimeScale = scales[script.Next(scales.Length)];

            // The change from outside comes before the frame and the snapshots after it, so a
            // snapshot sees the state once both sides have finished their passes.
            mHost.RunFrame(steps[script.Next(steps.Length)]);
            actual.Snapshot();
            expected.Snapshot();
        }
        foreach (var pass in modelPasses) pass.Dispose();

        Assert.Equal(expected.Log, actual.Log);
        // Equal logs prove little if the timers have died out, for instance after an early
        // StopAll, so the script must also have kept them busy.
        Assert.True(expected.Calls > 1000, "the script should make many calls, made " + expected.Calls);
    }

    static void ForBoth(Driver a, Driver b, Action<Driver> pDo)
    {
        pDo(a);
        pDo(b);
    }

    enum Op { Pause, Resume, Stop, Remove }

    /// <summary>
    /// Timers are named by their index in order of addition, which lets one script address both
    /// stores although their own handles differ.
    /// </summary>
    interface ITimers
    {
        int Add(TimerType pType, float pDelay, int pCount, EventCallback pFunc, float pGap);
        void Pause(int pId);
        void Resume(int pId);
        void Stop(int pId);
        void Remove(int pId);
        bool Contains(int pId);
        int Count { get; }
        void PauseAll();
        void ResumeAll();
        void StopAll();
    }

    /// <summary>Runs one side: starts timers from a number, and on each call takes the same scripted step.</summary>
    sealed class Driver(ITimers pTimers, IHostClock pClock, int pSeed)
    {
        static readonly float[] kFrameDelays = [0, 0, 1, 2, 3, 5, 2.5f, -1, 0.3f];
        static readonly float[] kFrameGaps = [1, 1, 2, 3, 0, -2, 3.5f, 7, 0.5f];
        static readonly float[] kSecondDelays = [0, 0, 0.01f, 0.3f, 0.5f, 1, -1, 0.07f];
        static readonly float[] kSecondGaps = [0.02f, 0.05f, 0.3f, 1, 0, 0.013f, 0.5f, -0.1f, 0.04f];
        /// <summary>
        /// A negative count never reaches 0 and so calls without end; 0 is finished from the start
        /// and never calls.
        /// </summary>
        static readonly int[] kCounts = [-1, -1, -1, 1, 2, 3, 0, 5];

        /// <summary>
        /// Grows by one per started timer and never shrinks, so its length is the next id, and
        /// Apply can also pick timers that are long gone.
        /// </summary>
        readonly List<int> mCallsPerTimer = [];
        public readonly List<string> Log = [];
        public ITimers Timers => pTimers;
        public int Calls;

        public void Start(ulong r)
        {
            var id = mCallsPerTimer.Count;
            // The id is taken before this entry is added, and the store must return the same
            // index. The assertion below stops the run if the two numberings drift apart.
            mCallsPerTimer.Add(0);
            // The number is read as digits of mixed size: the lowest digit, 0 to 3, picks the kind
            // as enum value 1 to 4, and the rest go to delay, gap and count in that order.
            // Reordering the picks changes every scripted timer.
            var type = (TimerType)(1 + (int)(r % 4));
            r /= 4;
            var frames = type is TimerType.GameFrame or TimerType.LateFrame;
            var delay = Pick(frames ? kFrameDelays : kSecondDelays, ref r);
            var gap = Pick(frames ? kFrameGaps : kSecondGaps, ref r);
            var count = Pick(kCounts, ref r);
            var handle = pTimers.Add(type, delay, count, () => OnCall(id), gap);
            Assert.Equal(id, handle);
        }

        /// <summary>
        /// Takes the remainder as index and leaves the quotient for the next pick. With kCounts (8
        /// entries) and r = 21, the index is 5, the count is 3, and r becomes 2.
        /// </summary>
        static T Pick<T>(T[] pFrom, ref ulong r)
        {
            var v = pFrom[(int)(r % (ulong)pFrom.Length)];
            r /= (ulong)pFrom.Length;
            return v;
        }

        public void Apply(Op pOp, ulong r)
        {
            // The remainder needs at least one started timer; the test starts 60 before the first
            // Apply.
            var id = (int)(r % (ulong)mCallsPerTimer.Count);
            switch (pOp)
            {
                case Op.Pause: pTimers.Pause(id); break;
                case Op.Resume: pTimers.Resume(id); break;
                case Op.Stop: pTimers.Stop(id); break;
                default: pTimers.Remove(id); break;
            }
        }

        void OnCall(int pId)
        {
            Calls++;
            // The call number goes into the hash, so a timer takes a different step on each call,
            // yet the same step on both sides for the same call.
            var n = ++mCallsPerTimer[pId];
            // Logged before the step is taken, so that a call ending in the scripted exception is
            // recorded too.
            Log.Add($"{pClock.FrameCount}/{pClock.FixedStepCount}/{pClock.InFixedStep}: {pId}");
            var r = Mix((ulong)pSeed, (ulong)pId, (ulong)n);
            switch (r % 50)
            {
                case 0: pTimers.Stop(pId); break;
                case 1: pTimers.Remove(pId); break;
                // The low bits have chosen the case, so the operation gets the number without its
                // lowest 8 bits, to vary its target apart from the case.
                case 2: Apply(Op.Pause, r >> 8); break;
                case 3: Apply(Op.Resume, r >> 8); break;
                case 4: Apply(Op.Stop, r >> 8); break;
                case 5: Apply(Op.Remove, r >> 8); break;
                case 6:
                case 7: Start(r >> 8); break;
                case 8: throw new InvalidOperationException("scripted failure");
            }
        }

        public void Snapshot()
        {
            // One character per timer ever started, by id, so a timer that leaves one pass early
            // or late is seen even when no call differs.
            var live = new char[mCallsPerTimer.Count];
            for (var i = 0; i < live.Length; i++) live[i] = pTimers.Contains(i) ? '1' : '0';
            Log.Add($"after {pClock.FrameCount}: {pTimers.Count} live {new string(live)}");
        }

        /// <summary>
        /// Multiplies and xor-shifts with wrapping ulong arithmetic, so the result depends on the
        /// three inputs alone and not on which side asks first.
        /// </summary>
        static ulong Mix(ulong a, ulong b, ulong c)
        {
            var z = a * 0x9E3779B97F4A7C15UL ^ b * 0xBF58476D1CE4E5B9UL ^ c * 0x94D049BB133111EBUL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    sealed class ServiceTimers : ITimers
    {
        /// <summary>
        /// Handles stay here after their timers end, so the script also sends stale handles to the
        /// service, which must leave the live timers as the model has them.
        /// </summary>
        readonly List<TimerVo> mHandles = [];

        public int Add(TimerType pType, float pDelay, int pCount, EventCallback pFunc, float pGap)
        {
            mHandles.Add(UTimer.current.Add(pType, pDelay, pCount, pFunc, pGap));
            return mHandles.Count - 1;
        }

        public void Pause(int pId) => UTimer.Pause(mHandles[pId]);
        public void Resume(int pId) => UTimer.Resume(mHandles[pId]);
        public void Stop(int pId) => UTimer.Stop(mHandles[pId]);
        public void Remove(int pId) => UTimer.Remove(mHandles[pId]);
        public bool Contains(int pId) => UTimer.Contains(mHandles[pId]);
        public int Count => UTimer.current.TimerCount;
        public void PauseAll() => UTimer.PauseAll();
        public void ResumeAll() => UTimer.ResumeAll();
        public void StopAll() => UTimer.StopAll();
    }

    /// <summary>The pass algorithm written out plainly: one list, every timer stepped on every pass of its kind.</summary>
    sealed class ModelTimers(IHostClock pClock) : ITimers
    {
        /// <summary>
        /// For frame kinds, delay is the number of passes left and frame counts the stepped passes
        /// since the last call. For seconds kinds, delay is the clock time at which the delay ends
        /// and second is the time the current gap is measured from.
        /// </summary>
        sealed class Timer
        {
            public TimerType type;
            public long frame;
            public float second, gap, delay;
            public int count;
            public bool isNeedCall, isPause, removed;
            public EventCallback? callback;
        }

        readonly List<Timer> mList = [];
        /// <summary>
        /// mAll keeps each timer at its id for good, while mList holds just the live ones in order
        /// of addition; removed tells the two states apart.
        /// </summary>
        readonly List<Timer> mAll = [];

        float Now(TimerType pType) => pType switch
        {
            TimerType.GameSecond => pClock.Time,
            TimerType.WorldSecond => (float)pClock.RealTimeSinceStartup,
            _ => 0,
        };

        public int Add(TimerType pType, float pDelay, int pCount, EventCallback pFunc, float pGap)
        {
            var t = new Timer { type = pType, delay = pDelay, count = pCount, gap = pGap, callback = pFunc };
            t.second = Now(pType);
            // Now gives 0 for the frame kinds, so their delay stays a count of passes. For seconds
            // kinds, a delay of 0.5 added at time 3 becomes 3.5.
            t.delay += t.second;
            mList.Add(t);
            mAll.Add(t);
            return mAll.Count - 1;
        }

        /// <summary>
        /// Walks first and calls afterwards, so callbacks may add to or remove from mList without
        /// disturbing the walk. A timer added by a callback is first stepped on the next pass of
        /// its kind.
        /// </summary>
        public void Pass(TimerType pType)
        {
            var calls = new List<Timer>();
            var finished = new List<Timer>();
            foreach (var t in mList)
            {
                if (t.type != pType) continue;
                if (!t.isPause) Step(t);
                if (t.isNeedCall) calls.Add(t);
                // Tested outside the pause check, so a paused timer that has been stopped still
                // leaves. A count that drops to 0 in the calls below is found on the next pass.
                if (t.count == 0) finished.Add(t);
            }
            foreach (var t in calls)
            {
                // Only removal cancels a call already gathered; a timer paused or stopped by an
                // earlier callback is still called.
                if (t.removed) continue;
                t.isNeedCall = false;
                // The test for a positive count matters for a timer stopped earlier in this pass:
                // 0 must not become -1, which would make it endless.
                if (t.count > 0) t.count--;
                try
                {
                    t.callback?.Invoke();
                }
                catch (InvalidOperationException)
                {
                }
            }
            foreach (var t in finished) Take(t);
        }

        void Step(Timer t)
        {
            if (t.count == 0) return;
            if (t.type is TimerType.GameFrame or TimerType.LateFrame)
            {
                t.frame++;
                if (t.delay > 0)
                {
                    t.delay -= 1;
                    return;
                }
                // With delay 3 and gap 5, passes 1 to 3 use up the delay, pass 4 has frame 4 and
                // waits, and pass 5 calls. The frames spent in the delay count towards the first
                // gap, and a gap of 0 or less calls on every pass.
                if (!(t.gap > t.frame))
                {
                    t.frame = 0;
                    t.isNeedCall = true;
                }
                return;
            }
            var now = Now(t.type);
            // Compares the time stored on the previous step, so the pass that reaches the delay's
            // end only records now, and the gap runs from there. Delay 0.5 with gap 1, added at
            // time 0, calls near 1.5.
            if (t.second < t.delay)
            {
                t.second = now;
                return;
            }
            if (now - t.second >= t.gap)
            {
                t.second = now;
                t.isNeedCall = true;
            }
        }

        void Take(Timer t)
        {
            // A timer can be removed by a callback after it was gathered as finished, so a second
            // Take must do nothing.
            if (t.removed) return;
            t.removed = true;
            mList.Remove(t);
        }

        public void Pause(int pId)
        {
            if (!mAll[pId].removed) mAll[pId].isPause = true;
        }

        public void Resume(int pId)
        {
            var t = mAll[pId];
            if (t.removed) return;
            t.isPause = false;
            // Restarts the gap even for a timer that was not paused. The delay's end is a fixed
            // time and does not move.
            t.second = Now(t.type);
        }

        public void Stop(int pId)
        {
            // Only marks the timer; the next pass of its kind takes it out, so Contains stays true
            // until then.
            if (!mAll[pId].removed) mAll[pId].count = 0;
        }

        public void Remove(int pId) => Take(mAll[pId]);
        public bool Contains(int pId) => !mAll[pId].removed;
        public int Count => mList.Count;

        public void PauseAll()
        {
            foreach (var t in mList) t.isPause = true;
        }

        public void ResumeAll()
        {
            foreach (var t in mList)
            {
                t.isPause = false;
                t.second = Now(t.type);
            }
        }

        public void StopAll()
        {
            foreach (var t in mList) t.count = 0;
        }
    }
}
