using Spinara.Host.Headless;
using Velbo.Game;

namespace Spinara.Sim.Players;

/// <summary>
/// What a worker thread does: checks the configuration, warms the rules, and plays its share of the players.
/// A <see cref="PlayerSimulator"/> boots the game through <see cref="GameBoot"/> on a headless host of its own
/// without screens, so its player's record, controllers, configuration, timers and events are that host's session
/// and state, and calls the same rule functions as the screens do (<c>SlotsController.Payout</c>,
/// <c>HallController.TickCountdown</c>, <c>WheelController.HandOver</c>, …); it adds only the player model and the
/// tallies.
/// </summary>
public static class SimWorker
{
    /// <summary>Checks a configuration text with the game's mapper and validator; the facts the report shows.</summary>
    public static SimConfigFacts Inspect(string pText, string pSource)
    {
        var facts = new SimConfigFacts();
        using var host = new HeadlessHost();
        var config = PlayerSimulator.MapConfig(pText, pSource, facts.Problems);
        if (config == null) return facts;
        var c = config.config;
        ConfigHelper.SetData(config);
        facts.CashThreshold = ConfigHelper.GetDeemDollarIn();
        facts.CoinThreshold = ConfigHelper.GetDeemTokenIn();
        facts.CashPayoutDollars = ConfigHelper.GetDeemDollarOut();
        facts.CoinPayoutDollars = ConfigHelper.GetDeemTokenOut();
        facts.RecoverHours = c.levelRecoverTime[0];
        facts.LevelsPerPeriod = c.levelRecoverCount[0];
        facts.LevelsPerVideo = c.adLevelRecoverCount[0];
        facts.VideosPerDay = c.adRecoverCount[0];
        facts.FirstLevel = c.firstLevel[0];
        facts.LevelIds.AddRange(config.level.id);
        for (var i = 0; i < WheelTally.kPuzzles; i++) facts.PuzzleRequire.Add(PlayerSimulator.RequiredPieces(config.wheel, i));
        return facts;
    }

    /// <summary>Plays one player into a tally that is dropped: every class of the rules is loaded and initialised,
    /// and its code compiled, now, on the calling thread.</summary>
    public static void Warm(SimOptions pOptions)
    {
        // The run's own choices (videos, visits), over a few days at most.
        var options = pOptions with { Days = Math.Min(pOptions.Days, kWarmDays) };
        using var simulator = new PlayerSimulator(options, new SimTally(options.Days));
        simulator.PlayPlayer(0);
    }

    const int kWarmDays = 7;

    /// <summary>Plays blocks of players from the queue until it is empty; the worker's tally.</summary>
    public static SimTally RunShare(SimJob pJob) => PrepareShare(pJob)();

    /// <summary>Makes the worker's simulator and tally on the calling thread (the worker's own); the returned share
    /// plays blocks of players from the queue until it is empty and gives the tally.</summary>
    public static Func<SimTally> PrepareShare(SimJob pJob)
    {
        var tally = new SimTally(pJob.Options.Days);
        var simulator = new PlayerSimulator(pJob.Options, tally);
        return () =>
        {
            using (simulator)
            {
                while (pJob.Queue.TryTake(out var start, out var end))
                    for (var i = start; i < end; i++)
                        pJob.Progress.AddPlayer(simulator.PlayPlayer(i));
            }
            return tally;
        };
    }
}
