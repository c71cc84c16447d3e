using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host;

public class HostCoreTests
{
    /// <summary>The shared core as the desktop builds on it: a clock fed from a stopwatch-like source, and
    /// platform services of its own; no window, so it can run here.</summary>
    sealed class BareHost : HostCore
    {
        public BareHost(Func<long> nanos) : base(new HostClock(nanos), new RecordingLog())
        {
            Sprites = new SpriteRegistry(CoreLog);
            Input = new InputDispatcher(Stage, CoreLoop, CoreLog);
            Audio = new FakeAudio(CoreClock);
            Http = new FakeHttp(MainThread);
            MaxSdk = new AbsentMaxSdk(CoreLog);
        }

        public RecordingLog Log => (RecordingLog)CoreLog;
        ISpriteRegistry Sprites { get; }
        IInput Input { get; }
        IAudio Audio { get; }
        IHttp Http { get; }
        IMaxSdk MaxSdk { get; }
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
        protected override IJsonMapper PlatformJson { get; } = new JsonMapper();
        protected override IUrlOpener PlatformUrls => field ??= new RecordingUrlOpener(new RecordingLog(), MainThread);
        protected override IMaxSdk PlatformMaxSdk => MaxSdk;
        protected override IWebViews PlatformWebViews => field ??= new FakeWebViews(MainThread);
    }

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
        using (var host = new BareHost(() => now += 16_000_000)) bare = Play(host);

        Assert.Equal(kExpected, headless);
        Assert.Equal(headless, bare);
    }

    [Fact]
    public void A_core_is_the_current_host_until_it_is_disposed_and_restores_the_context()
    {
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
        using var second = new HeadlessHost();
        Assert.Same(first, component.Host);
    }
}
