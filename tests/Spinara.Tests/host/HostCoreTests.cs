using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host;

public class HostCoreTests
{
    /// <summary>The shared core as the desktop builds on it: a clock fed from a stopwatch-like source, and
    /// platform services of its own; no window, so it can run here.</summary>
    sealed class BareHost : HostCore
    {
        /// <summary>
        /// Property initializers run before the base constructor, but Sprites, Input, Audio and
        /// Http need the stage, clock, loop or main thread that the base sets up. They are assigned
        /// in the body for that reason, and are still null while the base constructor runs.
        /// </summary>
        public BareHost(Func<long> nanos, ISdkRecorder? recorder = null, AttributionStandInOptions? attribution = null)
            : base(new HostClock(nanos), new RecordingLog())
        {
            Sprites = new SpriteRegistry(CoreLog);
            Input = new InputDispatcher(Stage, CoreLoop, CoreLog);
            Audio = new FakeAudio(CoreClock);
            Http = new FakeHttp(MainThread);
            if (recorder != null) BuildStandIns(recorder, attribution ?? new AttributionStandInOptions());
        }

        public ISdkRecorder? Recorder => SdkRecorder;

        /// <summary>
        /// The cast holds because the constructor passes a RecordingLog to the base.
        /// </summary>
        public RecordingLog Log => (RecordingLog)CoreLog;
        ISpriteRegistry Sprites { get; }
        IInput Input { get; }
        IAudio Audio { get; }
        IHttp Http { get; }
        readonly IAppPaths mPaths = new AppPaths(Path.GetTempPath(), Path.GetTempPath());

        protected override ITimeSource PlatformTime { get; } = new SystemTimeSource();
        protected override IRandomSource PlatformRandom { get; } = new SystemRandomSource(1);
        protected override ISecureRandom PlatformSecureRandom { get; } = new FixedSecureRandom();
        protected override IAppPaths PlatformPaths => mPaths;
        protected override IDevice PlatformDevice { get; } = new HeadlessDevice();
        protected override ISpriteRegistry PlatformSprites => Sprites;
        protected override ITextMetrics PlatformTextMetrics { get; } = new MonospaceTextMetrics();
        protected override IInput PlatformInput => Input;
        protected override IAudio PlatformAudio => Audio;
        protected override IPreferenceStore PlatformPrefs { get; } = new InMemoryPreferenceStore();
        protected override IHttp PlatformHttp => Http;
        /// <summary>
        /// Made on first read and then kept, because an initializer could not refer to the
        /// instance's MainThread.
        /// </summary>
        protected override IUrlOpener PlatformUrls => field ??= new RecordingUrlOpener(new RecordingLog(), MainThread);
        protected override IWebViews PlatformWebViews => field ??= new FakeWebViews(MainThread);
    }

    /// <summary>
    /// Writes each callback into the same trace as the host's events, so the order between events
    /// and components can be compared as well.
    /// </summary>
    sealed class LifeSteps(List<string> trace) : Component
    {
        protected internal override void OnAppPause(bool paused) => trace.Add(paused ? "component pause" : "component resume");
        protected internal override void OnAppFocus(bool focused) => trace.Add(focused ? "component focus" : "component blur");
        protected internal override void OnFrame() => trace.Add("frame");
    }

    /// <summary>A window minimised twice over, blurred, restored twice over, then closed; and a close while paused.</summary>
    static List<string> Play(HostCore host)
    {
        var trace = new List<string>();
        host.AppEvents.Pause += p => trace.Add(p ? "event pause" : "event resume");
        host.AppEvents.Focus += f => trace.Add(f ? "event focus" : "event blur");
        host.AppEvents.Quit += () => trace.Add("event quit");
        host.Stage.CreateChild("life").Add(new LifeSteps(trace));
        host.RunFrame();
        host.RunFrame();
        host.Pause();
        host.Pause();
        host.Focus(false);
        host.Focus(true);
        host.Resume();
        host.Resume();
        host.Quit();
        trace.Add("-- second close, already paused --");
        host.Resume();
        host.Pause();
        host.Quit();
        return trace;
    }

    /// <summary>
    /// The repeated Pause and Resume add nothing, since a call that changes no state is silent. The
    /// first Quit finds the host running and so pauses it before "event quit"; that is why the
    /// Resume after the marker is heard. The second Quit finds the host already paused and adds
    /// only "event quit".
    /// </summary>
    static readonly string[] kExpected =
    [
        "frame", "frame", "event pause", "component pause", "event blur", "component blur", "event focus", "component focus",
        "event resume", "component resume", "event pause", "component pause", "event quit",
        "-- second close, already paused --",
        "event resume", "component resume", "event pause", "component pause", "event quit",
    ];

    [Fact]
    public void Pause_resume_focus_and_quit_run_one_path_on_both_hosts()
    {
        List<string> headless;
        using (var host = new HeadlessHost()) headless = Play(host);
        long now = 0;
        List<string> bare;
        // Each read of the clock moves it on by 16,000,000 ns, which is 16 ms, so time advances
        // without a real stopwatch.
        using (var host = new BareHost(() => now += 16_000_000)) bare = Play(host);

        Assert.Equal(kExpected, headless);
        Assert.Equal(headless, bare);
    }

    [Fact]
    public void A_core_is_the_current_host_until_it_is_disposed_and_restores_the_context()
    {
        // Taken before construction, because the host installs a synchronization context of its
        // own and has to put this one back when disposed.
        var before = SynchronizationContext.Current;
        var host = new BareHost(() => 0);
        Assert.Same(host, HostRegistry.Current);
        Assert.NotSame(before, SynchronizationContext.Current);
        var component = host.Stage.CreateChild("c").Add(new LifeSteps([]));
        Assert.Same(host, component.Host);
        host.Dispose();
        Assert.False(HostRegistry.HasHost);
        Assert.Same(before, SynchronizationContext.Current);
        host.Dispose(); // a second dispose does nothing
    }

    [Fact]
    public void A_component_keeps_the_host_that_activated_it()
    {
        using var first = new HeadlessHost();
        var component = first.Stage.CreateChild("c").Add(new LifeSteps([]));
        Assert.Same(first, component.Host);
        // The second host is now the current one, so a component that looked up the current host
        // on each read would give the wrong answer below.
        using var second = new HeadlessHost();
        Assert.Same(first, component.Host);
    }

    /// <summary>What each shared stand-in records, as (sdk, call), after one call to each.</summary>
    static List<(string sdk, string call)> CallEach(IHost host)
    {
        // The pairs returned are written out by hand, not read from the host, so they must stay in
        // step with these three calls and their order. The event's name is part of the recorded
        // call text, while the tags and the key are not.
        host.Attribution.InitSdk("key", "app");
        host.Push.SendTags(new Dictionary<string, string> { ["level"] = "3" });
        host.Analytics.LogEvent("spin");
        return [("Attribution", "initSDK"), ("Push", "sendTags"), ("Analytics", "logEvent spin")];
    }

    [Fact]
    public void The_core_builds_the_shared_stand_ins_once_on_the_host_s_own_services_recording_where_the_host_says()
    {
        var recorder = new MemorySdkRecorder();
        // Both values are set explicitly, and Organic differs from the true that a host building
        // its own options ends up with.
        var options = new AttributionStandInOptions { Organic = false, MediaSource = "Friends" };
        using var host = new BareHost(() => 0, recorder, options);
        // The same services are read through the class and through the interface, and both ways
        // must reach one instance.
        IHost face = host;

        Assert.Same(host.Attribution, face.Attribution);
        Assert.Same(host.Push, face.Push);
        Assert.Same(host.Analytics, face.Analytics);
        Assert.Same(options, host.Attribution.Options);
        Assert.Same(recorder, host.Recorder);
        Assert.Same(recorder, CrashReports.Recorder);
        var expected = CallEach(host);
        Assert.Equal(expected, recorder.Records.Select(r => (r.sdk, r.call)));
        // The notifications the core makes record there too.
        face.Notifications.Schedule(7, "t", "b", DateTime.UtcNow.AddHours(1), "main");
        // The three calls from CallEach are already in the record, so only the last entry belongs
        // to the notification.
        Assert.Equal((LocalNotificationCenter.kSdk, "scheduled"), recorder.Records.Select(r => (r.sdk, r.call)).Last());
    }

    [Fact]
    public void A_host_that_builds_no_stand_ins_gets_them_on_first_use_once_with_organic_data_and_no_record()
    {
        using var host = new BareHost(() => 0);
        IHost face = host;
        Assert.Same(face.Attribution, face.Attribution);
        Assert.Same(face.Push, face.Push);
        Assert.Same(face.Analytics, face.Analytics);
        Assert.True(host.Attribution.Options.Organic);
        Assert.Null(host.Recorder);
        CallEach(host);
        Assert.Equal("initSDK keyLength=3", host.Attribution.Calls[0]);
        Assert.Null(CrashReports.Recorder);
    }

    [Fact]
    public void Both_hosts_stand_ins_and_their_java_bridge_record_into_the_host_s_own_record()
    {
        using var host = new HeadlessHost();
        // CrashReports.Recorder follows the host made last: it is this host's record here and the
        // other host's at the end of the test.
        Assert.Same(host.SdkRecord, CrashReports.Recorder);
        Assert.Same(host.SdkRecord, host.JavaBridge.Recorder);
        var expected = CallEach(host);
        Assert.Equal(expected, host.SdkRecord.Records.Select(r => (r.sdk, r.call)));
        using var other = new HeadlessHost();
        // If the two hosts shared a record, the first would now hold six entries instead of three.
        CallEach(other);
        // A second host records into its own, never into the first one's.
        Assert.Equal(expected, host.SdkRecord.Records.Select(r => (r.sdk, r.call)));
        Assert.Same(other.SdkRecord, CrashReports.Recorder);
    }
}
