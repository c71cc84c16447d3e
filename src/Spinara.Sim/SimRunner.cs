using System.Diagnostics;
using Spinara.Sim.Players;

namespace Spinara.Sim;

/// <summary>
/// Runs a simulation on plain worker threads. The rules keep their state on the game's session of a host, so each
/// worker makes its own simulator (and with it its own headless host, current on that worker's thread alone, see
/// <c>HostRegistry</c>) and tally, and plays blocks of players from the shared queue with the real rules, without
/// locks. Players draw from streams of (seed, player) alone and tallies add up exactly, so the report is the same
/// at every worker count.
/// </summary>
public static class SimRunner
{
    public sealed record Outcome(SimConfigFacts Facts, SimTally? Tally, TimeSpan Elapsed, int Workers);

    /// <summary>Checks the configuration, then plays every player. <paramref name="pProgress"/> is filled while
    /// the run goes on. The tally is null when the configuration is not usable.</summary>
    public static Outcome Run(SimOptions pOptions, SimProgress? pProgress = null)
    {
        var progress = pProgress ?? new SimProgress();
        var workers = pOptions.EffectiveWorkers;
        var facts = SimWorker.Inspect(pOptions.ConfigText, pOptions.ConfigSource);
        if (!facts.IsValid) return new Outcome(facts, null, TimeSpan.Zero, workers);
        // Every class of the rules loaded and initialised once, and its code compiled, before the clock starts.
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
}
