namespace Spinara.Host;

/// <summary>The edge a web view enters from when it is shown.</summary>
public enum WebViewEdge { Top, Bottom, Left, Right }

/// <summary>
/// An embedded web page over the game: load a page into a frame, run a script in it and get its result code, show
/// and hide it, clear its cache, and hear from the page. Every callback arrives on the main thread, at least one
/// frame after the call that caused it. Main thread only.
/// </summary>
public interface IWebView
{
    /// <summary>The frame in window pixels (origin top left).</summary>
    void SetFrame(int x, int y, int width, int height);
    /// <summary>Starts loading the page; <see cref="PageFinished"/> tells the outcome. Only http and https are loaded.</summary>
    void Load(string url);
    /// <summary>Runs the script in the loaded page; the callback gets "0" when it ran, another code when it did not.</summary>
    void EvaluateJavaScript(string script, Action<string>? callback);
    /// <summary>Shows the view, with a fade from the given edge over the duration (seconds).</summary>
    void Show(bool fade, WebViewEdge edge, float duration);
    void Hide();
    bool IsShown { get; }
    void CleanCache();
    /// <summary>Closes the view for good; later calls do nothing.</summary>
    void Destroy();
    bool IsDestroyed { get; }
    /// <summary>Whether pages can talk back (<see cref="MessageReceived"/>); false where the page opens in the
    /// system browser instead.</summary>
    bool CanMessage { get; }

    /// <summary>A load ended: the HTTP status (0 when it failed without one) and the address.</summary>
    event Action<int, string>? PageFinished;
    /// <summary>A message from the page: its path and its named arguments. Only the origin of the loaded page is heard.</summary>
    event Action<string, IReadOnlyDictionary<string, string>>? MessageReceived;
    /// <summary>The player asked to close the view (its window closed, Esc); true lets it close.</summary>
    Func<bool>? ShouldClose { get; set; }
}

/// <summary>Makes web views. The views outlive scene changes; their owner destroys them.</summary>
public interface IWebViews
{
    IWebView Create();
}

/// <summary>
/// Where no embedded browser exists: <see cref="Show"/> opens the loaded page in the system browser through the
/// URL opener (and its allow-list); scripts do not run and pages cannot talk back, which is said once.
/// </summary>
public sealed class BrowserWebViews(IUrlOpener urls, IHostLog log, IMainThread mainThread) : IWebViews
{
    bool mTold;

    public IWebView Create()
    {
        if (!mTold)
        {
            mTold = true;
            log.Notice("web view: no embedded browser; pages open in the system browser and page messages are not available");
        }
        return new BrowserWebView(urls, mainThread);
    }

    sealed class BrowserWebView(IUrlOpener urls, IMainThread mainThread) : IWebView
    {
        string? mUrl;

        public bool IsShown => false;
        public bool IsDestroyed { get; private set; }
        public bool CanMessage => false;
        public event Action<int, string>? PageFinished;
        public event Action<string, IReadOnlyDictionary<string, string>>? MessageReceived { add { } remove { } }
        public Func<bool>? ShouldClose { get; set; }

        public void SetFrame(int x, int y, int width, int height) { }

        public void Load(string url)
        {
            if (IsDestroyed) return;
            mUrl = url;
            // Nothing is fetched here; the page's fate is the browser's.
            mainThread.Post(() => { if (!IsDestroyed) PageFinished?.Invoke(0, url); });
        }

        public void EvaluateJavaScript(string script, Action<string>? callback)
        {
            if (IsDestroyed || callback == null) return;
            mainThread.Post(() => callback("1"));
        }

        public void Show(bool fade, WebViewEdge edge, float duration)
        {
            if (!IsDestroyed && mUrl != null) urls.Open(mUrl);
        }

        public void Hide() { }
        public void CleanCache() { }
        public void Destroy() => IsDestroyed = true;
    }
}
