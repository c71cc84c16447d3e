using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;

namespace Spinara.Sim;

/// <summary>
/// Runs a simulation on worker threads. The rules keep their state in statics (the player record, the random
/// source's host, the configuration), so each worker loads the game, framework and player assemblies into a
/// collectible load context of its own: every worker then has its own statics and plays its players with the
/// real rules, without locks. Only the shared assembly (options, queue, tallies) is common to all of them.
/// </summary>
public static class SimRunner
{
    public sealed record Outcome(SimConfigFacts Facts, SimTally? Tally, TimeSpan Elapsed, int Workers);

    /// <summary>Checks the configuration in a worker context, then plays every player. <paramref name="pProgress"/>
    /// is filled while the run goes on. The tally is null when the configuration is not usable.</summary>
    public static Outcome Run(SimOptions pOptions, SimProgress? pProgress = null)
    {
        var progress = pProgress ?? new SimProgress();
        var workers = pOptions.EffectiveWorkers;
        var contexts = new WorkerContext[workers];
        try
        {
            contexts[0] = new WorkerContext(0);
            var facts = contexts[0].Inspect(pOptions.ConfigText, pOptions.ConfigSource);
            if (!facts.IsValid) return new Outcome(facts, null, TimeSpan.Zero, workers);
            for (var w = 1; w < workers; w++) contexts[w] = new WorkerContext(w);

            var job = new SimJob(pOptions, new SimWorkQueue(pOptions.Players), progress);
            var tallies = new SimTally[workers];
            var failures = new Exception?[workers];
            var clock = Stopwatch.StartNew();
            var threads = new Thread[workers];
            for (var w = 0; w < workers; w++)
            {
                var index = w;
                threads[w] = new Thread(() =>
                {
                    try
                    {
                        tallies[index] = contexts[index].RunShare(job);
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
            foreach (var c in contexts) c?.Unload();
        }
    }

    /// <summary>One worker's load context with the entry points bound as typed delegates.</summary>
    sealed class WorkerContext
    {
        static readonly string[] kOwnAssemblies = ["Spinara.Framework", "Spinara.Game", "Spinara.Sim.Players"];
        const string kWorkerType = "Spinara.Sim.Players.SimWorker";

        readonly IsolatedContext mContext;

        public WorkerContext(int pIndex)
        {
            mContext = new IsolatedContext("sim worker " + pIndex, AppContext.BaseDirectory);
            var assembly = mContext.LoadFromAssemblyName(new AssemblyName("Spinara.Sim.Players"));
            var type = assembly.GetType(kWorkerType, throwOnError: true)!;
            Inspect = type.GetMethod("Inspect")!.CreateDelegate<Func<string, string, SimConfigFacts>>();
            RunShare = type.GetMethod("RunShare")!.CreateDelegate<Func<SimJob, SimTally>>();
        }

        public Func<string, string, SimConfigFacts> Inspect { get; }
        public Func<SimJob, SimTally> RunShare { get; }

        public void Unload() => mContext.Unload();

        sealed class IsolatedContext(string pName, string pDirectory) : AssemblyLoadContext(pName, isCollectible: true)
        {
            protected override Assembly? Load(AssemblyName pName)
            {
                if (Array.IndexOf(kOwnAssemblies, pName.Name) < 0) return null; // shared with the default context
                return LoadFromAssemblyPath(Path.Combine(pDirectory, pName.Name + ".dll"));
            }
        }
    }
}
