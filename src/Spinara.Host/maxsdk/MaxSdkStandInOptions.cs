using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Spinara.Host;

/// <summary>The two ad formats the mediation SDK serves to the game.</summary>
public enum AdFormat { Interstitial, Rewarded }

/// <summary>What one load of the stand-in answers: a fill, or no fill with an error code.</summary>
public readonly record struct StandInLoad(bool Fill, int ErrorCode)
{
    public static StandInLoad Filled => new(true, 0);
    public static StandInLoad NoFill(int errorCode = MaxSdkStandIn.kNoFillCode) => new(false, errorCode);
}

public enum StandInShowKind
{
    /// <summary>The ad runs to its end and is then closed (a rewarded ad grants its reward first).</summary>
    Complete,
    /// <summary>The player closes the ad halfway through its run (no reward).</summary>
    CloseEarly,
    /// <summary>The ad cannot be displayed; only the failed-to-display event follows.</summary>
    FailToDisplay,
}

/// <summary>How one show of the stand-in ends.</summary>
public readonly record struct StandInShow(StandInShowKind Kind, int ErrorCode = 0)
{
    public static StandInShow Complete => new(StandInShowKind.Complete);
    public static StandInShow CloseEarly => new(StandInShowKind.CloseEarly);
    public static StandInShow FailToDisplay(int errorCode = MaxSdkStandIn.kDisplayFailedCode) =>
        new(StandInShowKind.FailToDisplay, errorCode);
}

/// <summary>
/// Behaviour of one ad unit. Scripted outcomes are used first, one per load or show; when a queue is empty
/// a load draws against the fill rate and a show is ended by the presenter (the player, or the clock).
/// </summary>
public sealed class MaxSdkStandInUnitOptions
{
    /// <summary>Overrides the stand-in's fill rate for this unit (0..1).</summary>
    public double? FillRate { get; set; }
    /// <summary>Overrides the stand-in's load delay for this unit (seconds).</summary>
    public double? LoadDelaySeconds { get; set; }
    public Queue<StandInLoad> Loads { get; } = new();
    public Queue<StandInShow> Shows { get; } = new();

    public MaxSdkStandInUnitOptions Fill()
    {
        Loads.Enqueue(StandInLoad.Filled);
        return this;
    }

    public MaxSdkStandInUnitOptions NoFill(int errorCode = MaxSdkStandIn.kNoFillCode)
    {
        Loads.Enqueue(StandInLoad.NoFill(errorCode));
        return this;
    }

    public MaxSdkStandInUnitOptions Complete()
    {
        Shows.Enqueue(StandInShow.Complete);
        return this;
    }

    public MaxSdkStandInUnitOptions CloseEarly()
    {
        Shows.Enqueue(StandInShow.CloseEarly);
        return this;
    }

    public MaxSdkStandInUnitOptions FailToDisplay(int errorCode = MaxSdkStandIn.kDisplayFailedCode)
    {
        Shows.Enqueue(StandInShow.FailToDisplay(errorCode));
        return this;
    }
}

/// <summary>
/// Settings of the mediation SDK stand-in (section "AdsStandIn"): delays, the fill rate, how long an ad runs,
/// and per-unit overrides under "Units:&lt;unit id&gt;" ("FillRate", "LoadDelaySeconds", and the scripts "Loads"
/// = "Fill,NoFill,NoFill:204" and "Shows" = "Complete,CloseEarly,FailToDisplay:-4205").
/// </summary>
public sealed class MaxSdkStandInOptions
{
    public const string kSection = "AdsStandIn";

    /// <summary>When false the desktop runs with no mediation SDK at all (the game then has no ads).</summary>
    public bool Enabled { get; set; } = true;
    public double InitDelaySeconds { get; set; } = 0.3;
    public double LoadDelaySeconds { get; set; } = 0.5;
    /// <summary>Delay of a show's first answer (displayed, or failed to display).</summary>
    public double DisplayDelaySeconds { get; set; } = 0.1;
    public double FillRate { get; set; } = 1.0;
    /// <summary>How long a rewarded ad runs before its reward is granted and it can be closed.</summary>
    public double RewardedSeconds { get; set; } = 5;
    /// <summary>How long a full-screen ad runs before it can be closed.</summary>
    public double FullCloseAfterSeconds { get; set; } = 2;
    public Dictionary<string, MaxSdkStandInUnitOptions> Units { get; } = new(StringComparer.Ordinal);

    /// <summary>The options of one unit, made on first use (so tests can script any unit id).</summary>
    public MaxSdkStandInUnitOptions Unit(string unitId)
    {
        if (!Units.TryGetValue(unitId, out var unit))
        {
            unit = new MaxSdkStandInUnitOptions();
            Units[unitId] = unit;
        }
        return unit;
    }

    /// <summary>Reads the section; a missing section gives the defaults, a bad value a warning and its default.</summary>
    public static MaxSdkStandInOptions FromConfiguration(IConfiguration config, IHostLog log)
    {
        var o = new MaxSdkStandInOptions();
        var section = config.GetSection(kSection);
        var problems = new Reader(log);
        o.Enabled = problems.Bool(section, "Enabled", o.Enabled);
        o.InitDelaySeconds = problems.Seconds(section, "InitDelaySeconds", o.InitDelaySeconds);
        o.LoadDelaySeconds = problems.Seconds(section, "LoadDelaySeconds", o.LoadDelaySeconds);
        o.DisplayDelaySeconds = problems.Seconds(section, "DisplayDelaySeconds", o.DisplayDelaySeconds);
        o.FillRate = problems.Rate(section, "FillRate", o.FillRate);
        o.RewardedSeconds = problems.Seconds(section, "RewardedSeconds", o.RewardedSeconds);
        o.FullCloseAfterSeconds = problems.Seconds(section, "FullCloseAfterSeconds", o.FullCloseAfterSeconds);
        foreach (var unitSection in section.GetSection("Units").GetChildren())
        {
            var unit = o.Unit(unitSection.Key);
            if (unitSection["FillRate"] != null) unit.FillRate = problems.Rate(unitSection, "FillRate", o.FillRate);
            if (unitSection["LoadDelaySeconds"] != null)
                unit.LoadDelaySeconds = problems.Seconds(unitSection, "LoadDelaySeconds", o.LoadDelaySeconds);
            problems.Loads(unitSection, unit.Loads);
            problems.Shows(unitSection, unit.Shows);
        }
        return o;
    }

    readonly struct Reader(IHostLog log)
    {
        static string Where(IConfigurationSection s, string key) => s.Path + ":" + key;

        public bool Bool(IConfigurationSection s, string key, bool fallback)
        {
            var text = s[key];
            if (text == null) return fallback;
            if (bool.TryParse(text, out var v)) return v;
            log.Warning($"setting {Where(s, key)} = \"{text}\" is not true or false; using {fallback}");
            return fallback;
        }

        public double Seconds(IConfigurationSection s, string key, double fallback)
        {
            var text = s[key];
            if (text == null) return fallback;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= 3600)
                return v;
            log.Warning($"setting {Where(s, key)} = \"{text}\" is not a number of seconds from 0 to 3600; using {fallback}");
            return fallback;
        }

        public double Rate(IConfigurationSection s, string key, double fallback)
        {
            var text = s[key];
            if (text == null) return fallback;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= 1)
                return v;
            log.Warning($"setting {Where(s, key)} = \"{text}\" is not a rate from 0 to 1; using {fallback}");
            return fallback;
        }

        public void Loads(IConfigurationSection s, Queue<StandInLoad> into)
        {
            foreach (var (word, code, hasCode) in Words(s, "Loads"))
            {
                if (word.Equals("Fill", StringComparison.OrdinalIgnoreCase) && !hasCode) into.Enqueue(StandInLoad.Filled);
                else if (word.Equals("NoFill", StringComparison.OrdinalIgnoreCase))
                    into.Enqueue(StandInLoad.NoFill(hasCode ? code : MaxSdkStandIn.kNoFillCode));
                else log.Warning($"setting {Where(s, "Loads")}: \"{word}\" is not Fill or NoFill[:code]; skipped");
            }
        }

        public void Shows(IConfigurationSection s, Queue<StandInShow> into)
        {
            foreach (var (word, code, hasCode) in Words(s, "Shows"))
            {
                if (word.Equals("Complete", StringComparison.OrdinalIgnoreCase) && !hasCode) into.Enqueue(StandInShow.Complete);
                else if (word.Equals("CloseEarly", StringComparison.OrdinalIgnoreCase) && !hasCode) into.Enqueue(StandInShow.CloseEarly);
                else if (word.Equals("FailToDisplay", StringComparison.OrdinalIgnoreCase))
                    into.Enqueue(StandInShow.FailToDisplay(hasCode ? code : MaxSdkStandIn.kDisplayFailedCode));
                else
                    log.Warning($"setting {Where(s, "Shows")}: \"{word}\" is not Complete, CloseEarly or FailToDisplay[:code]; skipped");
            }
        }

        /// <summary>"A,B:12" as (word, code, has code); a word with a bad code comes back as the whole item.</summary>
        List<(string Word, int Code, bool HasCode)> Words(IConfigurationSection s, string key)
        {
            var list = new List<(string, int, bool)>();
            var text = s[key];
            if (string.IsNullOrWhiteSpace(text)) return list;
            foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var colon = raw.IndexOf(':');
                if (colon < 0)
                {
                    list.Add((raw, 0, false));
                    continue;
                }
                if (int.TryParse(raw.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
                    list.Add((raw[..colon].Trim(), code, true));
                else list.Add((raw, 0, false));
            }
            return list;
        }
    }
}
