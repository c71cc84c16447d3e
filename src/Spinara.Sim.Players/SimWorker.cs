using Spinara.Host.Headless;
using Velbo.Game;

namespace Spinara.Sim.Players;

/// <summary>The entry points a load context of a worker is called through. Only types of the shared assembly
/// cross: options, queue, progress and tallies.</summary>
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

    /// <summary>Plays blocks of players from the queue until it is empty; the worker's tally.</summary>
    public static SimTally RunShare(SimJob pJob)
    {
        var tally = new SimTally(pJob.Options.Days);
        using var simulator = new PlayerSimulator(pJob.Options, tally);
        while (pJob.Queue.TryTake(out var start, out var end))
            for (var i = start; i < end; i++)
                pJob.Progress.AddPlayer(simulator.PlayPlayer(i));
        return tally;
    }
}
