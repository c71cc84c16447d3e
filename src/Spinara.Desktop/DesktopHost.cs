using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Raylib_cs;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>
/// The game in a raylib window: a real clock feeding the shared frame loop, mouse input in design space,
/// the draw list rendered every frame, sound when there is a device, and the window's life cycle as app
/// events (minimise pauses, restore resumes, the close button pauses and then quits, so saves are written).
/// </summary>
public sealed class DesktopHost : IHost, IDisposable
{
    readonly Stopwatch mWatch = Stopwatch.StartNew();
    readonly HostClock mClock;
    readonly HostLoop mLoop;
    readonly MainThreadDispatcher mMainThread;
    readonly FileLog mFileLog;
    readonly DesktopOptions mOptions;
    readonly DrawList mDrawList = new();
    RaylibFonts? mFonts;
    RaylibRenderer? mRenderer;
    DrawListBuilder? mBuilder;
    RaylibAudio? mRaylibAudio;
    InputDispatcher? mInput;
    Vector2Int mLastMouse = new(int.MinValue, int.MinValue);
    bool mMinimised;
    bool mFocused = true;

    readonly record struct Vector2Int(int X, int Y);

    /// <summary>The host's log file in the data folder.</summary>
    public const string kLogFileName = "spinara.log";

    public DesktopHost(DesktopOptions options, IConfiguration settings)
    {
        mOptions = options;
        Settings = settings;
        var console = new ConsoleLog();
        var dataDir = DesktopPaths.PrivateData(options.DataDir);
        Directory.CreateDirectory(dataDir);
        mFileLog = new FileLog(Path.Combine(dataDir, kLogFileName), console);
        Log = new TeeLog(console, mFileLog);
        Paths = new AppPaths(dataDir, DesktopPaths.Shipped);
        mClock = new HostClock(() => (long)(mWatch.ElapsedTicks * (1e9 / Stopwatch.Frequency)));
        mMainThread = new MainThreadDispatcher(Log);
        mLoop = new HostLoop(mClock, mMainThread, Log);
        Components = new ComponentScheduler(Log);
        Stage = StageFactory.Create();
        Device = new DesktopDevice(dataDir, Log);
        Urls = new UrlOpener(UrlOpener.SystemLauncher, Log);
        MaxSdk = new AbsentMaxSdk(Log);
        Sprites = new SpriteRegistry(Log);
        SynchronizationContext.SetSynchronizationContext(mMainThread.Context);
        HostRegistry.Install(this);
        Components.Attach(mLoop);
        AppEvents.Pause += Components.BroadcastPause;
        AppEvents.Focus += Components.BroadcastFocus;
        Tweens = new TweenEngine(mClock, Log);
        Tweens.Attach(mLoop);
        Coroutines = new CoroutineRunner(mClock, mLoop, Log);
        Scenes = new SceneHost(Stage, mMainThread, Log);
        var prefs = new FilePreferenceStore(Path.Join(dataDir, "prefs.json"), Log);
        mPrefsAttachment = prefs.Attach(mLoop, AppEvents);
        Prefs = prefs;
        var save = Velbo.SaveOptions.FromConfiguration(settings, out var saveError);
        if (save != null) Velbo.SaveCrypto.Configure(save);
        else Log.Error("save settings: " + saveError + "; the player record will not be saved");
        // Ads: the mediation SDK stand-in, its overlay on the stage and its log ads.jsonl.
        var ads = MaxSdkStandInOptions.FromConfiguration(settings, Log);
        if (ads.Enabled)
        {
            mAdRecorder = new JsonlAdRecorder(Path.Join(dataDir, JsonlAdRecorder.kFileName), Time, Log);
            MaxSdk = new MaxSdkStandIn(ads, mClock, mLoop, Random, new OverlayAdPresenter(Stage), mAdRecorder, Log);
        }
    }

    readonly JsonlAdRecorder? mAdRecorder;

    readonly IDisposable mPrefsAttachment;

    public TweenEngine Tweens { get; }
    public ICoroutines Coroutines { get; }
    public ISceneHost Scenes { get; }

    public IConfiguration Settings { get; }
    public IHostClock Clock => mClock;
    public IHostLoop Loop => mLoop;
    public IMainThread MainThread => mMainThread;
    public IHostLog Log { get; }
    public ITimeSource Time { get; } = new SystemTimeSource();
    public IRandomSource Random { get; } = new SystemRandomSource();
    public ISecureRandom SecureRandom { get; } = new SystemSecureRandom();
    public IAppPaths Paths { get; }
    public AppEvents AppEvents { get; } = new();
    IAppEvents IHost.AppEvents => AppEvents;
    public DesktopDevice Device { get; }
    IDevice IHost.Device => Device;
    public ComponentScheduler Components { get; }
    public Node Stage { get; }
    public IUrlOpener Urls { get; }
    public IPreferenceStore Prefs { get; }
    public IHttp Http { get; } = new HttpClientHttp();
    public IJsonMapper Json { get; } = new JsonMapper();
    public IMaxSdk MaxSdk { get; set; }
    public SpriteRegistry Sprites { get; }
    ISpriteRegistry IHost.Sprites => Sprites;
    public ITextMetrics TextMetrics => mFonts ?? throw new InvalidOperationException("the window is not open yet");
    public IInput Input => mInput ?? throw new InvalidOperationException("the window is not open yet");
    public IAudio Audio { get; private set; } = new SilentAudio();
    /// <summary>Called once the window is open and the services are ready, to build the first scene.</summary>
    public event Action? Started;
    /// <summary>Called after each frame is on screen, so a script can read it back or act on it.</summary>
    public event Action? FrameRendered;

    int? mExitCode;

    /// <summary>Ends the run after the current frame with <paramref name="exitCode"/>, pausing and quitting as the close button does.</summary>
    public void RequestExit(int exitCode) => mExitCode ??= exitCode;

    /// <summary>Feeds a pointer sample as if the mouse had made it (design-space position).</summary>
    public void InjectPointer(PointerSample sample) => mInput?.Enqueue(sample);

    /// <summary>Opens the window and runs frames until it is closed (or the frame limit is reached).</summary>
    public int Run()
    {
        var width = Settings.GetValue("Window:Width", 540);
        var height = Settings.GetValue("Window:Height", 960);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Math.Max(90, width), Math.Max(160, height), "Spinara");
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape must not quit without the pause and save
        Raylib.SetTargetFPS(Device.TargetFrameRate);

        mFonts = new RaylibFonts(Log);
        if (!mFonts.IsTrueType) Log.Warning("drawing text with raylib's default pixel font");
        mRenderer = new RaylibRenderer(mFonts) { Background = new Spinara.Host.Color(0.1f, 0.04f, 0.18f) };
        mBuilder = new DrawListBuilder(mFonts);
        mInput = new InputDispatcher(Stage, mLoop, Log);
        StartAudio();
        Log.Info($"Spinara started; data in {Paths.PrivateData}");
        Started?.Invoke();

        var frames = 0;
        var last = mWatch.ElapsedTicks;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                Quit();
                break;
            }
            WatchWindow();
            PollInput();
            var now = mWatch.ElapsedTicks;
            mLoop.RunFrame((long)((now - last) * (1e9 / Stopwatch.Frequency)));
            last = now;

            Raylib.BeginDrawing();
            mBuilder.Build(Stage, mDrawList);
            mRenderer.Render(mDrawList, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
            frames++;
            FrameRendered?.Invoke();
            if (mExitCode != null)
            {
                Quit();
                break;
            }
            if (mOptions.Frames > 0 && frames >= mOptions.Frames)
            {
                if (mOptions.ScreenshotPath != null) Screenshot.Save(mOptions.ScreenshotPath);
                Quit();
                break;
            }
        }
        Shutdown();
        return mExitCode ?? 0;
    }

    void StartAudio()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            mRaylibAudio = new RaylibAudio(Log, mLoop, Paths.Shipped);
            Audio = mRaylibAudio;
        }
        else Log.Warning("no sound device; the game runs silent");
    }

    void SetPaused(bool paused)
    {
        if (AppEvents.IsPaused == paused) return;
        AppEvents.RaisePause(paused);
    }

    void Quit()
    {
        SetPaused(true);
        AppEvents.RaiseQuit();
    }

    void WatchWindow()
    {
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != mMinimised)
        {
            mMinimised = minimised;
            SetPaused(minimised);
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != mFocused)
        {
            mFocused = focused;
            AppEvents.RaiseFocus(focused);
        }
    }

    void PollInput()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        var at = RaylibRenderer.ScreenToDesign(mouse, w, h);
        var key = new Vector2Int((int)mouse.X, (int)mouse.Y);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) mInput!.Enqueue(new PointerSample(PointerSampleKind.Down, at));
        else if (key != mLastMouse) mInput!.Enqueue(new PointerSample(PointerSampleKind.Move, at));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) mInput!.Enqueue(new PointerSample(PointerSampleKind.Up, at));
        mLastMouse = key;
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) mInput!.Enqueue(new PointerSample(PointerSampleKind.Scroll, at, 0, wheel));
    }

    void Shutdown()
    {
        mRaylibAudio?.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        mFonts?.Dispose();
        Raylib.CloseWindow();
    }

    public void Dispose()
    {
        Prefs.Save();
        mPrefsAttachment.Dispose();
        (MaxSdk as IDisposable)?.Dispose();
        mAdRecorder?.Dispose();
        HostRegistry.Uninstall(this);
        mFileLog.Dispose();
    }
}
