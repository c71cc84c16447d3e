using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Spinara.Sim.Players;

namespace Spinara.Sim;

/// <summary>
/// Runs a simulation on worker threads. The rules keep their state in statics (the player record, the random
/// source's host, the configuration), so each worker loads the game, framework and player assemblies into a load
/// context of its own: every worker then has its own statics and plays its players with the real rules, without
/// locks. Only the shared assembly (options, queue, tallies) is common to all of them.
/// </summary>
/// <remarks>
/// The contexts are not collectible: code in a collectible context reaches its statics through an extra
/// indirection, and the rules touch statics on every spin (measured: 6.4 against 9.5 million spins a second for
/// one worker). Instead they are kept in a pool and reused by later runs in the same process, so a process holds
/// at most one context per worker it ever ran at once. Reuse is sound because every simulated player starts by
/// resetting all statics of the rules (a new host install), with empty preferences and an empty record.
/// </remarks>
public static class SimRunner
{
    public sealed record Outcome(SimConfigFacts Facts, SimTally? Tally, TimeSpan Elapsed, int Workers);

    /// <summary>How the workers keep their players' rules apart.</summary>
    internal enum WorkerMode
    {
        /// <summary>A load context per worker, entry points bound by reflection: every worker has its own statics.</summary>
        LoadContexts,
        /// <summary>Plain threads, each with its own headless host, simulator and tally: for rules whose state lives
        /// on the host (the game's session), not in statics.</summary>
        Threads,
    }

    /// <summary>The workers every run uses. Plain threads are right only once no rule keeps state in a static.</summary>
    internal const WorkerMode kDefaultMode = WorkerMode.LoadContexts;

    /// <summary>Checks the configuration in a worker context, then plays every player. <paramref name="pProgress"/>
    /// is filled while the run goes on. The tally is null when the configuration is not usable.</summary>
    public static Outcome Run(SimOptions pOptions, SimProgress? pProgress = null) => Run(pOptions, pProgress, kDefaultMode);

    internal static Outcome Run(SimOptions pOptions, SimProgress? pProgress, WorkerMode pMode) =>
        pMode == WorkerMode.Threads ? RunThreads(pOptions, pProgress ?? new SimProgress()) : RunContexts(pOptions, pProgress ?? new SimProgress());

    /// <summary>
    /// Plain worker threads. Each one makes its own simulator (and with it its own headless host, current on that
    /// thread alone, see <c>HostRegistry</c>) and tally, and plays blocks of players from the shared queue. Players
    /// draw from streams of (seed, player) alone and tallies add up exactly, so the report is that of the load
    /// contexts, at every worker count.
    /// </summary>
    static Outcome RunThreads(SimOptions pOptions, SimProgress progress)
    {
        var workers = pOptions.EffectiveWorkers;
        var facts = SimWorker.Inspect(pOptions.ConfigText, pOptions.ConfigSource);
        if (!facts.IsValid) return new Outcome(facts, null, TimeSpan.Zero, workers);
        // Every class of the rules loaded and initialised once, before the clock starts, as the contexts are warmed.
        SimWorker.Warm(pOptions);

        var job = new SimJob(pOptions, new SimWorkQueue(pOptions.Players), progress);
        var tallies = new SimTally[workers];
        var failures = new Exception?[workers];
        var clock = Stopwatch.StartNew();
        var threads = new Thread[workers];
        var turns = new SetUpTurns();
        for (var w = 0; w < workers; w++)
        {
            var index = w;
            threads[w] = new Thread(() =>
            {
                try
                {
                    Func<SimTally> share;
                    turns.WaitFor(index);
                    try
                    {
                        share = SimWorker.PrepareShare(job);
                    }
                    finally
                    {
                        turns.Done();
                    }
                    tallies[index] = share();
                }
                catch (Exception ex)
                {
                    failures[index] = ex;
                }
            })
            {
                Name = "sim worker " + w,
                IsBackground = true,
            };
            // A worker starts with no host of the caller's: it makes its own.
            using (ExecutionContext.SuppressFlow()) threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        clock.Stop();
        foreach (var f in failures)
            if (f != null) throw new InvalidOperationException("a simulation worker failed: " + f.Message, f);

        var total = new SimTally(pOptions.Days);
        foreach (var t in tallies) total.Merge(t);
        return new Outcome(facts, total, clock.Elapsed, workers);
    }

    static Outcome RunContexts(SimOptions pOptions, SimProgress progress)
    {
        var workers = pOptions.EffectiveWorkers;
        var contexts = new WorkerContext[workers];
        try
        {
            contexts[0] = WorkerContext.Rent();
            var facts = contexts[0].Inspect(pOptions.ConfigText, pOptions.ConfigSource);
            if (!facts.IsValid) return new Outcome(facts, null, TimeSpan.Zero, workers);
            for (var w = 1; w < workers; w++) contexts[w] = WorkerContext.Rent();
            // One context after the other, on this thread: see WorkerContext.Warm.
            foreach (var c in contexts) c.Warm(pOptions);

            var job = new SimJob(pOptions, new SimWorkQueue(pOptions.Players), progress);
            var tallies = new SimTally[workers];
            var failures = new Exception?[workers];
            var clock = Stopwatch.StartNew();
            var threads = new Thread[workers];
            var turns = new SetUpTurns();
            for (var w = 0; w < workers; w++)
            {
                var index = w;
                threads[w] = new Thread(() =>
                {
                    try
                    {
                        Func<SimTally> share;
                        turns.WaitFor(index);
                        try
                        {
                            share = contexts[index].PrepareShare(job);
                        }
                        finally
                        {
                            turns.Done();
                        }
                        tallies[index] = share();
                    }
                    catch (Exception ex)
                    {
                        failures[index] = ex;
                    }
                })
                {
                    Name = "sim worker " + w,
                    IsBackground = true,
                };
                threads[w].Start();
            }
            foreach (var t in threads) t.Join();
            clock.Stop();
            foreach (var f in failures)
                if (f != null) throw new InvalidOperationException("a simulation worker failed: " + f.Message, f);

            var total = new SimTally(pOptions.Days);
            foreach (var t in tallies) total.Merge(t);
            return new Outcome(facts, total, clock.Elapsed, workers);
        }
        finally
        {
            foreach (var c in contexts)
                if (c != null) WorkerContext.Return(c);
        }
    }

    /// <summary>
    /// Workers set up one after another: each makes its host, simulator and tally while the others wait, so the
    /// objects a worker writes at every spin (its random state, its counters) lie together in the heap, and stay
    /// together when a collection compacts them, instead of sharing cache lines with another worker's.
    /// </summary>
    sealed class SetUpTurns
    {
        readonly object mLock = new();
        int mTurn;

        public void WaitFor(int pIndex)
        {
            lock (mLock)
                while (mTurn != pIndex) Monitor.Wait(mLock);
        }

        public void Done()
        {
            lock (mLock)
            {
                mTurn++;
                Monitor.PulseAll(mLock);
            }
        }
    }

    /// <summary>One worker's load context with the entry points bound as typed delegates.</summary>
    sealed class WorkerContext
    {
        static readonly string[] kOwnAssemblies = ["Spinara.Host", "Spinara.Framework", "Spinara.Game", "Spinara.Sim.Players"];
        const string kWorkerType = "Spinara.Sim.Players.SimWorker";

        static readonly Stack<WorkerContext> sIdle = new();
        static readonly Lock sLock = new();
        static int sCreated;

        /// <summary>An idle context of an earlier run, or a new one.</summary>
        public static WorkerContext Rent()
        {
            int index;
            lock (sLock)
            {
                if (sIdle.TryPop(out var idle)) return idle;
                index = sCreated++;
            }
            return new WorkerContext(index);
        }

        public static void Return(WorkerContext pContext)
        {
            lock (sLock) sIdle.Push(pContext);
        }

        WorkerContext(int pIndex)
        {
            var context = new IsolatedContext("sim worker " + pIndex, AppContext.BaseDirectory);
            var assembly = context.LoadFromAssemblyName(new AssemblyName("Spinara.Sim.Players"));
            var type = assembly.GetType(kWorkerType, throwOnError: true)!;
            Inspect = type.GetMethod("Inspect")!.CreateDelegate<Func<string, string, SimConfigFacts>>();
            PrepareShare = type.GetMethod("PrepareShare")!.CreateDelegate<Func<SimJob, Func<SimTally>>>();
            mWarm = type.GetMethod("Warm")!.CreateDelegate<Action<SimOptions>>();
        }

        readonly Action<SimOptions> mWarm;
        bool mWarmed;

        /// <summary>
        /// Plays one throw-away player in a new context before any worker starts. The runtime places the statics of
        /// every context's classes side by side in one shared heap, in the order the classes are first used: when
        /// the workers started cold together, one context's statics written at every spin (the drawn outcome, the
        /// wheel's slot, the scratch weights) shared cache lines with another's, and every worker got slower the
        /// more of them ran. Warming the contexts one at a time keeps each one's statics together.
        /// </summary>
        public void Warm(SimOptions pOptions)
        {
            if (mWarmed) return;
            mWarm(pOptions);
            mWarmed = true;
        }

        public Func<string, string, SimConfigFacts> Inspect { get; }
        public Func<SimJob, Func<SimTally>> PrepareShare { get; }

        sealed class IsolatedContext(string pName, string pDirectory) : AssemblyLoadContext(pName, isCollectible: false)
        {
            protected override Assembly? Load(AssemblyName pName)
            {
                if (Array.IndexOf(kOwnAssemblies, pName.Name) < 0) return null; // shared with the default context
                return LoadFromAssemblyPath(Path.Combine(pDirectory, pName.Name + ".dll"));
            }
        }
    }
}
