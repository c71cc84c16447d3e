namespace Spinara.Host.Headless;

/// <summary>The real allow-list in front of a list instead of a browser; tests make the browser fail with
/// <see cref="FailOpening"/>.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    readonly List<string> mOpened = [];
    readonly List<string> mRefused = [];
    readonly UrlOpener mOpener;

    public RecordingUrlOpener(IHostLog log, IMainThread mainThread) => mOpener = new UrlOpener(Launch, mainThread, log);

    /// <summary>Addresses that were handed to the browser, as absolute URIs (also those it then failed to open).</summary>
    public IReadOnlyList<string> Opened => mOpened;
    /// <summary>Texts the allow-list turned away, as given.</summary>
    public IReadOnlyList<string> Refused => mRefused;
    /// <summary>The browser cannot open anything: each accepted address is reported as failed a frame later, as a
    /// browser that does not start is.</summary>
    public bool FailOpening { get; set; }

    public event Action<string>? OpenFailed
    {
        add => mOpener.OpenFailed += value;
        remove => mOpener.OpenFailed -= value;
    }

    public bool Open(string url)
    {
        if (mOpener.Open(url)) return true;
        mRefused.Add(url);
        return false;
    }

    Task Launch(Uri uri)
    {
        mOpened.Add(uri.AbsoluteUri);
        return FailOpening ? Task.FromException(new IOException("the browser did not start")) : Task.CompletedTask;
    }
}
