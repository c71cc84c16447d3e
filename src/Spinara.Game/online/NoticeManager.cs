using System.Numerics;
using Spinara.Host;
using Velbo;
using Velbo.Game;

/// <summary>
/// The marquee bar: a strip of the backend's notices ("noticeItemParent") that scrolls from the right edge of
/// the bar to past its left edge over a background ("bg"). Each pass is built from the current
/// <see cref="GameData"/> lists when it starts, so a reply never blanks the strip on screen. At the end of a
/// pass the background hides, the marquee scheduler is asked for fresh notices (it sends only when it is
/// idle), and the next pass starts 5 seconds later. A hidden bar stands still and resumes where it stopped.
/// </summary>
public sealed partial class NoticeManager
{
    /// <summary>Seconds between the end of a pass and the start of the next.</summary>
    public const float kPassGapSeconds = 5;
    public const string kLogPrefix = "marquee: ";

    public static NoticeManager Instance => GameSession.Current.Notice;

    readonly IHost mHost;

    readonly EventCallback mHideNotice;
    readonly List<NoticeText> mPrefabList = [];
    TimerVo mNextPass;
    bool mShown;
    bool mStarted;
    int mBuild;
    float mX;

    internal NoticeManager(IHost pHost)
    {
        mHost = pHost;
        mHideNotice = HideNotice;
    }

    /// <summary>True while the strip stands still (between passes, or before the first).</summary>
    public bool ifMove { get; private set; } = true;

    /// <summary>The scroll distance of one pass: the strip's width plus the bar's.</summary>
    public float constWidth { get; private set; }

    /// <summary>The strip's width, computed from its items when the pass was built.</summary>
    public float StripWidth { get; private set; }

    /// <summary>The strip's left edge, relative to the bar's left edge.</summary>
    public float StripX => mX;

    /// <summary>Counts builds; a picture download of an older build is dropped.</summary>
    public int BuildNumber => mBuild;

    /// <summary>Whether the bar is shown (an activity runs).</summary>
    public bool IsShown => mShown;

    /// <summary>The items of the last build, in notice order (destroyed ones stay until the next build).</summary>
    public IReadOnlyList<NoticeText> prefabList => mPrefabList;

    /// <summary>
    /// Answers the activity's <see cref="OnlineEventId.kMarqueeShown"/> on the current session's bar, built or not.
    /// A new host empties the event centre, so the boot runs this after the host is installed; running it again
    /// leaves one subscription.
    /// </summary>
    public static void Subscribe()
    {
        var events = EventCenter.Get(GameElement.Default);
        events.Remove<bool>(OnlineEventId.kMarqueeShown, OnShown);
        events.Add<bool>(OnlineEventId.kMarqueeShown, OnShown);
    }

    static void OnShown(bool pShown)
    {
        if (pShown) Instance.ShowNow();
        else Instance.HideNow();
    }

    /// <summary>Hides the whole bar; the strip stops where it is.</summary>
    public void HideNow()
    {
        TLogger.Line(kLogPrefix + "HideNow");
        mShown = false;
        SetShownView(false);
    }

    /// <summary>Shows the bar; the first show starts the first pass, a later one resumes the strip.</summary>
    public void ShowNow()
    {
        TLogger.Line(kLogPrefix + "ShowNow");
        mShown = true;
        SetShownView(true);
        if (!mStarted)
        {
            mStarted = true;
            InitPrefab();
        }
    }

    /// <summary>
    /// Builds the items from the current lists, empties the picture folder for their downloads and starts a
    /// pass at once: the strip's width is the sum of its items' widths, known when they are made.
    /// </summary>
    public void InitPrefab()
    {
        ClearPrefabParentChildren();
        mPrefabList.Clear();
        var host = mHost;
        var folder = DownPicture.PrepareFolder(host);
        // Without the hall's bar (a test of the client alone) there is nothing to build.
        var count = mStrip == null ? 0 : GameData.marquees.Count;
        var contents = GameData.placeholdersContent;
        var names = GameData.placeholdersName;
        var urls = GameData.placeholdersValue;
        float x = 0;
        for (var i = 0; i < count; i++)
        {
            var url = i < urls.Count ? urls[i] : "";
            var item = new NoticeText(host, mStrip, i < contents.Count ? contents[i] : GameData.marquees[i], url.Length > 0, x);
            x += item.Width + kItemSpacing;
            mPrefabList.Add(item);
            if (url.Length > 0 && folder != null)
                new DownPicture(host, mBuild, folder, item).StartLoading(i < names.Count ? names[i] : "", url);
        }
        StripWidth = count > 0 ? x - kItemSpacing : 0;
        constWidth = StripWidth + BarWidth;
        mX = BarWidth;
        PlaceStrip();
        mBg?.SetActive(count > 0);
        ifMove = false;
    }

    /// <summary>Destroys the items of the last build and frees their pictures; their downloads are dropped.</summary>
    public void ClearPrefabParentChildren()
    {
        mBuild++;
        foreach (var item in mPrefabList) item.Destroy();
    }

    /// <summary>One frame of scrolling; <paramref name="pSeconds"/> of real time have passed.</summary>
    public void Scroll(float pSeconds)
    {
        if (ifMove || !mShown) return;
        mX -= MarqueeSettings.Of(mHost).Speed * pSeconds;
        if (mX + StripWidth < 0) EndPass();
        else PlaceStrip();
    }

    void EndPass()
    {
        mX = BarWidth;
        PlaceStrip();
        mBg?.SetActive(false);
        ifMove = true;
        LottoManager.Instance.marquee.RequestIfIdle();
        UTimer.Remove(mNextPass);
        mNextPass = UTimer.Second(mHideNotice, 0, 1, kPassGapSeconds);
    }

    void HideNotice()
    {
        mNextPass = default;
        InitPrefab();
    }
}
