/*
 * Condenses the tallies of a finished run into rows of means, shares and percentiles, and renders
 * them as text or JSON. Build does the calculations once and fills the record; ToJson serialises
 * that record and ToText formats it, so both show the same figures. Amounts of cash stay in cents
 * throughout and become dollars only in the text, through Dollars. Divisions by players, spins or
 * drawn outcomes are guarded, so an empty tally yields zeros instead of NaN.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Spinara.Sim;

/// <summary>The results of a run as the operator reads them. Built from integer tallies only, so the same run
/// gives the same report whatever the number of workers.</summary>
public sealed record SimReport
{
    public required RunInfo Run { get; init; }
    public required ConfigInfo Config { get; init; }
    public required List<LevelRow> Levels { get; init; }
    /// <summary>
    /// Spins tallied apart from the level rows. It carries the first level's id, but the text
    /// labels it "script".
    /// </summary>
    public required LevelRow GuideScript { get; init; }
    public required Distribution CashPerPlayerDay { get; init; }
    public required Distribution CoinsPerPlayerDay { get; init; }
    public required List<DayRow> ByDay { get; init; }
    public required ThresholdRow CashThreshold { get; init; }
    public required ThresholdRow CoinThreshold { get; init; }
    public required RiskRow Risk { get; init; }
    public required RefreshRow Refreshes { get; init; }
    public required WheelsRow Wheels { get; init; }

    /// <summary>
    /// Presence is ready-made text: "always" when Visits is 0, otherwise for example "3 visits a
    /// day".
    /// </summary>
    public sealed record RunInfo(int Players, int Days, long Seed, string Presence, bool WatchVideos, long Spins);

    /// <summary>
    /// Units differ between neighbours: the cash threshold is in cents, the coin threshold in
    /// coins, and both payouts in whole dollars.
    /// </summary>
    public sealed record ConfigInfo(string Source, int CashThresholdCents, int CashPayoutDollars, int CoinThreshold,
        int CoinPayoutDollars, int RecoverHours,
        int LevelsPerPeriod, int LevelsPerVideo, int VideosPerDay, int FirstLevel);

    /// <summary>Per spin: coins and cash (cents, jackpots included) paid, and how often cash and the jackpot came.</summary>
    public sealed record LevelRow(int Level, long Spins, double CoinsPerSpin, double CashCentsPerSpin,
        double CashWinsPerSpin, double JackpotsPerSpin, long JackpotCashCents);

    public sealed record Distribution(double Mean, long P10, long P25, long P50, long P75, long P90, long P99, long Max);

    /// <summary>
    /// Day counts from 1. Spins and the two balances are totals divided by all players; the cash
    /// and coin figures come from that day's histograms.
    /// </summary>
    public sealed record DayRow(int Day, double Spins, double CashCents, long CashCentsP50, long CashCentsP90,
        double Coins, double CashBalanceCents, double CoinBalance);

    /// <summary>
    /// Reached counts the players who got there, and ReachedShare sets them against all players.
    /// The day percentiles, first and last day describe only those who reached it, so a low DayP50
    /// with a small share does not mean most players are fast.
    /// </summary>
    public sealed record ThresholdRow(long Threshold, long Reached, double ReachedShare, long DayP10, long DayP50,
        long DayP90, long FirstDay, long LastDay, List<DayCount> Days);

    public sealed record DayCount(int Day, long Players);

    /// <summary>
    /// The two withheld counts are separate reasons that add up to the total, and the shares are
    /// fractions of the drawn outcomes from 0 to 1, not percentages. The jackpot fields follow the
    /// same pattern.
    /// </summary>
    public sealed record RiskRow(long CashDrawn, long CashWithheldAboveStop, long CashWithheldByRate, double CashWithheldShare,
        long JackpotsDrawn, long JackpotsRefusedAboveStop, long JackpotsRefusedByRate, double JackpotsRefusedShare,
        int StopCents);

    public sealed record RefreshRow(long LevelsByTime, long Videos, long LevelsByVideo);

    /// <summary>The two wheels: what each paid, per player per day and by day, and the puzzle pieces.</summary>
    public sealed record WheelsRow(LuckyWheelRow Lucky, SpinWheelRow Spin, Distribution LuckyCashPerPlayerDay,
        Distribution LuckyCoinsPerPlayerDay, Distribution SpinCashPerPlayerDay, Distribution SpinCoinsPerPlayerDay,
        List<WheelDayRow> ByDay, List<PuzzleRow> Puzzles);

    /// <summary>The lucky wheel: turns and their outcomes, what was paid with the multiplier and at ×1, and the
    /// risk locks (cash slots that could not pay; draws that landed on one and were moved off it).</summary>
    public sealed record LuckyWheelRow(long Turns, long NoPrize, long ForfeitedByDecline, long Videos,
        double MeanMultiplier, List<MultiplierCount> Multipliers, long CashWins, long CashCents, long CashCentsAtX1,
        long CoinWins, long Coins, long CoinsAtX1, long CashSlots, long LockedCashSlots, double LockedCashSlotShare,
        long FullBalanceTurns, long LockedHits, double LockedHitsPerTurn);

    public sealed record MultiplierCount(int Multiplier, long Videos);

    /// <summary>The spin wheel: spins earned, played and skipped, the first gifts, and the cash the risk system
    /// drew and withheld (turned into coins).</summary>
    public sealed record SpinWheelRow(long Earned, long Played, long Skipped, long Gifts, long GiftPieces,
        long CashDrawn, long CashWithheldAboveStop, long CashWithheldByRate, double CashWithheldShare, long CashWins,
        long CashCents, long CoinWins, long Coins);

    /// <summary>
    /// Means per player: the day's totals divided by the number of players, including those who won
    /// nothing.
    /// </summary>
    public sealed record WheelDayRow(int Day, double LuckyCashCents, double LuckyCoins, double SpinCashCents, double SpinCoins);

    /// <summary>One puzzle prize: spins that won it and the pieces they added (none once its steps are reached),
    /// the pieces owned at the end (first gift included), and the days until its required pieces were owned.</summary>
    public sealed record PuzzleRow(int Prize, long Wins, long Pieces, long EmptyWins, double OwnedAtEndPerPlayer,
        ThresholdRow Complete);

    /// <summary>
    /// Only labels the report, where it prints as $97.99. The counts above the stop come from the
    /// tally, so changing this number alters the text and not the results.
    /// </summary>
    const int kStopCents = 9799;
    /// <summary>
    /// Distribute reads the results by position into P10 to P99 and Max, so order and length must
    /// match the Distribution record. The last fraction, 1.0, gives the maximum.
    /// </summary>
    static readonly double[] kFractions = [0.10, 0.25, 0.50, 0.75, 0.90, 0.99, 1.0];

    /// <summary>
    /// Reads the tally without changing it. The facts must be those of the same configuration,
    /// since they supply the level ids, thresholds and puzzle requirements the tallies are matched
    /// with.
    /// </summary>
    public static SimReport Build(SimOptions pOptions, SimConfigFacts pFacts, SimTally pTally)
    {
        var levels = new List<LevelRow>();
        foreach (var id in pFacts.LevelIds)
        {
            // Level ids start at 1001 and the tallies at index 0, so level 1005 is found at index
            // 4. An id outside the tallied range would throw here.
            var t = pTally.Levels[id - 1001];
            levels.Add(Row(id, t));
        }
        var byDay = new List<DayRow>(pTally.Days);
        // The days are merged into fresh histograms, so the overall percentiles are taken over all
        // player days together. Averaging the daily percentiles would give a different, wrong
        // figure.
        var allCash = new Histogram();
        var allCoins = new Histogram();
        // Only the divisor is raised to 1 for an empty run; the threshold rows below still get the
        // true player count.
        var players = Math.Max(1, pTally.Players);
        for (var d = 0; d < pTally.Days; d++)
        {
            allCash.Merge(pTally.DayCash[d]);
            allCoins.Merge(pTally.DayCoins[d]);
            var p = pTally.DayCash[d].Percentiles(0.5, 0.9);
            // The index d counts from 0 and the printed day from 1. Casting before the division
            // keeps the fraction: 5 spins over 2 players give 2.5, not 2.
            byDay.Add(new DayRow(d + 1, (double)pTally.DaySpins[d] / players, pTally.DayCash[d].Mean, p[0], p[1],
                pTally.DayCoins[d].Mean, (double)pTally.DayEndCash[d] / players, (double)pTally.DayEndCoins[d] / players));
        }
        // Both reasons count towards the share: 30 withheld above the stop and 20 by rate, out of
        // 200 drawn, give 0.25.
        var withheld = pTally.DollarWithheldStop + pTally.DollarWithheldRate;
        var refused = pTally.JackpotRefusedStop + pTally.JackpotRefusedRate;
        return new SimReport
        {
            Run = new RunInfo(pOptions.Players, pOptions.Days, pOptions.Seed,
                pOptions.Visits <= 0 ? "always" : pOptions.Visits + " visits a day", pOptions.WatchVideos, pTally.Spins),
            Config = new ConfigInfo(pOptions.ConfigSource, pFacts.CashThreshold, pFacts.CashPayoutDollars, pFacts.CoinThreshold,
                pFacts.CoinPayoutDollars, pFacts.RecoverHours,
                pFacts.LevelsPerPeriod, pFacts.LevelsPerVideo, pFacts.VideosPerDay, pFacts.FirstLevel),
            Levels = levels,
            GuideScript = Row(pFacts.FirstLevel, pTally.Script),
            CashPerPlayerDay = Distribute(allCash),
            CoinsPerPlayerDay = Distribute(allCoins),
            ByDay = byDay,
            CashThreshold = Threshold(pFacts.CashThreshold, pTally.CashThresholdDay, pTally.Players, pTally.Days),
            CoinThreshold = Threshold(pFacts.CoinThreshold, pTally.CoinThresholdDay, pTally.Players, pTally.Days),
            Risk = new RiskRow(pTally.DollarDrawn, pTally.DollarWithheldStop, pTally.DollarWithheldRate,
                Share(withheld, pTally.DollarDrawn), pTally.JackpotDrawn, pTally.JackpotRefusedStop,
                pTally.JackpotRefusedRate, Share(refused, pTally.JackpotDrawn), kStopCents),
            Refreshes = new RefreshRow(pTally.LevelsRefreshedByTime, pTally.Videos, pTally.LevelsRefreshedByVideo),
            Wheels = WheelRows(pFacts, pTally),
        };
    }

    /// <summary>
    /// Does for the two wheels what Build does for the levels: totals are copied, shares and
    /// per-player means are worked out here, and the puzzle rows reuse Threshold.
    /// </summary>
    static WheelsRow WheelRows(SimConfigFacts pFacts, SimTally pTally)
    {
        var w = pTally.Wheels;
        var players = Math.Max(1, pTally.Players);
        var multipliers = new List<MultiplierCount>();
        // The histogram is asked for these values one by one, so a multiplier added to the game
        // must be added here as well to be listed. Those that never came up are left out.
        foreach (var m in (int[])[1, 2, 3, 5, 10])
        {
            var n = w.LuckyMultiplier.CountOf(m);
            if (n > 0) multipliers.Add(new MultiplierCount(m, n));
        }
        // With no multiplier recorded the mean is given as 1, the neutral factor, because a mean
        // of nothing would read as if prizes had been multiplied by 0.
        var lucky = new LuckyWheelRow(w.LuckyTurns, w.LuckyNoPrize, w.LuckyForfeited, w.LuckyVideos,
            w.LuckyMultiplier.Count == 0 ? 1 : w.LuckyMultiplier.Mean, multipliers, w.LuckyCashWins, w.LuckyCash,
            w.LuckyCashBase, w.LuckyCoinWins, w.LuckyCoins, w.LuckyCoinsBase, w.LuckyCashSlots, w.LuckyLockedSlots,
            Share(w.LuckyLockedSlots, w.LuckyCashSlots), w.LuckyFullTurns, w.LuckyLockedHits,
            Share(w.LuckyLockedHits, w.LuckyTurns));
        var withheld = w.SpinCashWithheldStop + w.SpinCashWithheldRate;
        var spin = new SpinWheelRow(w.SpinsEarned, w.SpinsPlayed, w.SpinsSkipped, w.GiftsClaimed, w.GiftPieces,
            w.SpinCashDrawn, w.SpinCashWithheldStop, w.SpinCashWithheldRate, Share(withheld, w.SpinCashDrawn),
            w.SpinCashWins, w.SpinCash, w.SpinCoinWins, w.SpinCoins);
        var byDay = new List<WheelDayRow>(pTally.Days);
        for (var d = 0; d < pTally.Days; d++)
            byDay.Add(new WheelDayRow(d + 1, (double)w.DayLuckyCash[d] / players, (double)w.DayLuckyCoins[d] / players,
                (double)w.DaySpinCash[d] / players, (double)w.DaySpinCoins[d] / players));
        var puzzles = new List<PuzzleRow>(WheelTally.kPuzzles);
        // The index i ties together the required pieces, the tally's arrays and the completion
        // days; the printed prize id is kFirstPuzzleId + i.
        for (var i = 0; i < WheelTally.kPuzzles; i++)
        {
            // A list of requirements shorter than the number of puzzles gives 0 needed pieces
            // instead of an index error.
            var need = i < pFacts.PuzzleRequire.Count ? pFacts.PuzzleRequire[i] : 0;
            puzzles.Add(new PuzzleRow(WheelTally.kFirstPuzzleId + i, w.PuzzleWins[i], w.PuzzlePieces[i],
                w.PuzzleEmptyWins[i], (double)w.PuzzleOwnedAtEnd[i] / players,
                Threshold(need, w.CompleteDay[i], pTally.Players, pTally.Days)));
        }
        return new WheelsRow(lucky, spin, Distribute(w.LuckyCashPerDay), Distribute(w.LuckyCoinsPerDay),
            Distribute(w.SpinCashPerDay), Distribute(w.SpinCoinsPerDay), byDay, puzzles);
    }

    /// <summary>
    /// Turns totals into means per spin: 200 spins paying 50 cents in all give 0.25 cents per spin.
    /// A level nobody played divides by 1 and shows zeros, while its spin count still reads 0.
    /// Jackpot cash stays a total.
    /// </summary>
    static LevelRow Row(int pId, LevelTally t)
    {
        var spins = Math.Max(1, t.Spins);
        return new LevelRow(pId, t.Spins, (double)t.Coins / spins, (double)t.Cash / spins, (double)t.CashWins / spins,
            (double)t.Jackpots / spins, t.JackpotCash);
    }

    static Distribution Distribute(Histogram h)
    {
        var p = h.Percentiles(kFractions);
        return new Distribution(h.Mean, p[0], p[1], p[2], p[3], p[4], p[5], p[6]);
    }

    /// <summary>
    /// The histogram holds a day for each player who reached the threshold and nothing for the
    /// others, so its count is the number who did. With 1000 players and 250 entries the share is
    /// 0.25.
    /// </summary>
    static ThresholdRow Threshold(long pThreshold, Histogram pDays, long pPlayers, int pRunDays)
    {
        var p = pDays.Percentiles(0.0, 0.10, 0.50, 0.90, 1.0);
        var days = new List<DayCount>();
        // Days run from 1 up to and including the last day of the run, and days on which nobody
        // arrived are skipped, so the list can have gaps.
        for (var d = 1; d <= pRunDays; d++)
        {
            var n = pDays.CountOf(d);
            if (n > 0) days.Add(new DayCount(d, n));
        }
        // The percentiles were asked for in rising order, but the record wants p10, p50 and p90
        // before the first and last day, hence the order 1, 2, 3, 0, 4.
        return new ThresholdRow(pThreshold, pDays.Count, Share(pDays.Count, pPlayers), p[1], p[2], p[3], p[0], p[4], days);
    }

    /// <summary>
    /// Gives a fraction, not a percentage, and 0 when there is no whole, which also keeps NaN out
    /// of the JSON, where the serializer would refuse it by default.
    /// </summary>
    static double Share(long pPart, long pWhole) => pWhole == 0 ? 0 : (double)pPart / pWhole;

    /// <summary>
    /// Uses the source-generated context at the end, which writes camel-case names. The JSON keys
    /// come from the property names of these records, so renaming one changes the output for its
    /// readers.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this, SimReportJson.Default.SimReport);

    /// <summary>The report as text for a terminal (invariant culture, so it reads the same everywhere).</summary>
    public string ToText()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"Spinara economy simulation: {Run.Players:N0} players x {Run.Days} days, seed {Run.Seed}, ")
            .Append(c, $"presence {Run.Presence}, videos {(Run.WatchVideos ? "watched" : "not watched")}; {Run.Spins:N0} spins\n");
        sb.Append(c, $"Configuration {Config.Source}: cash threshold {Dollars(Config.CashThresholdCents)} (pays ${Config.CashPayoutDollars}), coin threshold {Config.CoinThreshold:N0} (pays ${Config.CoinPayoutDollars}), ")
            .Append(c, $"recovery {Config.RecoverHours} h x {Config.LevelsPerPeriod} levels, videos {Config.VideosPerDay}/day x {Config.LevelsPerVideo} levels\n\n");

        sb.Append("Per-level return (per spin; cash in cents, jackpots included)\n");
        sb.Append("  level      spins   coins/spin   cash c/spin   cash wins/spin   jackpots/spin   jackpot cash\n");
        // The guide script shares the column layout of the levels, so LevelLine takes its label as
        // text and not as a number.
        foreach (var r in Levels) LevelLine(sb, c, r.Level.ToString(c), r);
        LevelLine(sb, c, "script", GuideScript);
        sb.Append('\n');

        sb.Append("Per player per day       mean      p10      p25      p50      p75      p90      p99      max\n");
        DistLine(sb, c, "cash (cents)", CashPerPlayerDay);
        DistLine(sb, c, "coins", CoinsPerPlayerDay);
        sb.Append('\n');

        sb.Append("By day (means over players; cash in cents)\n");
        sb.Append("   day    spins    cash   cash p50   cash p90      coins   cash balance   coin balance\n");
        // The column widths here are matched by hand to the header above; a change to one needs
        // the same change in the other.
        foreach (var d in ByDay)
            sb.Append(c, $"  {d.Day,4} {d.Spins,8:F1} {d.CashCents,7:F1} {d.CashCentsP50,10} {d.CashCentsP90,10} {d.Coins,10:F1} {d.CashBalanceCents,14:F1} {d.CoinBalance,14:F1}\n");
        sb.Append('\n');

        ThresholdLines(sb, c, $"Days until the cash threshold ({Dollars(CashThreshold.Threshold)})", CashThreshold);
        ThresholdLines(sb, c, $"Days until the coin threshold ({CoinThreshold.Threshold:N0} coins)", CoinThreshold);

        sb.Append("Risk ceiling\n");
        // The total is the sum of the two reasons printed after it. P2 multiplies by 100, so a
        // share of 0.25 reads as 25.00 %.
        sb.Append(c, $"  cash outcomes drawn {Risk.CashDrawn:N0}: withheld {Risk.CashWithheldAboveStop + Risk.CashWithheldByRate:N0} ({Risk.CashWithheldShare:P2}); ")
            .Append(c, $"above {Dollars(Risk.StopCents)} {Risk.CashWithheldAboveStop:N0}, by the band's rate {Risk.CashWithheldByRate:N0}\n");
        sb.Append(c, $"  jackpots drawn {Risk.JackpotsDrawn:N0}: refused {Risk.JackpotsRefusedAboveStop + Risk.JackpotsRefusedByRate:N0} ({Risk.JackpotsRefusedShare:P2}); ")
            .Append(c, $"above {Dollars(Risk.StopCents)} {Risk.JackpotsRefusedAboveStop:N0}, by the level's rate {Risk.JackpotsRefusedByRate:N0}\n\n");

        sb.Append(c, $"Refreshes: {Refreshes.LevelsByTime:N0} levels by time; {Refreshes.Videos:N0} videos gave {Refreshes.LevelsByVideo:N0} levels\n\n");
        WheelLines(sb, c);
        return sb.ToString();
    }

    void WheelLines(StringBuilder sb, CultureInfo c)
    {
        var l = Wheels.Lucky;
        sb.Append("Lucky wheel (after every finished level)\n");
        sb.Append(c, $"  turns {l.Turns:N0}: no prize {l.NoPrize:N0}, declined on slot 4 (pays nothing) {l.ForfeitedByDecline:N0}; multiplier videos {l.Videos:N0}");
        // Without videos there is no mean to show and the shares below would divide by zero, so
        // the whole bracket is left out.
        if (l.Videos > 0)
        {
            sb.Append(c, $" (mean x{l.MeanMultiplier:F2}:");
            // Each share is of the videos, not of the turns: 30 out of 120 videos print as 25.0%.
            foreach (var m in l.Multipliers) sb.Append(c, $" x{m.Multiplier} {(double)m.Videos / l.Videos:P1}");
            sb.Append(')');
        }
        sb.Append('\n');
        // The amount at x1 is what the same wins would have paid without multipliers, so the gap
        // between the two figures is what the multipliers added.
        sb.Append(c, $"  cash {l.CashWins:N0} wins, {Dollars(l.CashCents)} paid ({Dollars(l.CashCentsAtX1)} at x1); coins {l.CoinWins:N0} wins, {l.Coins:N0} paid ({l.CoinsAtX1:N0} at x1)\n");
        sb.Append(c, $"  risk: cash slots locked {l.LockedCashSlots:N0} of {l.CashSlots:N0} ({l.LockedCashSlotShare:P2}); turns with a full balance {l.FullBalanceTurns:N0}; ")
            .Append(c, $"draws on a locked slot, moved to another {l.LockedHits:N0} ({l.LockedHitsPerTurn:P2} of turns)\n\n");

        var s = Wheels.Spin;
        sb.Append("Spin wheel (one spin per finished level, played through a video)\n");
        sb.Append(c, $"  spins earned {s.Earned:N0}, played {s.Played:N0}, skipped (no video) {s.Skipped:N0}; first gifts {s.Gifts:N0} (+{s.GiftPieces:N0} pieces of 2003)\n");
        // A withheld cash outcome is paid as coins, so it appears here and not among the cash wins
        // of the next line.
        sb.Append(c, $"  cash drawn {s.CashDrawn:N0}: withheld as coins {s.CashWithheldAboveStop + s.CashWithheldByRate:N0} ({s.CashWithheldShare:P2}); ")
            .Append(c, $"above {Dollars(Risk.StopCents)} {s.CashWithheldAboveStop:N0}, by the band's rate {s.CashWithheldByRate:N0}\n");
        sb.Append(c, $"  cash {s.CashWins:N0} wins, {Dollars(s.CashCents)} paid; coins {s.CoinWins:N0} wins, {s.Coins:N0} paid\n\n");

        sb.Append("Wheels per player per day  mean      p10      p25      p50      p75      p90      p99      max\n");
        DistLine(sb, c, "lucky cash (c)", Wheels.LuckyCashPerPlayerDay);
        DistLine(sb, c, "lucky coins", Wheels.LuckyCoinsPerPlayerDay);
        DistLine(sb, c, "spin cash (c)", Wheels.SpinCashPerPlayerDay);
        DistLine(sb, c, "spin coins", Wheels.SpinCoinsPerPlayerDay);
        sb.Append('\n');

        sb.Append("Wheels by day (means over players; cash in cents)\n");
        sb.Append("   day   lucky cash   lucky coins   spin cash   spin coins\n");
        foreach (var d in Wheels.ByDay)
            sb.Append(c, $"  {d.Day,4} {d.LuckyCashCents,12:F1} {d.LuckyCoins,13:F1} {d.SpinCashCents,11:F1} {d.SpinCoins,12:F1}\n");
        sb.Append('\n');

        sb.Append("Puzzle pieces (spin wheel)\n");
        sb.Append("  prize   needed       wins     pieces   wins of 0   owned/player at end   completed\n");
        // Needed pieces and completed players come from the prize's threshold row, whose threshold
        // is a number of pieces here, not cents or coins.
        foreach (var p in Wheels.Puzzles)
            sb.Append(c, $"  {p.Prize,5} {p.Complete.Threshold,8} {p.Wins,10:N0} {p.Pieces,10:N0} {p.EmptyWins,11:N0} {p.OwnedAtEndPerPlayer,21:F1} {p.Complete.Reached,11:N0}\n");
        sb.Append('\n');
        // Prizes nobody completed get no day list; the table above already shows them with 0
        // completed.
        foreach (var p in Wheels.Puzzles)
            if (p.Complete.Reached > 0) ThresholdLines(sb, c, $"Days until prize {p.Prize} is complete ({p.Complete.Threshold} pieces)", p.Complete);
    }

    static void LevelLine(StringBuilder sb, CultureInfo c, string pName, LevelRow r) =>
        sb.Append(c, $"  {pName,-6} {r.Spins,10:N0} {r.CoinsPerSpin,12:F2} {r.CashCentsPerSpin,13:F3} {r.CashWinsPerSpin,16:F4} {r.JackpotsPerSpin,15:F6} {Dollars(r.JackpotCashCents),14}\n");

    /// <summary>
    /// Serves the daily table and the wheel table alike, so both headers must keep these widths.
    /// Labels are padded to 14 characters; a longer one would push its row out of line.
    /// </summary>
    static void DistLine(StringBuilder sb, CultureInfo c, string pName, Distribution d) =>
        sb.Append(c, $"  {pName,-14} {d.Mean,12:F1} {d.P10,8} {d.P25,8} {d.P50,8} {d.P75,8} {d.P90,8} {d.P99,8} {d.Max,8}\n");

    /// <summary>
    /// Writes one block that ends in a blank line on either path, so callers add no spacing of
    /// their own.
    /// </summary>
    static void ThresholdLines(StringBuilder sb, CultureInfo c, string pTitle, ThresholdRow t)
    {
        sb.Append(pTitle).Append('\n');
        // With nobody there the percentiles describe no one, so they are not printed.
        if (t.Reached == 0)
        {
            sb.Append("  no player reached it\n\n");
            return;
        }
        sb.Append(c, $"  reached by {t.Reached:N0} players ({t.ReachedShare:P2}); day p10 {t.DayP10}, p50 {t.DayP50}, p90 {t.DayP90}, first {t.FirstDay}, last {t.LastDay}\n");
        foreach (var d in t.Days) sb.Append(c, $"    day {d.Day,4}: {d.Players:N0}\n");
        sb.Append('\n');
    }

    /// <summary>
    /// Dividing by a decimal keeps the cents exact: 9799 becomes $97.99 and 5 becomes $0.05.
    /// Integer division would drop them.
    /// </summary>
    static string Dollars(long pCents) => "$" + (pCents / 100m).ToString("F2", CultureInfo.InvariantCulture);
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(SimReport))]
internal sealed partial class SimReportJson : JsonSerializerContext;
