/*
 * Turns command-line arguments into one simulation run and one printed report. Run parses the
 * arguments, reads the configuration text, hands both to SimRunner, then lets SimReport build and
 * render the result. The output stream gets only the report or the requested help; progress,
 * errors and timing go to the error stream, so the report can be piped. The failures handled here
 * end in a nonzero exit code.
 */
using System.Globalization;

namespace Spinara.Sim;

/// <summary>The economy simulator's command line: plays simulated players through the game's rules and prints
/// what the configuration pays.</summary>
public static class Program
{
    public const int kExitOk = 0;
    public const int kExitUsage = 1;
    /// <summary>
    /// Covers both a configuration file that cannot be read and one that was read but whose facts
    /// list problems.
    /// </summary>
    public const int kExitBadConfig = 2;
    public const int kExitFailed = 3;
    const string kName = "spinara-sim";

    /// <summary>The configuration shipped with the game, copied beside the tool.</summary>
    public static string DefaultConfigPath => Path.Combine(AppContext.BaseDirectory, "shipped", "go_config.json");

    public const string kUsage = """
        usage: dotnet run --project src/Spinara.Sim -- [options]
          --config FILE   game configuration (default: the shipped go_config.json)
          --players N     simulated players (default 1000)
          --days D        days each player plays (default 30)
          --seed S        master seed; the same seed gives the same report (default 1)
          --visits K      the player opens the game K times a day; 0 = stays in the game all day (default 0)
          --videos        the player watches the hall's videos whenever all 12 levels are spent
          --workers W     worker threads (default: one per core)
          --json          machine-readable report
        """;

    /// <summary>
    /// The bar redraws its line with carriage returns, so it is shown only when the error stream is
    /// not redirected.
    /// </summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, !Console.IsErrorRedirected);

    /// <summary>The whole command with its output streams; the exit code.</summary>
    public static int Run(string[] pArgs, TextWriter pOut, TextWriter pErr, bool pShowProgress)
    {
        if (!TryParse(pArgs, out var parsed, out var error))
        {
            pErr.WriteLine($"{kName}: {error}");
            pErr.WriteLine(kUsage);
            return kExitUsage;
        }
        // Checked after the whole line has parsed, so a bad argument beside --help still ends as a
        // usage error, while a missing configuration file does not matter.
        if (parsed.Help)
        {
            pOut.WriteLine(kUsage);
            return kExitOk;
        }
        var path = parsed.ConfigPath ?? DefaultConfigPath;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            pErr.WriteLine($"{kName}: the configuration {path} cannot be read: {ex.Message}");
            return kExitBadConfig;
        }
        // Parsing left the text empty. From here on the run works from the text, and the path
        // serves as its label in the report.
        var options = parsed.Options with { ConfigText = text, ConfigSource = path };

        // Shared by the run, which adds finished players to it, and the bar, which reads it from a
        // timer.
        var progress = new SimProgress();
        SimRunner.Outcome outcome;
        using (var bar = pShowProgress ? new ProgressBar(pErr, progress, options.Players) : null)
        {
            try
            {
                outcome = SimRunner.Run(options, progress);
            }
            catch (InvalidOperationException ex)
            {
                // Clears the bar's line and stops its timer first, so no redraw can land in the
                // middle of the message. The later Dispose calls Finish again, which then returns
                // at once.
                bar?.Finish();
                pErr.WriteLine($"{kName}: {ex.Message}");
                if (ex.InnerException != null) pErr.WriteLine(ex.InnerException);
                return kExitFailed;
            }
            bar?.Finish();
        }
        // Must come before the tally is read: the tally may be null, and the null-forgiving use
        // below relies on this check.
        if (!outcome.Facts.IsValid)
        {
            pErr.WriteLine($"{kName}: the configuration {path} is broken:");
            foreach (var p in outcome.Facts.Problems) pErr.WriteLine("  " + p);
            return kExitBadConfig;
        }
        var tally = outcome.Tally!;
        var report = SimReport.Build(options, outcome.Facts, tally);
        pOut.Write(parsed.Json ? report.ToJson() + Environment.NewLine : report.ToText());

        // The floor keeps the rates below from dividing by zero when the clock measured nothing.
        var seconds = Math.Max(outcome.Elapsed.TotalSeconds, 1e-9);
        // Timing differs from run to run, so it stays out of the report. For example, 30,000,000
        // spins in 2 s on 4 workers print as 15.00 M spins/s and 3.75 M per worker.
        pErr.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{kName}: {tally.Spins:N0} spins in {outcome.Elapsed.TotalSeconds:F2} s on {outcome.Workers} workers ({tally.Spins / seconds / 1e6:F2} M spins/s, {tally.Spins / seconds / outcome.Workers / 1e6:F2} M per worker)"));
        // Logged problems are only shown; the exit code stays 0.
        if (tally.LoggedProblems > 0)
        {
            pErr.WriteLine($"{kName}: the rules logged {tally.LoggedProblems} warnings or errors, for example:");
            foreach (var line in tally.ProblemSamples) pErr.WriteLine("  " + line);
        }
        return kExitOk;
    }

    internal sealed record Parsed(SimOptions Options, string? ConfigPath, bool Json, bool Help);

    /// <summary>
    /// Returns false at the first bad argument, with pError set and pParsed left null, so callers
    /// must test the result first. When an option is repeated, the last one wins.
    /// </summary>
    internal static bool TryParse(string[] pArgs, out Parsed pParsed, out string pError)
    {
        // Options not named on the command line keep the defaults of SimOptions; the defaults
        // quoted in kUsage are plain text and have to be kept in step by hand.
        var options = new SimOptions { ConfigText = "" };
        string? config = null;
        var json = false;
        var help = false;
        pParsed = null!;
        pError = "";
        for (var i = 0; i < pArgs.Length; i++)
        {
            var arg = pArgs[i];
            switch (arg)
            {
                case "--json":
                    json = true;
                    continue;
                case "--videos":
                    options = options with { WatchVideos = true };
                    continue;
                case "--help" or "-h":
                    help = true;
                    continue;
            }
            if (i + 1 >= pArgs.Length)
            {
                pError = arg.StartsWith("--", StringComparison.Ordinal) ? $"{arg} needs a value" : $"unknown argument {arg}";
                return false;
            }
            // Takes the next argument as it stands, even if it begins with dashes, and moves the
            // loop past it.
            var value = pArgs[++i];
            switch (arg)
            {
                case "--config":
                    config = value;
                    break;
                // The guarded cases accept good values only. A value that fails its guard falls
                // through to the unguarded case of the same name further down, which words the
                // error.
                case "--players" when Positive(value, out var n):
                    options = options with { Players = n };
                    break;
                case "--days" when Positive(value, out var n):
                    options = options with { Days = n };
                    break;
                // NumberStyles.None refuses a sign, so the range is 0 to 24 * 60 = 1440, at most
                // one visit a minute.
                case "--visits" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 24 * 60:
                    options = options with { Visits = n };
                    break;
                case "--workers" when Positive(value, out var n):
                    options = options with { Workers = n };
                    break;
                case "--seed" when long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s):
                    options = options with { Seed = s };
                    break;
                case "--players" or "--days" or "--workers":
                    pError = $"{arg} needs a whole number of at least 1, not \"{value}\"";
                    return false;
                case "--visits":
                    pError = $"--visits needs a whole number from 0 to 1440, not \"{value}\"";
                    return false;
                case "--seed":
                    pError = $"--seed needs a whole number, not \"{value}\"";
                    return false;
                default:
                    pError = $"unknown argument {arg}";
                    return false;
            }
        }
        pParsed = new Parsed(options, config, json, help);
        return true;
    }

    /// <summary>
    /// Accepts digits only: "12" passes, while "+12", " 12", "1,000", "0" and a number too large
    /// for an int all give false.
    /// </summary>
    static bool Positive(string pValue, out int pNumber) =>
        int.TryParse(pValue, NumberStyles.None, CultureInfo.InvariantCulture, out pNumber) && pNumber > 0;
}
