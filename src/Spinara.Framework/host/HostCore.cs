namespace Spinara.Host;

/// <summary>
/// The part of a host that every platform shares: the clock and the frame loop, the main-thread queue, the
/// component scheduler, the stage, tweens, coroutines, code-built scenes and the app's life cycle (pause,
/// resume, focus, quit). A platform host derives from it and adds only what the platform has: window,
/// renderer, input, audio, files, preferences, HTTP and the clock's source of time. The desktop
/// (<c>DesktopHost</c>) and the headless host of the tests (<see cref="Headless.HeadlessHost"/>) are the two.
/// <para>Constructing a core makes it the current host of the constructing flow (<see cref="HostRegistry"/>); its drive calls (frames, pause, resume, focus, quit) make it current again for theirs, which resets every
/// framework single instance, and installs its main-thread synchronisation context; disposing it undoes both.</para>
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
    IJsonMapper IHost.Json => PlatformJson;
    IUrlOpener IHost.Urls => PlatformUrls;
    IWebViews IHost.WebViews => PlatformWebViews;
    IImageDecoder IHost.Images => PlatformImages;
    IVideoPlayer IHost.Video => PlatformVideo;
    IMaxSdk IHost.MaxSdk => PlatformMaxSdk;
    IJavaBridge IHost.JavaBridge => PlatformJavaBridge;
    IAttributionSdk IHost.Attribution => PlatformAttribution;
    IPushSdk IHost.Push => PlatformPush;
    IAnalyticsSdk IHost.Analytics => PlatformAnalytics;
    ILocalNotifications IHost.Notifications => mNotifications ??=
        new LocalNotificationCenter(PlatformTime, mLoop, CoreLog, PlatformNotificationPresenter) { Recorder = PlatformSdkRecorder };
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
    protected abstract IJsonMapper PlatformJson { get; }
    protected abstract IUrlOpener PlatformUrls { get; }
    protected abstract IMaxSdk PlatformMaxSdk { get; }
    protected abstract IWebViews PlatformWebViews { get; }
    /// <summary>Image decoding; by default headers only (sizes, no pixels), for hosts that draw nothing.</summary>
    /// <summary>No Java side unless the host installs one; every call then fails as a missing class would.</summary>
    protected virtual IJavaBridge PlatformJavaBridge => AbsentJavaBridge.Instance;
    /// <summary>The attribution stand-in with organic conversion data unless the host installs another.</summary>
    protected virtual IAttributionSdk PlatformAttribution => mAttribution ??=
        new AttributionStandIn(new AttributionStandInOptions(), mClock, mLoop, PlatformTime, PlatformRandom, PlatformPrefs);
    AttributionStandIn? mAttribution;
    /// <summary>The push stand-in unless the host installs another.</summary>
    protected virtual IPushSdk PlatformPush => mPush ??= new PushStandIn(mClock, mLoop, PlatformPrefs);
    PushStandIn? mPush;
    /// <summary>The analytics stand-in unless the host installs another.</summary>
    protected virtual IAnalyticsSdk PlatformAnalytics => mAnalytics ??= new AnalyticsStandIn(mClock, mLoop);
    AnalyticsStandIn? mAnalytics;
    /// <summary>How a fired notification is shown; null: its log line only.</summary>
    protected virtual Action<LocalNotification>? PlatformNotificationPresenter => null;
    /// <summary>Where the host's own stand-ins (notifications) record what they were asked; null: nowhere.</summary>
    protected virtual ISdkRecorder? PlatformSdkRecorder => null;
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
