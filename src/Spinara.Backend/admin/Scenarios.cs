namespace Spinara.Backend.Admin;

/// <summary>Canned behaviour of one endpoint, set by the operator or a test: a delay, then (at most one of)
/// a dropped connection, an HTML body, or an HTTP status with an envelope of a given code.</summary>
public sealed class Scenario
{
    public int DelayMs { get; set; }
    /// <summary>The HTTP status; with <see cref="Html"/> the status of the HTML page (200 when unset).</summary>
    public int? Status { get; set; }
    /// <summary>The envelope's code; unset: the same as <see cref="Status"/>.</summary>
    public int? Code { get; set; }
    public string Message { get; set; } = "";
    public bool Html { get; set; }
    public bool Drop { get; set; }
    /// <summary>Pictures only ("marqueeImg"): "oversize" answers a body over 2 MB, "notImage" text that claims
    /// to be a picture.</summary>
    public string? Picture { get; set; }
    /// <summary>Ad files only ("adVideo", "adIcon"): "truncated" announces the whole length and sends half,
    /// "hugeLength" announces 64 GB; both then cut the connection.</summary>
    public string? Media { get; set; }
    /// <summary>For the next N requests only; unset: until cleared.</summary>
    public int? Times { get; set; }
}

/// <summary>The scenarios in force, by endpoint name. Kept in memory: a restart clears them.</summary>
public sealed class Scenarios
{
    public static readonly IReadOnlyList<string> Endpoints =
        ["init", "userActivities", "userLottery", "marquee", "marqueeImg", "simpleBind", "time", "config", "echo",
            "activity", "activityProgress", "redeem", "adConfig", "adVideo", "adIcon"];

    readonly Lock mLock = new();
    readonly Dictionary<string, Scenario> mByEndpoint = new(StringComparer.Ordinal);

    public static bool IsEndpoint(string name) => Endpoints.Contains(name, StringComparer.Ordinal);

    public void Set(string endpoint, Scenario scenario)
    {
        lock (mLock) mByEndpoint[endpoint] = scenario;
    }

    public void Clear(string? endpoint = null)
    {
        lock (mLock)
        {
            if (endpoint is null) mByEndpoint.Clear();
            else mByEndpoint.Remove(endpoint);
        }
    }

    public IReadOnlyDictionary<string, Scenario> Snapshot()
    {
        lock (mLock) return new Dictionary<string, Scenario>(mByEndpoint);
    }

    /// <summary>The scenario for this request, counting it against its remaining times.</summary>
    public Scenario? Take(string endpoint)
    {
        lock (mLock)
        {
            if (!mByEndpoint.TryGetValue(endpoint, out var scenario)) return null;
            if (scenario.Times is int left)
            {
                if (left <= 1) mByEndpoint.Remove(endpoint);
                else scenario.Times = left - 1;
            }
            return scenario;
        }
    }
}
