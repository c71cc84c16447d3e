namespace Spinara.Host.Headless;

/// <summary>
/// Web views for tests: every view made is kept, with what it was asked (loads, scripts, shows). A test answers
/// scripts, finishes loads and raises page messages and close requests; each arrives at the next frame, as a real
/// browser's would.
/// </summary>
public sealed class FakeWebViews(IMainThread mainThread) : IWebViews
{
    readonly List<FakeWebView> mViews = [];

    public IReadOnlyList<FakeWebView> Views => mViews;

    /// <summary>The latest view not destroyed, if any.</summary>
    public FakeWebView? Live => mViews.LastOrDefault(v => !v.IsDestroyed);

    /// <summary>What scripts answer unless a test says otherwise: "0", the page ran it.</summary>
    public string ScriptResult { get; set; } = "0";

    public IWebView Create()
    {
        var view = new FakeWebView(this, mainThread);
        mViews.Add(view);
        return view;
    }

    public sealed class FakeWebView : IWebView
    {
        readonly FakeWebViews mOwner;
        readonly IMainThread mMainThread;
        readonly List<string> mLoads = [];
        readonly List<string> mScripts = [];

        internal FakeWebView(FakeWebViews owner, IMainThread mainThread)
        {
            mOwner = owner;
            mMainThread = mainThread;
        }

        public IReadOnlyList<string> Loads => mLoads;
        public IReadOnlyList<string> Scripts => mScripts;
        public (int X, int Y, int Width, int Height) Frame { get; private set; }
        public int ShowCount { get; private set; }
        public (bool Fade, WebViewEdge Edge, float Duration) LastShow { get; private set; }
        public int CacheCleared { get; private set; }
        public bool IsShown { get; private set; }
        public bool IsDestroyed { get; private set; }
        public bool CanMessage => true;

        public event Action<int, string>? PageFinished;
        public event Action<string, IReadOnlyDictionary<string, string>>? MessageReceived;
        public Func<bool>? ShouldClose { get; set; }

        public void SetFrame(int x, int y, int width, int height) => Frame = (x, y, width, height);

        public void Load(string url)
        {
            if (IsDestroyed) return;
            mLoads.Add(url);
        }

        public void EvaluateJavaScript(string script, Action<string>? callback)
        {
            if (IsDestroyed) return;
            mScripts.Add(script);
            var result = mOwner.ScriptResult;
            if (callback != null) Later(() => callback(result));
        }

        public void Show(bool fade, WebViewEdge edge, float duration)
        {
            if (IsDestroyed) return;
            ShowCount++;
            LastShow = (fade, edge, duration);
            IsShown = true;
        }

        public void Hide() => IsShown = false;
        public void CleanCache() => CacheCleared++;

        public void Destroy()
        {
            IsDestroyed = true;
            IsShown = false;
        }

        /// <summary>The page finished loading (at the next frame).</summary>
        public void FinishLoad(int status = 200) => Later(() => PageFinished?.Invoke(status, mLoads.LastOrDefault() ?? ""));

        /// <summary>The page sends a message (at the next frame).</summary>
        public void RaiseMessage(string path, IReadOnlyDictionary<string, string>? args = null) =>
            Later(() => MessageReceived?.Invoke(path, args ?? new Dictionary<string, string>()));

        /// <summary>The player closes the view (at the next frame); it closes when the owner agrees.</summary>
        public void RaiseClose() => Later(() =>
        {
            if (ShouldClose?.Invoke() ?? true) IsShown = false;
        });

        void Later(Action action) => mMainThread.Post(() =>
        {
            if (!IsDestroyed) action();
        });
    }
}
