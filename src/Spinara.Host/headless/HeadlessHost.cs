namespace Spinara.Host.Headless;

/// <summary>Device facts for a host without a screen.</summary>
public sealed class HeadlessDevice : IDevice
{
    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;
    public string Platform => "headless";
    public int TargetFrameRate { get; set; } = 60;
    public bool KeepScreenOn { get; set; }
    public NetworkReachability Reachability { get; set; } = NetworkReachability.Local;
    public string UniqueId { get; set; } = "headless-0000000000000000";
    public int Collections { get; private set; }
    public void CollectAndReleaseUnused() => Collections++;
}

/// <summary>
/// The whole game without a window: the shared <see cref="HostCore"/> on a manual clock, fresh temporary
/// folders, a recording log and fakes for every outside service. Making one resets every framework single
/// instance. Tests drive it frame by frame, press nodes as a player would and read the screen back.
/// </summary>
public sealed partial class HeadlessHost : HostCore
{
    readonly string mRoot;

    /// <param name="privateData">A data folder to use instead of a fresh one, for a process that plays on what an
    /// earlier one left; it is never deleted.</param>
    public HeadlessHost(DateTime? utcNow = null, TimeZoneInfo? zone = null, string? privateData = null) : base(new HostClock(), new RecordingLog())
    {
        TimeSource = new ManualTimeSource(utcNow ?? new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc), zone);
        mRoot = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "spinara-test-" + Guid.NewGuid().ToString("N"));
        var data = privateData ?? System.IO.Path.Combine(mRoot, "data");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(System.IO.Path.Combine(mRoot, "shipped"));
        Paths = new AppPaths(data, System.IO.Path.Combine(mRoot, "shipped"));
        // Views and input: sprites, monospace text metrics, injected pointer input, fake audio.
        InitView();
        // Data services: in-memory prefs, scripted HTTP, a recording URL opener (the real mapper is the core's).
        Prefs = new InMemoryPreferenceStore();
        Http = new FakeHttp(MainThread);
        WebViews = new FakeWebViews(MainThread);
        Urls = new RecordingUrlOpener(Log, MainThread);
        JavaBridge = new HeadlessJavaBridge(CoreClock, CoreLoop, Urls, Log);
        // The shared SDK stand-ins, with organic conversion data, recording into SdkRecord.
        BuildStandIns(SdkRecord, new AttributionStandInOptions());
        Video = new FakeVideoPlayer(CoreClock);
    }


    public HostClock ManualClock => CoreClock;
    public RecordingLog Log => (RecordingLog)CoreLog;
    public ManualTimeSource TimeSource { get; }
    public IRandomSource Random { get; set; } = new SystemRandomSource(12345);
    public FixedSecureRandom SecureRandom { get; } = new();
    public IAppPaths Paths { get; }
    public HeadlessDevice Device { get; } = new();

    // Data services (typed, so tests script and inspect them).
    public InMemoryPreferenceStore Prefs { get; }
    public FakeHttp Http { get; }
    /// <summary>The web views the game made, with what they were asked; tests raise page messages through them.</summary>
    public FakeWebViews WebViews { get; }
    IHttp? mRealHttp;
    public RecordingUrlOpener Urls { get; }
    /// <summary>The scripted Java bridge.</summary>
    public HeadlessJavaBridge JavaBridge { get; }
    /// <summary>What the SDK stand-ins were asked.</summary>
    public MemorySdkRecorder SdkRecord { get; } = new();
    /// <summary>The video player: plays on the manual clock; tests make it unavailable or fail through it.</summary>
    public FakeVideoPlayer Video { get; }

    protected override ITimeSource PlatformTime => TimeSource;
    protected override IRandomSource PlatformRandom => Random;
    protected override ISecureRandom PlatformSecureRandom => SecureRandom;
    protected override IAppPaths PlatformPaths => Paths;
    protected override IDevice PlatformDevice => Device;
    protected override ISpriteRegistry PlatformSprites => Sprites;
    protected override ITextMetrics PlatformTextMetrics => TextMetrics;
    protected override IInput PlatformInput => Input;
    protected override IAudio PlatformAudio => Audio;
    protected override IPreferenceStore PlatformPrefs => Prefs;
    protected override IHttp PlatformHttp => mRealHttp ?? Http;
    protected override IUrlOpener PlatformUrls => Urls;
    protected override IJavaBridge PlatformJavaBridge => JavaBridge;
    protected override IWebViews PlatformWebViews => WebViews;
    protected override IVideoPlayer PlatformVideo => Video;

    /// <summary>
    /// Makes the host's HTTP service <paramref name="http"/> (a real client, say) instead of the scripted
    /// <see cref="Http"/>, which stays reachable but is no longer asked. With real HTTP, replies arrive on pool
    /// threads and reach the game through the main-thread queue or a frame step's poll, so a test runs frames
    /// until the reply has been handled: <see cref="RunUntil"/>.
    /// </summary>
    public void UseHttp(IHttp http) => mRealHttp = http ?? throw new ArgumentNullException(nameof(http));

    /// <summary>
    /// Runs frames of <paramref name="dt"/> until <paramref name="done"/> holds or <paramref name="realLimit"/> of
    /// wall-clock time has passed; true when it held. Frames are paced so that the manual clock never runs ahead
    /// of the wall clock: a time-out counted on the host's clock then means what it means against a real server.
    /// </summary>
    public bool RunUntil(Func<bool> done, TimeSpan realLimit, double dt = 0.02)
    {
        ArgumentNullException.ThrowIfNull(done);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!done())
        {
            if (wall.Elapsed >= realLimit) return false;
            // A frame that brings the clock to t runs once t has passed on the wall clock (sleeps round down,
            // so wait again until it has).
            var due = TimeSpan.FromSeconds((frames + 1) * dt);
            for (var ahead = due - wall.Elapsed; ahead > TimeSpan.Zero; ahead = due - wall.Elapsed)
                Thread.Sleep((int)Math.Ceiling(ahead.TotalMilliseconds));
            RunFrame(dt);
            frames++;
        }
        return true;
    }

    public void RunFrames(int count, double dt = 0.02)
    {
        for (var i = 0; i < count; i++) RunFrame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds, double dt = 0.02)
    {
        var frames = (int)Math.Ceiling(seconds / dt - 1e-9);
        RunFrames(frames, dt);
    }

    protected override void DisposePlatform()
    {
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a test: the temp folder is cleaned by the system later.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
