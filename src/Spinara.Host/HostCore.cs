namespace Spinara.Host;

/// <summary>
/// The part of a host that every platform shares: the clock and the frame loop, the main-thread queue, the
/// component scheduler, the stage, tweens, coroutines, code-built scenes and the app's life cycle (pause,
/// resume, focus, quit). A platform host derives from it and adds only what the platform has: window,
/// renderer, input, audio, files, preferences, HTTP and the clock's source of time. The core also owns what
/// every host has alike: the JSON mapper, the mediation SDK slot (absent until a host puts one in) and the
/// stand-ins of the attribution, push and analytics SDKs with the SDK record they and the crash reports write
/// to (<see cref="BuildStandIns"/>). The desktop
/// (<c>DesktopHost</c>) and the headless host of the tests (<see cref="Headless.HeadlessHost"/>) are the two.
/// <para>Constructing a core makes it the current host of the constructing flow (<see cref="HostRegistry"/>); its drive calls (frames, pause, resume, focus, quit) make it current again for theirs, and it installs its
/// main-thread synchronisation context; disposing it undoes both.</para>
/// </summary>
public abstract class HostCore : IHost, IDisposable
{
    readonly HostClock mClock;
    readonly HostLoop mLoop;
    readonly MainThreadDispatcher mMainThread;
    readonly SynchronizationContext? mPreviousContext;
    readonly AppEvents mAppEvents = new();
    readonly ComponentScheduler mComponents;
    readonly CoroutineRunner mCoroutines;
    readonly SceneHost mScenes;
    bool mDisposed;

    /// <param name="clock">The clock the loop advances; the platform feeds it real or manual time.</param>
    /// <param name="log">Where every shared service logs.</param>
    protected HostCore(HostClock clock, IHostLog log)
    {
        mClock = clock;
        CoreLog = log;
        State = new HostState(this);
        mMainThread = new MainThreadDispatcher(log);
        mLoop = new HostLoop(clock, mMainThread, log);
        mComponents = new ComponentScheduler(log, this);
        Stage = new Node("Stage") { SizeDelta = DesignCanvas.Size };
        MaxSdk = new AbsentMaxSdk(log);
        mPreviousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(mMainThread.Context);
        HostRegistry.Install(this);
        mComponents.Attach(mLoop);
        // Tweens advance in the frame phase after components and coroutines.
        Tweens = new TweenEngine(clock, log);
        Tweens.Attach(mLoop);
        mCoroutines = new CoroutineRunner(clock, mLoop, log);
        mScenes = new SceneHost(Stage, mMainThread, log);
    }

    /// <summary>The log handed to the core; platform hosts may expose a typed one under <see cref="IHost.Log"/>.</summary>
    protected IHostLog CoreLog { get; }
    protected HostClock CoreClock => mClock;
    protected HostLoop CoreLoop => mLoop;

    public IHostClock Clock => mClock;
    public IHostLoop Loop => mLoop;
    public IMainThread MainThread => mMainThread;
    public AppEvents AppEvents => mAppEvents;
    IAppEvents IHost.AppEvents => mAppEvents;
    public ComponentScheduler Components => mComponents;
    public Node Stage { get; }
    public TweenEngine Tweens { get; }
    public HostServices Services { get; } = new();
    public HostState State { get; }
    public CoroutineRunner Coroutines => mCoroutines;
    ICoroutines IHost.Coroutines => mCoroutines;
    public SceneHost Scenes => mScenes;
    ISceneHost IHost.Scenes => mScenes;
    IHostLog IHost.Log => CoreLog;

    /// <summary>The JSON mapper; the same real one on every host.</summary>
    public JsonMapper Json { get; } = new();
    /// <summary>The ad mediation SDK: absent (every call a warning, ads unavailable) until the host or a test puts
    /// one here, before the game starts its ads.</summary>
    public IMaxSdk MaxSdk { get; set; }

    /// <summary>
    /// Builds the stand-ins of the outside SDKs every host has, in this order: attribution, push and analytics, on
    /// this host's clock, loop, time, random source and preferences, each recording into <paramref name="recorder"/>;
    /// the crash reports and the Java bridge record there too. A host calls it once from its constructor, when its
    /// time, random source, preferences and Java bridge are there (the stand-ins add their frame steps as they are
    /// made, so where it is called places them among the host's own). A host that never calls it gets the
    /// stand-ins on first use, with organic conversion data and no record.
    /// </summary>
    protected void BuildStandIns(ISdkRecorder recorder, AttributionStandInOptions attribution)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(attribution);
        // A second set would add a second frame step per stand-in.
        if (mSdkRecorder != null) throw new InvalidOperationException("the SDK stand-ins are built once per host");
        mSdkRecorder = recorder;
        CrashReports.Recorder = recorder;
        if (PlatformJavaBridge is JavaBridgeCore bridge) bridge.Recorder = recorder;
        mAttribution = new AttributionStandIn(attribution, mClock, mLoop, PlatformTime, PlatformRandom, PlatformPrefs)
        {
            Recorder = recorder,
        };
        mPush = new PushStandIn(mClock, mLoop, PlatformPrefs) { Recorder = recorder };
        mAnalytics = new AnalyticsStandIn(mClock, mLoop) { Recorder = recorder };
    }

    /// <summary>The attribution stand-in; replace it before the game starts for other conversion data.</summary>
    public AttributionStandIn Attribution
    {
        get => mAttribution ??= new AttributionStandIn(new AttributionStandInOptions(), mClock, mLoop, PlatformTime,
            PlatformRandom, PlatformPrefs) { Recorder = mSdkRecorder };
        set => mAttribution = value ?? throw new ArgumentNullException(nameof(value));
    }
    AttributionStandIn? mAttribution;
    /// <summary>The push stand-in; tests raise notifications through it.</summary>
    public PushStandIn Push => mPush ??= new PushStandIn(mClock, mLoop, PlatformPrefs) { Recorder = mSdkRecorder };
    PushStandIn? mPush;
    /// <summary>The analytics stand-in; set its status or delay before the game starts.</summary>
    public AnalyticsStandIn Analytics => mAnalytics ??= new AnalyticsStandIn(mClock, mLoop) { Recorder = mSdkRecorder };
    AnalyticsStandIn? mAnalytics;
    /// <summary>Where the shared stand-ins and the host's notifications record what they were asked; null: nowhere.</summary>
    protected ISdkRecorder? SdkRecorder => mSdkRecorder;
    ISdkRecorder? mSdkRecorder;

    // What the platform provides. Each host exposes its own, typed as it is (the headless host's fakes are
    // scripted by tests), and hands it to the host interface here.
    ITimeSource IHost.Time => PlatformTime;
    IRandomSource IHost.Random => PlatformRandom;
    ISecureRandom IHost.SecureRandom => PlatformSecureRandom;
    IAppPaths IHost.Paths => PlatformPaths;
    IDevice IHost.Device => PlatformDevice;
    ISpriteRegistry IHost.Sprites => PlatformSprites;
    ITextMetrics IHost.TextMetrics => PlatformTextMetrics;
    IInput IHost.Input => PlatformInput;
    IAudio IHost.Audio => PlatformAudio;
    IPreferenceStore IHost.Prefs => PlatformPrefs;
    IHttp IHost.Http => PlatformHttp;
    IJsonMapper IHost.Json => Json;
    IUrlOpener IHost.Urls => PlatformUrls;
    IWebViews IHost.WebViews => PlatformWebViews;
    IImageDecoder IHost.Images => PlatformImages;
    IVideoPlayer IHost.Video => PlatformVideo;
    IMaxSdk IHost.MaxSdk => MaxSdk;
    IJavaBridge IHost.JavaBridge => PlatformJavaBridge;
    IAttributionSdk IHost.Attribution => Attribution;
    IPushSdk IHost.Push => Push;
    IAnalyticsSdk IHost.Analytics => Analytics;
    ILocalNotifications IHost.Notifications => mNotifications ??=
        new LocalNotificationCenter(PlatformTime, mLoop, CoreLog, PlatformNotificationPresenter) { Recorder = mSdkRecorder };
    LocalNotificationCenter? mNotifications;

    protected abstract ITimeSource PlatformTime { get; }
    protected abstract IRandomSource PlatformRandom { get; }
    protected abstract ISecureRandom PlatformSecureRandom { get; }
    protected abstract IAppPaths PlatformPaths { get; }
    protected abstract IDevice PlatformDevice { get; }
    protected abstract ISpriteRegistry PlatformSprites { get; }
    protected abstract ITextMetrics PlatformTextMetrics { get; }
    protected abstract IInput PlatformInput { get; }
    protected abstract IAudio PlatformAudio { get; }
    protected abstract IPreferenceStore PlatformPrefs { get; }
    protected abstract IHttp PlatformHttp { get; }
    protected abstract IUrlOpener PlatformUrls { get; }
    protected abstract IWebViews PlatformWebViews { get; }
    /// <summary>No Java side unless the host installs one; every call then fails as a missing class would.</summary>
    protected virtual IJavaBridge PlatformJavaBridge => AbsentJavaBridge.Instance;
    /// <summary>How a fired notification is shown; null: its log line only.</summary>
    protected virtual Action<LocalNotification>? PlatformNotificationPresenter => null;
    /// <summary>Image decoding; by default headers only (sizes, no pixels), for hosts that draw nothing.</summary>
    protected virtual IImageDecoder PlatformImages { get; } = new HeaderImageDecoder();
    /// <summary>The video player; a host that installs none plays no video and says so.</summary>
    protected virtual IVideoPlayer PlatformVideo { get; } = new NoVideoPlayer("this host plays no video");

    /// <summary>Makes this host current for the calling flow, resetting nothing: for code that reaches it from a flow
    /// it was not made in and has not driven it from yet (a test whose host was made in its async set-up, which
    /// does not flow back to the test).</summary>
    public void MakeCurrent() => HostRegistry.Enter(State);

    /// <summary>Runs one frame that <paramref name="seconds"/> of real time have passed into (by default one
    /// fixed step): posted work, due fixed steps, input, first-frame steps, the frame and late ticks.</summary>
    public void RunFrame(double seconds = 0.02)
    {
        HostRegistry.Enter(State);
        mLoop.RunFrame((long)Math.Round(seconds * 1e9));
    }

    /// <summary>The app is sent away (minimised, put in the background): the pause event, then every
    /// component's pause step. A repeated pause does nothing.</summary>
    public void Pause() => SetPaused(true);

    /// <summary>The app comes back after <see cref="Pause"/>; does nothing when it is not paused.</summary>
    public void Resume() => SetPaused(false);

    /// <summary>The window gains or loses the input focus: the focus event, then every component's focus step.</summary>
    public void Focus(bool focused)
    {
        HostRegistry.Enter(State);
        mAppEvents.RaiseFocus(focused);
        mComponents.BroadcastFocus(focused);
    }

    /// <summary>The app is closed: a pause first (so savers flush), then the quit event.</summary>
    public void Quit()
    {
        HostRegistry.Enter(State);
        Pause();
        mAppEvents.RaiseQuit();
    }

    void SetPaused(bool paused)
    {
        HostRegistry.Enter(State);
        if (mAppEvents.IsPaused == paused) return;
        mAppEvents.RaisePause(paused);
        mComponents.BroadcastPause(paused);
    }

    /// <summary>Releases the platform's services; the core is released after it.</summary>
    protected virtual void DisposePlatform() { }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        try
        {
            DisposePlatform();
        }
        finally
        {
            HostRegistry.Uninstall(this);
            if (SynchronizationContext.Current == mMainThread.Context)
                SynchronizationContext.SetSynchronizationContext(mPreviousContext);
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>One step of closing down, run whatever the steps before it did: a step that fails is one line (what
/// it was and why) and the next step runs.</summary>
public static class QuitStep
{
    public static void Run(IHostLog log, string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            try
            {
                log.Error($"at quit, {what} failed: {ex.GetType().Name}: {ex.Message}");
            }
            catch (Exception)
            {
                // A log that cannot take the line must not stop the quit either.
            }
        }
    }
}
