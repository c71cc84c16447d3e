using System.Text.Json;
using Microsoft.Extensions.Configuration;
using PuppeteerSharp;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>A rectangle on the screen, in pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height);

/// <summary>How the desktop's browser is started.</summary>
public sealed record ChromiumOptions(string BrowserPath, string ProfileDir)
{
    /// <summary>No window at all (tests); the view still loads, runs scripts and hears its page.</summary>
    public bool Headless { get; init; }
    /// <summary>Chromium refuses to start its sandbox as root.</summary>
    public bool NoSandbox { get; init; } = Environment.IsPrivilegedProcess;
    public TimeSpan LoadTimeout { get; init; } = TimeSpan.FromSeconds(20);
}

/// <summary>
/// Web views as real Chromium windows driven over the DevTools protocol: each view is one browser started as a
/// frameless app window. Under X11 its window is held unmapped until it is shown over the game window
/// (<see cref="X11PageWindows"/>); elsewhere it is kept off-screen. Every browser call runs off the main thread and
/// its outcome is posted back, so the frame loop never waits on the browser. Browsers share the profile in the data
/// folder, so starting and closing them is done one at a time, in the order asked; a browser that an earlier run
/// left holding it is ended first (<see cref="ChromiumOrphans"/>).
/// </summary>
public sealed class ChromiumWebViews : IWebViews, IDisposable
{
    public const string kProfileFolder = "webview";
    /// <summary>A quiet start, for the web view and for links: no first-run pages, no default-browser question, no
    /// infobars.</summary>
    public static readonly IReadOnlyList<string> kQuietFlags =
    [
        "--no-first-run", "--no-default-browser-check", "--disable-default-apps", "--test-type",
        "--password-store=basic", "--disable-features=Translate,MediaRouter",
    ];
    static readonly string[] kBrowserNames = ["chromium", "chromium-browser", "google-chrome"];

    readonly ChromiumOptions mOptions;
    readonly IUrlOpener mUrls;
    readonly IHostLog mLog;
    readonly IMainThread mMainThread;
    readonly Func<ScreenRect?> mGameWindow;
    readonly SerialQueue mBrowsers;
    readonly List<ChromiumWebView> mViews = [];
    // The browsers these views started (locked by itself): what Dispose kills if it did not close, and only those,
    // so another set of views in the process (another test, another host) keeps its own.
    readonly HashSet<System.Diagnostics.Process> mLive = [];
    readonly X11PageWindows? mWindows;

    /// <param name="windows">Where the page windows are held and shown under X11; null: off-screen while hidden.</param>
    /// <param name="uncovered">Called on the main thread when a page has left the screen, to draw the game again.</param>
    public ChromiumWebViews(ChromiumOptions options, IUrlOpener urls, IHostLog log, IMainThread mainThread,
        Func<ScreenRect?> gameWindow, X11PageWindows? windows = null, Action? uncovered = null)
    {
        mOptions = options;
        mUrls = urls;
        mLog = log;
        mMainThread = mainThread;
        mGameWindow = gameWindow;
        mBrowsers = new SerialQueue(log);
        mWindows = options.Headless ? null : windows;
        if (mWindows == null) return;
        mWindows.CloseRequested += pid => mainThread.Post(() => ViewOf(pid)?.RequestClose());
        if (uncovered != null) mWindows.Uncovered += () => mainThread.Post(uncovered);
    }

    ChromiumWebView? ViewOf(int pid) => mViews.LastOrDefault(v => v.BrowserPid == pid && !v.IsDestroyed);

    /// <summary>
    /// The desktop's web views from the settings: Chromium named by WebView:Browser or found on PATH, unless
    /// WebView:Enabled is false; otherwise the system-browser fallback.
    /// </summary>
    public static IWebViews ForDesktop(IConfiguration settings, string dataDir, IUrlOpener urls, IHostLog log,
        IMainThread mainThread, Func<ScreenRect?> gameWindow, Action? uncovered = null)
    {
        bool enabled;
        try
        {
            enabled = SettingsLoader.GetBool(settings, "WebView:Enabled", true);
        }
        catch (SettingsException ex)
        {
            log.Warning($"{ex.Message} Until then pages open in the system browser.");
            return new BrowserWebViews(urls, log, mainThread);
        }
        if (!enabled)
        {
            log.Info("web view: the embedded browser is turned off (WebView:Enabled)");
            return new BrowserWebViews(urls, log, mainThread);
        }
        var named = settings["WebView:Browser"];
        var path = FindBrowser(named, Environment.GetEnvironmentVariable("PATH"));
        if (path == null)
        {
            if (string.IsNullOrWhiteSpace(named))
                log.Notice($"web view: no Chromium on PATH ({string.Join(", ", kBrowserNames)}); set WebView:Browser to use one elsewhere");
            else log.Warning($"web view: the browser named by WebView:Browser ({named}) is not an executable file");
            return new BrowserWebViews(urls, log, mainThread);
        }
        log.Info($"web view: Chromium at {path}");
        var profile = Path.Join(dataDir, kProfileFolder);
        return new ChromiumWebViews(new ChromiumOptions(path, profile), urls, log, mainThread, gameWindow,
            X11PageWindows.TryOpen(profile, log), uncovered);
    }

    /// <summary>The named browser (a path, or a name looked up on <paramref name="pathVariable"/>), else the first
    /// of the usual Chromium names on it; null when there is none.</summary>
    public static string? FindBrowser(string? named, string? pathVariable)
    {
        if (!string.IsNullOrWhiteSpace(named))
        {
            named = named.Trim();
            return named.Contains(Path.DirectorySeparatorChar) ? (IsExecutable(named) ? Path.GetFullPath(named) : null)
                : OnPath(named, pathVariable);
        }
        foreach (var name in kBrowserNames)
            if (OnPath(name, pathVariable) is { } found) return found;
        return null;
    }

    static string? OnPath(string name, string? pathVariable)
    {
        foreach (var dir in (pathVariable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Join(dir, name);
            if (IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    static bool IsExecutable(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    public IWebView Create()
    {
        mViews.RemoveAll(v => v.IsDestroyed);
        var view = new ChromiumWebView(this);
        mViews.Add(view);
        return view;
    }

    /// <summary>Esc in the game window: the view on screen is asked to close. True when there was one.</summary>
    public bool RequestCloseShown()
    {
        var shown = mViews.LastOrDefault(v => v.IsShown && !v.IsDestroyed);
        if (shown == null) return false;
        shown.RequestClose();
        return true;
    }

    /// <summary>Closes every browser; what does not close within a few seconds is killed, so none outlives the game.</summary>
    public void Dispose()
    {
        foreach (var view in mViews) view.Destroy();
        mViews.Clear();
        mBrowsers.Drain(TimeSpan.FromSeconds(5));
        ChromiumWebView.KillLeftovers(this);
        mWindows?.Dispose();
    }

    /// <summary>One browser window with one page.</summary>
    public sealed class ChromiumWebView : IWebView
    {
        const string kBinding = "__spinaraPost";
        // Installed before any script of each page: the top page alone gets window.spinara.post(path, args); Esc
        // in the browser window asks to close. The page's origin is checked again in the game when a call arrives.
        const string kBridge = """
            (() => {
              if (window !== window.top) return;
              const send = (message) => window.__spinaraPost(JSON.stringify(message));
              const post = (path, args) => send({ path: String(path), args: args === undefined ? {} : args });
              Object.defineProperty(window, 'spinara', { value: Object.freeze({ post }), writable: false, configurable: false });
              document.addEventListener('keydown', (e) => { if (e.key === 'Escape') send({ close: true }); }, true);
            })();
            """;

        readonly ChromiumWebViews mOwner;
        readonly SerialQueue mPageOps;
        readonly SerialQueue mWindowOps;
        Task<IPage?>? mStart;
        IBrowser? mBrowser;
        volatile int mBrowserPid;
        // Main thread: what was asked, and whether the browser is gone (then the page opens in the system browser).
        string? mUrl;
        (int X, int Y, int Width, int Height) mFrame;
        bool mFallback;
        // Any thread: the address whose origin may talk to the game.
        volatile string? mLoadedUrl;
        volatile bool mClosing;

        internal ChromiumWebView(ChromiumWebViews owner)
        {
            mOwner = owner;
            mPageOps = new SerialQueue(owner.mLog);
            mWindowOps = new SerialQueue(owner.mLog);
        }

        public bool IsShown { get; private set; }
        public bool IsDestroyed { get; private set; }
        public bool CanMessage => !mFallback;
        public event Action<int, string>? PageFinished;
        public event Action<string, IReadOnlyDictionary<string, string>>? MessageReceived;
        public Func<bool>? ShouldClose { get; set; }
        /// <summary>The browser's process id once it has started, else 0.</summary>
        internal int BrowserPid => mBrowserPid;

        /// <summary>The browser's page once it has started, for tests that read what it shows.</summary>
        public Task<IPage?> PageAsync() => mStart ?? Task.FromResult<IPage?>(null);

        public void SetFrame(int x, int y, int width, int height) => mFrame = (x, y, width, height);

        public void Load(string url)
        {
            if (IsDestroyed) return;
            mUrl = url;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                mOwner.mLog.Warning("web view: only http and https pages are loaded");
                Post(() => PageFinished?.Invoke(0, url));
                return;
            }
            if (mFallback)
            {
                Post(() => PageFinished?.Invoke(0, url));
                return;
            }
            var start = Started();
            mPageOps.Enqueue(async () =>
            {
                var page = await start;
                if (page == null) { Post(() => PageFinished?.Invoke(0, url)); return; }
                mLoadedUrl = url;
                var status = 0;
                try
                {
                    var response = await page.GoToAsync(url, new NavigationOptions
                    {
                        Timeout = (int)mOwner.mOptions.LoadTimeout.TotalMilliseconds,
                        WaitUntil = [WaitUntilNavigation.Load],
                    });
                    status = response == null ? 0 : (int)response.Status;
                }
                catch (Exception ex)
                {
                    // The owner hears of every load, however it ended; a view closed meanwhile is no fault.
                    if (mClosing) mOwner.mLog.Info($"web view: the page was closed while it loaded ({ex.GetType().Name})");
                    else mOwner.mLog.Warning($"web view: the page did not load ({ex.GetType().Name})");
                }
                Post(() => PageFinished?.Invoke(status, url));
            });
        }

        /// <summary>"0": the script ran; "1": it threw; "2": no page is loaded.</summary>
        public void EvaluateJavaScript(string script, Action<string>? callback)
        {
            if (IsDestroyed) return;
            if (mFallback || mStart == null)
            {
                if (callback != null) Post(() => callback("2"));
                return;
            }
            var start = mStart;
            mPageOps.Enqueue(async () =>
            {
                var page = await start;
                var code = "2";
                if (page != null && mLoadedUrl != null)
                {
                    try
                    {
                        // The result is not wanted, and a value the protocol cannot copy must not count as a failure.
                        await page.EvaluateExpressionAsync(script + "\n;undefined");
                        code = "0";
                    }
                    catch (Exception)
                    {
                        // A script that threw, or a page that went away meanwhile: either way it did not run.
                        code = "1";
                    }
                }
                if (callback != null) Post(() => callback(code));
            });
        }

        /// <summary>Puts the window over the game window's frame, raised and with the keyboard. The desktop does not
        /// fade: the window is drawn whole.</summary>
        public void Show(bool fade, WebViewEdge edge, float duration)
        {
            if (IsDestroyed || mUrl == null) return;
            if (mFallback)
            {
                mOwner.mUrls.Open(mUrl);
                return;
            }
            IsShown = true;
            if (mOwner.mOptions.Headless || mStart == null) return;
            var start = mStart;
            if (mOwner.mWindows is { } windows)
            {
                var frame = new ScreenRect(mFrame.X, mFrame.Y, mFrame.Width, mFrame.Height);
                mWindowOps.Enqueue(async () =>
                {
                    if (await start is not null && mBrowserPid != 0) windows.Show(mBrowserPid, frame);
                });
                return;
            }
            var bounds = Placement();
            mWindowOps.Enqueue(async () =>
            {
                if (await start is not { } page) return;
                await SetBoundsAsync(page, bounds);
                await page.BringToFrontAsync();
            });
        }

        public void Hide()
        {
            if (!IsShown) return;
            IsShown = false;
            if (mOwner.mOptions.Headless || mStart == null || IsDestroyed) return;
            var start = mStart;
            if (mOwner.mWindows is { } windows)
            {
                mWindowOps.Enqueue(async () =>
                {
                    if (await start is not null && mBrowserPid != 0) windows.Hide(mBrowserPid);
                });
                return;
            }
            var away = OffScreen(Placement());
            mWindowOps.Enqueue(async () =>
            {
                if (await start is { } page) await SetBoundsAsync(page, away);
            });
        }

        public void CleanCache()
        {
            if (IsDestroyed || mStart == null) return;
            var start = mStart;
            mPageOps.Enqueue(async () =>
            {
                if (await start is { } page) await page.Client.SendAsync("Network.clearBrowserCache");
            });
        }

        public void Destroy()
        {
            if (IsDestroyed) return;
            IsDestroyed = true;
            // A page closed while on screen leaves it now, not when its browser has gone (which takes a while).
            if (IsShown && mBrowserPid != 0) mOwner.mWindows?.Hide(mBrowserPid);
            IsShown = false;
            mClosing = true;
            if (mStart == null) return;
            var start = mStart;
            mOwner.mBrowsers.Enqueue(async () =>
            {
                await start;
                await CloseBrowserAsync();
            });
        }

        /// <summary>Esc in the game window or in the page: the owner decides; the window goes away when it agrees.</summary>
        internal void RequestClose()
        {
            if (IsDestroyed) return;
            if (ShouldClose?.Invoke() ?? true) Hide();
        }

        Task<IPage?> Started() => mStart ??= StartAsync();

        /// <summary>Starts the browser on the shared queue. A browser that cannot start turns the view into the
        /// system-browser fallback, said in one line.</summary>
        Task<IPage?> StartAsync()
        {
            var done = new TaskCompletionSource<IPage?>(TaskCreationOptions.RunContinuationsAsynchronously);
            var options = mOwner.mOptions;
            var windows = mOwner.mWindows;
            var placement = Placement();
            mOwner.mBrowsers.Enqueue(async () =>
            {
                if (mClosing) { done.SetResult(null); return; }
                try
                {
                    Directory.CreateDirectory(options.ProfileDir);
                    ChromiumOrphans.EndOrphan(options.ProfileDir, mOwner.mLog);
                    // The browser's windows are taken as they are made, so the watch must be up first.
                    if (windows != null) await windows.Ready;
                    var args = new List<string>(kQuietFlags);
                    if (options.NoSandbox) args.Add("--no-sandbox");
                    // Its windows are held through X11, also where it would pick Wayland itself.
                    if (windows != null) args.Add("--ozone-platform=x11");
                    if (!options.Headless)
                    {
                        // An app window needs a real document to start on (about:blank opens a tabbed window).
                        args.Add("--app=data:text/html,");
                        // Held unmapped until shown (X11), or else kept off-screen while hidden.
                        var at = windows != null ? placement : OffScreen(placement);
                        args.Add($"--window-position={at.X},{at.Y}");
                        args.Add($"--window-size={at.Width},{at.Height}");
                    }
                    var browser = await Puppeteer.LaunchAsync(new LaunchOptions
                    {
                        ExecutablePath = options.BrowserPath,
                        Headless = options.Headless,
                        UserDataDir = options.ProfileDir,
                        Args = [.. args],
                        // No "controlled by automated software" bar, and no second, tabbed window beside the app window.
                        IgnoredDefaultArgs = ["--enable-automation", "about:blank"],
                        // The page takes the window's size, not an emulated screen.
                        DefaultViewport = null,
                        Timeout = 30_000,
                    });
                    mBrowser = browser;
                    if (browser.Process is { } process)
                    {
                        lock (mOwner.mLive) mOwner.mLive.Add(process);
                        mBrowserPid = process.Id;
                    }
                    var page = (await browser.PagesAsync()).FirstOrDefault() ?? await browser.NewPageAsync();
                    await page.ExposeFunctionAsync<string, bool>(kBinding, OnBinding);
                    await page.EvaluateExpressionOnNewDocumentAsync(kBridge);
                    browser.Disconnected += (_, _) => OnDisconnected();
                    done.SetResult(page);
                }
                catch (Exception ex)
                {
                    // Whatever stopped it, the view must not wait for a browser that will never come.
                    mOwner.mLog.Warning($"web view: Chromium did not start ({ex.GetType().Name}: {FirstLine(ex.Message)}); " +
                        "the page opens in the system browser instead");
                    await CloseBrowserAsync();
                    Post(() => mFallback = true);
                    done.SetResult(null);
                }
            });
            return done.Task;
        }

        bool OnBinding(string json)
        {
            var page = mStart is { IsCompletedSuccessfully: true } s ? s.Result : null;
            // Judged when the call arrives: the view may have been sent elsewhere since the page was loaded.
            var now = page?.Url;
            var message = PageMessage.Decode(json, out var why);
            if (message is { IsCloseRequest: true })
            {
                Post(RequestClose);
                return true;
            }
            if (!PageMessage.SameOrigin(now, mLoadedUrl))
            {
                mOwner.mLog.Warning("web view: a message from a page of another origin was refused");
                return false;
            }
            if (message == null)
            {
                mOwner.mLog.Warning($"web view: a page message was refused: {why}");
                return false;
            }
            Post(() => MessageReceived?.Invoke(message.Path, message.Args));
            return true;
        }

        void OnDisconnected()
        {
            if (mClosing) return;
            Post(() =>
            {
                if (IsDestroyed) return;
                mFallback = true;
                if (IsShown)
                {
                    // The player closed the window.
                    IsShown = false;
                    ShouldClose?.Invoke();
                }
                else mOwner.mLog.Warning("web view: Chromium stopped; the page opens in the system browser instead");
            });
        }

        async Task CloseBrowserAsync()
        {
            mClosing = true;
            var browser = mBrowser;
            mBrowser = null;
            if (browser == null) return;
            var process = browser.Process;
            try
            {
                await browser.CloseAsync().WaitAsync(TimeSpan.FromSeconds(3));
            }
            catch (Exception ex) when (ex is PuppeteerException or TimeoutException or IOException or ObjectDisposedException)
            {
                // Closed the hard way below.
            }
            if (process != null)
            {
                try
                {
                    if (!process.HasExited) process.Kill(entireProcessTree: true);
                }
                catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    // Already gone.
                }
                lock (mOwner.mLive) mOwner.mLive.Remove(process);
            }
            if (mBrowserPid != 0) mOwner.mWindows?.Forget(mBrowserPid);
            await browser.DisposeAsync();
        }

        internal static void KillLeftovers(ChromiumWebViews owner)
        {
            System.Diagnostics.Process[] left;
            lock (owner.mLive) left = [.. owner.mLive];
            foreach (var process in left)
            {
                try
                {
                    if (!process.HasExited) process.Kill(entireProcessTree: true);
                }
                catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    // Already gone.
                }
            }
        }

        /// <summary>The frame in screen pixels: the game window's client area, or the part of it the frame names.</summary>
        ScreenRect Placement()
        {
            var window = mOwner.mGameWindow() ?? new ScreenRect(0, 0, 540, 960);
            var (x, y, w, h) = mFrame;
            return w > 0 && h > 0 ? new ScreenRect(window.X + x, window.Y + y, w, h) : window;
        }

        static ScreenRect OffScreen(ScreenRect at) => at with { X = -at.Width - 20_000, Y = -at.Height - 10_000 };

        static async Task SetBoundsAsync(IPage page, ScreenRect at)
        {
            var window = await page.Client.SendAsync<JsonElement>("Browser.getWindowForTarget");
            var id = window.GetProperty("windowId").GetInt32();
            // A window that is not "normal" ignores a new position.
            await page.Client.SendAsync("Browser.setWindowBounds", new { windowId = id, bounds = new { windowState = "normal" } });
            await page.Client.SendAsync("Browser.setWindowBounds", new
            {
                windowId = id, bounds = new { left = at.X, top = at.Y, width = at.Width, height = at.Height },
            });
        }

        void Post(Action action) => mOwner.mMainThread.Post(() =>
        {
            if (!IsDestroyed) action();
        });

        static string FirstLine(string text) => text.Split('\n', 2)[0].Trim();
    }
}

/// <summary>Runs asynchronous work one piece at a time, in the order given, on the thread pool. A piece that fails
/// is logged by its type and does not stop the ones after it.</summary>
internal sealed class SerialQueue(IHostLog log)
{
    readonly Lock mLock = new();
    Task mTail = Task.CompletedTask;

    public void Enqueue(Func<Task> work)
    {
        lock (mLock)
            mTail = mTail.ContinueWith(async _ =>
            {
                try
                {
                    await work().ConfigureAwait(false);
                }
                catch (TargetClosedException)
                {
                    // The view was closed while a call of its page was on its way: nothing was lost.
                    log.Info("web view: a browser call ended with its page closed");
                }
                catch (Exception ex)
                {
                    log.Warning($"web view: a browser call failed ({ex.GetType().Name})");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Waits (at most <paramref name="limit"/>) for what is queued.</summary>
    public void Drain(TimeSpan limit)
    {
        Task tail;
        lock (mLock) tail = mTail;
        tail.Wait(limit);
    }
}
