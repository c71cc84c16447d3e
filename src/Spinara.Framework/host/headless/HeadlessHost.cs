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
/// The whole game without a window: a manual clock, fresh temporary folders, a recording log and fakes for
/// every outside service. Making one resets every framework single instance.
/// </summary>
public sealed partial class HeadlessHost : IHost, IDisposable
{
    readonly HostClock mClock = new();
    readonly HostLoop mLoop;
    readonly MainThreadDispatcher mMainThread;
    readonly string mRoot;
    readonly SynchronizationContext? mPreviousContext;

    public HeadlessHost(DateTime? utcNow = null, TimeZoneInfo? zone = null)
    {
        Log = new RecordingLog();
        mMainThread = new MainThreadDispatcher(Log);
        mLoop = new HostLoop(mClock, mMainThread, Log);
        TimeSource = new ManualTimeSource(utcNow ?? new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc), zone);
        mRoot = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "spinara-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(System.IO.Path.Combine(mRoot, "data"));
        Directory.CreateDirectory(System.IO.Path.Combine(mRoot, "shipped"));
        Paths = new AppPaths(System.IO.Path.Combine(mRoot, "data"), System.IO.Path.Combine(mRoot, "shipped"));
        Components = new ComponentScheduler(Log);
        Stage = StageFactory.Create();
        mPreviousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(mMainThread.Context);
        HostRegistry.Install(this);
        Components.Attach(mLoop);
        // Tweens: advanced in the frame phase after components and coroutines.
        Tweens = new TweenEngine(mClock, Log);
        Tweens.Attach(mLoop);
        // Views and input: sprites, monospace text metrics, injected pointer input, fake audio.
        InitView();
        // Host core: coroutines and scenes.
        Coroutines = new CoroutineRunner(mClock, mLoop, Log);
        Scenes = new SceneHost(Stage, mMainThread, Log);
        // Data services: in-memory prefs, scripted HTTP, the real mapper, a recording URL opener.
        Prefs = new InMemoryPreferenceStore();
        Http = new FakeHttp(mMainThread);
        Json = new JsonMapper();
        Urls = new RecordingUrlOpener(Log);
        MaxSdk = new AbsentMaxSdk(Log);
    }

    public IHostClock Clock => mClock;
    public HostClock ManualClock => mClock;
    public IHostLoop Loop => mLoop;
    public IMainThread MainThread => mMainThread;
    public RecordingLog Log { get; }
    IHostLog IHost.Log => Log;
    public ManualTimeSource TimeSource { get; }
    ITimeSource IHost.Time => TimeSource;
    public IRandomSource Random { get; set; } = new SystemRandomSource(12345);
    public FixedSecureRandom SecureRandom { get; } = new();
    ISecureRandom IHost.SecureRandom => SecureRandom;
    public IAppPaths Paths { get; }
    public AppEvents AppEvents { get; } = new();
    IAppEvents IHost.AppEvents => AppEvents;
    public HeadlessDevice Device { get; } = new();
    IDevice IHost.Device => Device;
    public ComponentScheduler Components { get; }
    public Node Stage { get; }
    public TweenEngine Tweens { get; }
    public CoroutineRunner Coroutines { get; }
    ICoroutines IHost.Coroutines => Coroutines;
    public SceneHost Scenes { get; }
    ISceneHost IHost.Scenes => Scenes;

    /// <summary>What the back-end does when the app is sent away or comes back: the event, then every
    /// component's pause step.</summary>
    public void AppPause(bool paused)
    {
        AppEvents.RaisePause(paused);
        Components.BroadcastPause(paused);
    }

    public void AppFocus(bool focused)
    {
        AppEvents.RaiseFocus(focused);
        Components.BroadcastFocus(focused);
    }

    /// <summary>Like closing the desktop window: a pause first (so savers flush), then the quit event.</summary>
    public void AppQuit()
    {
        if (!AppEvents.IsPaused) AppPause(true);
        AppEvents.RaiseQuit();
    }
    // Data services (typed, so tests script and inspect them).
    public InMemoryPreferenceStore Prefs { get; }
    IPreferenceStore IHost.Prefs => Prefs;
    public FakeHttp Http { get; }
    IHttp IHost.Http => Http;
    public JsonMapper Json { get; }
    IJsonMapper IHost.Json => Json;
    public RecordingUrlOpener Urls { get; }
    IUrlOpener IHost.Urls => Urls;
    /// <summary>The ad mediation SDK; tests put a stand-in here before the game starts its ads.</summary>
    public IMaxSdk MaxSdk { get; set; }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds of real time.</summary>
    public void RunFrame(double dt = 0.02) => mLoop.RunFrame((long)Math.Round(dt * 1e9));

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

    public void Dispose()
    {
        HostRegistry.Uninstall(this);
        if (SynchronizationContext.Current == mMainThread.Context)
            SynchronizationContext.SetSynchronizationContext(mPreviousContext);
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
