namespace Spinara.Host;

/// <summary>
/// The analytics SDK as its wrapper sees it: a dependency check whose answer ("Available" or another status)
/// comes later on the main thread, then events by name.
/// </summary>
public interface IAnalyticsSdk
{
    void CheckAndFixDependencies(Action<string> onResult);
    void LogEvent(string name);
}

/// <summary>
/// The analytics SDK on a desktop or the headless host: the dependency check answers <see cref="Status"/> after
/// <see cref="CheckFrames"/> frames; events are kept in <see cref="Events"/> and recorded.
/// </summary>
public sealed class AnalyticsStandIn : IAnalyticsSdk, IDisposable
{
    public const string kAvailable = "Available";
    const string kSdk = "Analytics";

    readonly IHostClock mClock;
    readonly IDisposable mPass;
    readonly List<(int dueFrame, Action<string> callback)> mChecks = [];

    public AnalyticsStandIn(IHostClock clock, IHostLoop loop)
    {
        mClock = clock;
        mPass = loop.Add(Phase.Frame, PhaseOrder.MainThreadQueues, Pump);
    }

    /// <summary>What the dependency check answers.</summary>
    public string Status { get; set; } = kAvailable;
    /// <summary>How many frames the dependency check takes (at least one).</summary>
    public int CheckFrames { get; set; } = 3;
    public ISdkRecorder? Recorder { get; set; }
    public List<string> Events { get; } = [];

    public void CheckAndFixDependencies(Action<string> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        Recorder?.Record(kSdk, "checkAndFixDependencies");
        mChecks.Add((mClock.FrameCount + Math.Max(1, CheckFrames), onResult));
    }

    public void LogEvent(string name)
    {
        Events.Add(name);
        Recorder?.Record(kSdk, "logEvent " + name);
    }

    void Pump()
    {
        for (var i = 0; i < mChecks.Count; i++)
        {
            if (mClock.FrameCount < mChecks[i].dueFrame) continue;
            var callback = mChecks[i].callback;
            mChecks.RemoveAt(i--);
            Recorder?.Record(kSdk, "dependencyStatus", new Dictionary<string, string> { ["status"] = Status });
            callback(Status);
        }
    }

    public void Dispose() => mPass.Dispose();
}
