namespace Spinara.Host.Headless;

/// <summary>The real allow-list in front of a list instead of a browser.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    readonly List<string> mOpened = [];
    readonly List<string> mRefused = [];
    readonly UrlOpener mOpener;

    public RecordingUrlOpener(IHostLog log) => mOpener = new UrlOpener(uri => mOpened.Add(uri.AbsoluteUri), log);

    /// <summary>Addresses that would have been opened, as absolute URIs.</summary>
    public IReadOnlyList<string> Opened => mOpened;
    /// <summary>Texts the allow-list turned away, as given.</summary>
    public IReadOnlyList<string> Refused => mRefused;

    public bool Open(string url)
    {
        if (mOpener.Open(url)) return true;
        mRefused.Add(url);
        return false;
    }
}
