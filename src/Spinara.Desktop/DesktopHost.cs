using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Raylib_cs;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>
/// The game in a raylib window: a real clock feeding the shared frame loop, mouse and key input in design space,
/// the draw list rendered every frame, sound when there is a device, and the window's life cycle as app
/// events (minimise pauses, restore resumes, the close button pauses and then quits, so saves are written).
/// A frame whose draw list is the same as the one on screen is not drawn again: the window keeps its contents
/// and only input is polled, so a still screen costs next to nothing. Without multisampling, frames are drawn into
/// a canvas texture, only inside the rectangle where the list changed, and the canvas is copied to the window.
/// </summary>
public sealed class DesktopHost : HostCore
{
    readonly Stopwatch mWatch;
    readonly DesktopLog mLog;
    readonly WindowSettings mWindow;
    readonly DesktopOptions mOptions;
    DrawList mDrawList = new();
    // What is on screen now: the list last drawn, and the window size it was drawn for.
    DrawList mPresented = new();
    (int W, int H) mPresentedSize;
    bool mRedraw = true;
    long mLastDrawn;
    FrameTimes? mFrameTimes;
    // Without multisampling, frames are drawn into this picture, only where they changed, and copied to the window.
    RenderTexture2D mCanvas;
    bool mHasCanvas;
    /// <summary>Where the frame's draw list differs from the one on screen.</summary>
    readonly ChangedRegions mChanged = new();
    /// <summary>An unchanged screen is still drawn again this often, in case the window system lost its contents.</summary>
    static readonly long sRefreshTicks = Stopwatch.Frequency * 2;
    readonly JsonlAdRecorder? mAdRecorder;
    readonly IDisposable mPrefsAttachment;
    RaylibFonts? mFonts;
    RaylibRenderer? mRenderer;
    DrawListBuilder? mBuilder;
    RaylibAudio? mRaylibAudio;
    InputDispatcher? mInput;
    X11ButtonEvents? mButtonEvents;
    readonly MouseButtonFeed mMouseFeed = new();
    readonly bool[] mButtonEdges = new bool[16];
    readonly PointerSampleKind[] mMouseSamples = new PointerSampleKind[MouseButtonFeed.MaxSamples(16)];
    Vector2Int mLastMouse = new(int.MinValue, int.MinValue);
    bool mMinimised;
    bool mFocused = true;

    readonly record struct Vector2Int(int X, int Y);

    /// <summary>The window's title; the window system also takes it as the window's class, which the menu entry names.</summary>
    public const string kTitle = "Spinara";

    /// <summary>The host's log file in the data folder.</summary>
    public const string kLogFileName = "spinara.log";

    /// <param name="dataDir">The private data folder, already made usable and locked (<see cref="DesktopPaths.Claim"/>).</param>
    public DesktopHost(DesktopOptions options, IConfiguration settings, WindowSettings window, string dataDir)
        : this(options, settings, window, Stopwatch.StartNew(), dataDir)
    {
    }

    DesktopHost(DesktopOptions options, IConfiguration settings, WindowSettings window, Stopwatch watch, string dataDir)
        : base(new HostClock(() => (long)(watch.ElapsedTicks * (1e9 / Stopwatch.Frequency))),
            DesktopLog.Open(Path.Combine(dataDir, kLogFileName), settings))
    {
        mWatch = watch;
        mLog = (DesktopLog)CoreLog;
        mWindow = window;
        mOptions = options;
        Settings = settings;
        Paths = new AppPaths(dataDir, DesktopPaths.Shipped, Path.Combine(dataDir, kLogFileName));
        Device = new DesktopDevice(dataDir, Log);
        // Links in the game's own Chromium where there is one, else the system opener; a failure comes back as a tip.
        Urls = new UrlOpener(LinkLauncher.ForDesktop(settings, dataDir).Launch, MainThread, Log);
        WebViews = ChromiumWebViews.ForDesktop(settings, dataDir, Urls, Log, MainThread, GameWindow, Redraw);
        JavaBridge = new DesktopJavaBridge(DesktopJavaBridgeOptions.FromConfiguration(settings, Log), dataDir, Urls, Random,
            CoreClock, CoreLoop, Log);
        Sprites = new SpriteRegistry(Log);
        var prefs = new FilePreferenceStore(Path.Join(dataDir, "prefs.json"), Log);
        mPrefsAttachment = prefs.Attach(CoreLoop, AppEvents, CoreClock);
        Prefs = prefs;
        // The SDK stand-ins' record sdk.jsonl, written off the main thread, and posted to the backend's sink once
        // its address is known (PostSdkRecords).
        mSdkRecorder = new SdkSinkRecorder(new JsonlSdkRecorder(Path.Join(dataDir, JsonlSdkRecorder.kFileName), Time, Log), Time, Log);
        // The shared SDK stand-ins, the attribution's conversion data as the settings give it.
        BuildStandIns(mSdkRecorder, AttributionStandInOptions.FromConfiguration(settings, Log));
        // Ads: the mediation SDK stand-in, its overlay on the stage and its log ads.jsonl.
        var ads = MaxSdkStandInOptions.FromConfiguration(settings, Log);
        if (ads.Enabled)
        {
            mAdRecorder = new JsonlAdRecorder(Path.Join(dataDir, JsonlAdRecorder.kFileName), Time, Log);
            MaxSdk = new MaxSdkStandIn(ads, CoreClock, CoreLoop, Random, new OverlayAdPresenter(Stage), mAdRecorder, Log);
        }
        // Videos decoded by ffmpeg into textures; a new picture redraws the window, whose draw list is unchanged.
        mVideo = new FfmpegVideoPlayer(Log, (w, h) => new RaylibVideoSurface(w, h),
            () => mRaylibAudio != null ? new RaylibVideoSound() : null, Redraw, CoreLoop);
        if (mVideo.UnavailableReason != null) Log.Warning(mVideo.UnavailableReason);
    }

    public IConfiguration Settings { get; }
    public IHostLog Log => CoreLog;
    public ITimeSource Time { get; } = new SystemTimeSource();
    public IRandomSource Random { get; } = new SystemRandomSource();
    public ISecureRandom SecureRandom { get; } = new SystemSecureRandom();
    public IAppPaths Paths { get; }
    public DesktopDevice Device { get; }
    public IUrlOpener Urls { get; }
    /// <summary>Web pages over the game: Chromium windows, or the system browser where there is none.</summary>
    public IWebViews WebViews { get; set; }
    public IPreferenceStore Prefs { get; }
    public IHttp Http { get; private set; } = new HttpClientHttp();

    /// <summary>Trusts, besides the system's, the one server certificate the setting Net:TrustedCertificate names
    /// (its file or SHA-256 thumbprint); empty: the system's only. A setting that names none is told in one line.</summary>
    public void TrustCertificate(string? setting)
    {
        var trust = TrustedCertificate.Parse(setting, out var problem);
        if (problem != null) Log.Warning(problem + "; only certificates the system trusts are accepted");
        if (trust != null) Http = HttpClientHttp.Trusting(trust);
    }
    public DesktopJavaBridge JavaBridge { get; }
    readonly SdkSinkRecorder mSdkRecorder;
    readonly FfmpegVideoPlayer mVideo;

    /// <summary>Posts the SDK records to the sink at this address as well (setting Sdk:Sink; empty: the file only),
    /// with the admin token read from <paramref name="tokenFile"/> (setting Sdk:SinkTokenFile).</summary>
    public void PostSdkRecords(string? sinkUrl, string? tokenFile) => mSdkRecorder.PostTo(sinkUrl, tokenFile);
    public SpriteRegistry Sprites { get; }
    public ITextMetrics TextMetrics => mFonts ?? throw new InvalidOperationException("the window is not open yet");
    public IInput Input => mInput ?? throw new InvalidOperationException("the window is not open yet");
    public IAudio Audio { get; private set; } = new SilentAudio();

    protected override ITimeSource PlatformTime => Time;
    protected override IRandomSource PlatformRandom => Random;
    protected override ISecureRandom PlatformSecureRandom => SecureRandom;
    protected override IAppPaths PlatformPaths => Paths;
    protected override IDevice PlatformDevice => Device;
    protected override ISpriteRegistry PlatformSprites => Sprites;
    protected override ITextMetrics PlatformTextMetrics => TextMetrics;
    protected override IInput PlatformInput => Input;
    protected override IAudio PlatformAudio => Audio;
    protected override IPreferenceStore PlatformPrefs => Prefs;
    protected override IHttp PlatformHttp => Http;
    protected override IUrlOpener PlatformUrls => Urls;
    protected override IWebViews PlatformWebViews => WebViews;
    protected override IImageDecoder PlatformImages { get; } = new RaylibImages();
    protected override IJavaBridge PlatformJavaBridge => JavaBridge;
    protected override Action<LocalNotification>? PlatformNotificationPresenter { get; } = LocalNotificationCenter.NotifySend();
    protected override IVideoPlayer PlatformVideo => mVideo;

    /// <summary>Called once the window is open and the services are ready, to build the first scene.</summary>
    public event Action? Started;
    /// <summary>Called after each frame is on screen, so a script can read it back or act on it.</summary>
    public event Action? FrameRendered;

    int? mExitCode;
    // Set from the signal thread; the loop quits at its next turn.
    volatile bool mSignalled;

    void OnSignal(PosixSignalContext pContext)
    {
        pContext.Cancel = true;
        if (!mSignalled) Log.Info($"{pContext.Signal} received; closing");
        mSignalled = true;
    }

    /// <summary>Ends the run after the current frame with <paramref name="exitCode"/>, pausing and quitting as the close button does.</summary>
    public void RequestExit(int exitCode) => mExitCode ??= exitCode;

    /// <summary>Feeds a pointer sample as if the mouse had made it (design-space position).</summary>
    public void InjectPointer(PointerSample sample) => mInput?.Enqueue(sample);

    /// <summary>Writes what the window shows as a PNG. The screen is drawn again into the back buffer first,
    /// since after a swap, or on frames that were not drawn, the back buffer need not hold the picture.</summary>
    public void SaveScreenshot(string path)
    {
        DrawPresentedAgain();
        Screenshot.Save(path);
    }

    /// <summary>What the window shows, read back as an image (the caller unloads it); see <see cref="SaveScreenshot"/>.</summary>
    public Image CaptureScreen()
    {
        DrawPresentedAgain();
        return Raylib.LoadImageFromScreen();
    }

    /// <summary>The stage as it is now, drawn into a picture of its own of the given size whatever the window's
    /// (the caller unloads it), top row first.</summary>
    public Image RenderStage(int width, int height)
    {
        var list = new DrawList();
        mBuilder!.Build(Stage, list);
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(target);
        mRenderer!.Render(list, width, height);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        // Render textures are stored bottom row first.
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    void DrawPresentedAgain()
    {
        if (mRenderer == null) return;
        if (mHasCanvas) CopyCanvas();
        else mRenderer.Render(mPresented, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The canvas picture onto the window, as it is (no blending: its alpha is not the window's).</summary>
    void CopyCanvas()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var t = mCanvas.Texture;
        // Render textures are stored bottom row first.
        Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Notes <paramref name="text"/> between the frames of the --frame-times file, if one is written.</summary>
    public void MarkFrameTimes(string text) => mFrameTimes?.Mark(text);

    /// <summary>Draws the next frame even if its draw list is unchanged.</summary>
    public void Redraw() => mRedraw = true;

    /// <summary>Opens the window and runs frames until it is closed (or the frame limit is reached).</summary>
    public int Run()
    {
        NativeLog.Attach(mLog.FileSink, mLog.ConsoleSink);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (mWindow.Msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Math.Max(90, mWindow.Width), Math.Max(160, mWindow.Height), kTitle);
        Raylib.SetWindowMinSize(90, 160);
        AppIcon.ApplyToWindow(AppIcon.ShippedPath, Log);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape must not quit without the pause and save
        // The loop paces itself (Pace): raylib's own wait only runs on frames that are drawn.
        Raylib.SetTargetFPS(0);
        if (mOptions.FrameTimesPath != null) mFrameTimes = new FrameTimes(mOptions.FrameTimesPath);

        mFonts = new RaylibFonts(Log);
        if (!mFonts.IsTrueType) Log.Warning("drawing text with raylib's default pixel font");
        mRenderer = new RaylibRenderer(mFonts) { Background = new Spinara.Host.Color(0.1f, 0.04f, 0.18f) };
        mBuilder = new DrawListBuilder(mFonts);
        mInput = new InputDispatcher(Stage, CoreLoop, Log);
        mButtonEvents = X11ButtonEvents.TryOpen(Log);
        StartAudio();
        Log.Info($"Spinara started; data in {Paths.PrivateData}");
        Started?.Invoke();

        // SIGTERM, SIGINT and SIGHUP close the game as the window's close button does, so the save is written.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        var frames = 0;
        var last = mWatch.ElapsedTicks;
        var due = last;
        mFrameTimes?.Start(Stopwatch.GetTimestamp());
        while (true)
        {
            if (Raylib.WindowShouldClose() || mSignalled)
            {
                Quit();
                break;
            }
            WatchWindow();
            PollInput();
            var now = mWatch.ElapsedTicks;
            RunFrame((now - last) / (double)Stopwatch.Frequency);
            last = now;

            var counts = Present(now);
            due = Pace(due);
            Raylib.PollInputEvents();
            mFrameTimes?.Frame(Stopwatch.GetTimestamp(), counts);
            frames++;
            FrameRendered?.Invoke();
            if (mExitCode != null)
            {
                Quit();
                break;
            }
            if (mOptions.Frames > 0 && frames >= mOptions.Frames)
            {
                if (mOptions.ScreenshotPath != null) SaveScreenshot(mOptions.ScreenshotPath);
                Quit();
                break;
            }
        }
        Shutdown();
        return mExitCode ?? 0;
    }

    /// <summary>Builds the frame's draw list and draws and swaps it, unless it is what the window already shows.</summary>
    RenderCounts Present(long now)
    {
        mBuilder!.Build(Stage, mDrawList);
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var whole = mRedraw || Raylib.IsWindowResized() || size != mPresentedSize;
        var refresh = now - mLastDrawn >= sRefreshTicks;
        if (mWindow.Msaa)
        {
            if (!whole && !refresh && mDrawList.SameAs(mPresented)) return new RenderCounts { Commands = mDrawList.Count };
            Raylib.BeginDrawing();
            mRenderer!.Render(mDrawList, size.Item1, size.Item2);
            return Presented(size, now, mRenderer.Counts);
        }
        if (!mHasCanvas || mCanvas.Texture.Width != size.Item1 || mCanvas.Texture.Height != size.Item2)
        {
            if (mHasCanvas) Raylib.UnloadRenderTexture(mCanvas);
            mCanvas = Raylib.LoadRenderTexture(size.Item1, size.Item2);
            mHasCanvas = true;
            whole = true;
        }
        // The canvas keeps its picture, so a refresh only copies it again.
        var changed = whole || mRenderer!.Changed(mPresented, mDrawList, size.Item1, size.Item2, mChanged);
        if (!changed && !refresh) return new RenderCounts { Commands = mDrawList.Count };
        var counts = new RenderCounts { Commands = mDrawList.Count, Drawn = true };
        if (changed)
        {
            Raylib.BeginTextureMode(mCanvas);
            if (whole) mRenderer!.Render(mDrawList, size.Item1, size.Item2);
            else mRenderer!.Render(mDrawList, size.Item1, size.Item2, mChanged.Rects);
            Raylib.EndTextureMode();
            counts = mRenderer.Counts;
        }
        Raylib.BeginDrawing();
        CopyCanvas();
        return Presented(size, now, counts);
    }

    /// <summary>Puts the frame drawn into the back buffer on screen; its list becomes the one the window shows.</summary>
    RenderCounts Presented((int W, int H) size, long now, RenderCounts counts)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        (mPresented, mDrawList) = (mDrawList, mPresented);
        mPresentedSize = size;
        mLastDrawn = now;
        mRedraw = false;
        return counts;
    }

    /// <summary>Waits for the next frame's turn at the device's frame rate; returns when the one after is due.</summary>
    long Pace(long due)
    {
        var rate = Device.TargetFrameRate;
        if (rate <= 0) return mWatch.ElapsedTicks;
        var period = Stopwatch.Frequency / rate;
        due += period;
        var now = mWatch.ElapsedTicks;
        // Behind by more than a frame (a slow frame, a stop in a debugger): start counting again from now.
        if (now - due > period) return now;
        if (due > now) Raylib.WaitTime((due - now) / (double)Stopwatch.Frequency);
        return due;
    }

    void StartAudio()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            mRaylibAudio = new RaylibAudio(Log, CoreLoop, Paths.Shipped);
            Audio = mRaylibAudio;
        }
        else Log.Warning("no sound device; the game runs silent");
    }

    void WatchWindow()
    {
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != mMinimised)
        {
            mMinimised = minimised;
            if (minimised) Pause();
            else Resume();
            mRedraw = true;
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != mFocused)
        {
            mFocused = focused;
            Focus(focused);
            mRedraw = true;
        }
    }

    void PollInput()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        var at = RaylibRenderer.ScreenToDesign(mouse, w, h);
        var key = new Vector2Int((int)mouse.X, (int)mouse.Y);
        // Raylib's flags lose a click pressed and let go between two of its polls; the platform's own button
        // events (read after raylib's poll, so never behind it) keep it. They carry no window: while the
        // pointer is off the window and nothing of ours is pressed, they belong to someone else.
        var edges = mButtonEvents?.Drain(mButtonEdges) ?? 0;
        if (!mMouseFeed.Held && !Raylib.IsCursorOnScreen()) edges = 0;
        var samples = mMouseFeed.Frame(Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left),
            key != mLastMouse, mButtonEdges.AsSpan(0, edges), mMouseSamples);
        for (var i = 0; i < samples; i++) mInput!.Enqueue(new PointerSample(mMouseSamples[i], at));
        mLastMouse = key;
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) mInput!.Enqueue(new PointerSample(PointerSampleKind.Scroll, at, 0, wheel));
        // Raylib queues key presses, so a key pressed and let go within one frame is still there.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            // Esc while a web view is up is the view's: it can always be closed, even when its page failed.
            if ((KeyboardKey)code == KeyboardKey.Escape && WebViews is ChromiumWebViews views && views.RequestCloseShown()) continue;
            mInput!.EnqueueKey(DesktopKeys.From((KeyboardKey)code));
        }
    }

    void Shutdown()
    {
        // Each step whatever the one before did: a full disk at one must not keep the window open or the save unwritten.
        // Before the local backend stops with the game.
        QuitStep.Run(Log, "stopping the SDK sink", mSdkRecorder.StopPosting);
        QuitStep.Run(Log, "closing the frame times", () =>
        {
            mFrameTimes?.Dispose();
            mFrameTimes = null;
        });
        QuitStep.Run(Log, "closing the button events", () => mButtonEvents?.Dispose());
        // Its decoders are reaped, and its textures and sound streams freed while the window and device are up.
        QuitStep.Run(Log, "stopping the videos", mVideo.Dispose);
        QuitStep.Run(Log, "closing the sound", () =>
        {
            mRaylibAudio?.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        });
        QuitStep.Run(Log, "closing the window", () =>
        {
            mFonts?.Dispose();
            if (mHasCanvas) Raylib.UnloadRenderTexture(mCanvas);
            Raylib.CloseWindow();
        });
        NativeLog.Detach();
    }

    /// <summary>The window's client area on the screen, for web views placed over it; null before it opens.</summary>
    static ScreenRect? GameWindow()
    {
        if (!Raylib.IsWindowReady()) return null;
        var at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    protected override void DisposePlatform()
    {
        QuitStep.Run(Log, "closing the web views", () => (WebViews as IDisposable)?.Dispose());
        QuitStep.Run(Log, "writing the preferences", Prefs.Save);
        QuitStep.Run(Log, "detaching the preferences", mPrefsAttachment.Dispose);
        QuitStep.Run(Log, "stopping the ads", () => (MaxSdk as IDisposable)?.Dispose());
        QuitStep.Run(Log, "closing ads.jsonl", () => mAdRecorder?.Dispose());
        QuitStep.Run(Log, "closing sdk.jsonl", mSdkRecorder.Dispose);
        // Last, so every step above could still log; it never throws.
        mLog.Dispose();
    }
}
