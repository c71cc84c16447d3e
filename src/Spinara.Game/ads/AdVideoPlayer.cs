using System.Globalization;
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Internal;

/// <summary>
/// The player view of the self-served rewarded videos: the video filling the portrait screen (hidden for its
/// first 0.1 s, so a stale frame never flashes), a countdown of the video's whole seconds, a sound button, a link
/// button with the ad's icon, and a close button once the countdown has run out. Tapping the video while it
/// plays shows or hides the sound and link buttons; tapping it after the end opens the advertised page.
/// </summary>
/// <remarks>
/// The countdown starts from the length the file states, but a file can state anything, so the close button
/// shows at whichever comes first: the player's end of the video (or its error), the stated length, or the
/// cap (<see cref="SelfServedAdSettings.CloseCapSeconds"/>). A file that states no usable length (none, zero or
/// less, not a number) counts down the cap.
/// </remarks>
public sealed class AdVideoPlayer : Component, IPointerClick
{
    public const string kLayoutName = "VideoCanvas";
    public const int kWidth = 720;
    public const int kHeight = 1280;
    /// <summary>The video stays invisible until its clock has passed this, in seconds.</summary>
    public const double kShowAfter = 0.1;
    public const int kDefaultTotalTime = 30;
    public const string kLinkText = "Learn more";

    /// <summary>The player's layout; <see cref="TyRewardVideoInst.LoadPlayer"/> builds it once.</summary>
    public static readonly Template layout = new(kLayoutName, Build);

    // Countdown texts, made once: the countdown changes once a second and must not allocate when it does.
    // The countdown never starts above the cap, so every value it can show is here.
    static readonly string[] sSeconds = Enumerable.Range(0, SelfServedAdSettings.kMaxCloseCapSeconds + 1)
        .Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public IVideo? vPlayer;
    public ImageView mImg = null!;
    public Node mRect = null!;
    public Node mCoolGo = null!;
    public Node mCloseGo = null!;
    public Node mSoundGo = null!;
    public Node mDownloadGo = null!;
    public Node mSoundOnGo = null!;
    public Node mSoundOffGo = null!;
    public TextView mCoolLabel = null!;
    public ImageView mIcon = null!;
    public bool mIsOver;
    public bool mIsShowing;
    public bool mDownloadSwith;
    public bool mSoundSwith;
    public float mTimerCount;
    public int mTotalTime = kDefaultTotalTime;
    public int mShowTime = -1;
    /// <summary>The latest the close button shows, in whole seconds from the start of playback.</summary>
    public int mCloseCap = SelfServedAdSettings.kDefaultCloseCapSeconds;
    public string mTargetUrl = "";
    public EventCallback? mOnVideoComplete;

    IDisposable? mFixedPass;
    readonly Action mFixedStep;

    public AdVideoPlayer() => mFixedStep = FixedStep;

    /// <summary>The render target of the video playing now (the host player's, 720 × 1280), or null.</summary>
    public ITexture? mRt => vPlayer?.Texture;

    public bool isPlaying => Node.ActiveSelf && vPlayer != null;

    // ---- playback -------------------------------------------------------------------------------------

    /// <summary>
    /// Opens the local video file and starts it; null when it plays, else one line saying why it cannot (the view
    /// then stays hidden and <paramref name="pCallback"/> is never called).
    /// </summary>
    public string? PlayWithUrl(string pUrl, Sprite? pIcon, string? pTargetUrl, EventCallback pCallback)
    {
        StopVideo();
        var video = Host.Video.Open(pUrl, kWidth, kHeight, out var error);
        if (video == null) return error ?? "the video could not be opened";
        vPlayer = video;
        Node.SetActive(true);
        Node.MoveToFront();
        mDownloadSwith = false;
        mOnVideoComplete = pCallback;
        mTargetUrl = pTargetUrl ?? "";
        mIcon.Sprite = pIcon;
        mIcon.Node.SetActive(pIcon != null);
        mImg.Sprite = Sprite.FromTexture("adVideo", video.Texture);
        OnPlayHandle();
        video.Play();
        return null;
    }

    public void OnPlayHandle()
    {
        mIsOver = false;
        mIsShowing = false;
        mTimerCount = 0;
        mCloseCap = SelfServedAdSettings.Of(Host).CloseCapSeconds;
        mTotalTime = Math.Min(kDefaultTotalTime, mCloseCap);
        mSoundSwith = false;
        SoundClick();
        mShowTime = mTotalTime;
        mCoolLabel.Text = Seconds(mTotalTime);
        mCloseGo.SetActive(false);
        mCoolGo.SetActive(false);
        mSoundGo.SetActive(false);
        mDownloadGo.SetActive(false);
        mImg.Color = new Color(1, 1, 1, 0);
    }

    protected override void OnEnable() => mFixedPass = Host.Loop.Add(Phase.Fixed, PhaseOrder.Components, mFixedStep);

    protected override void OnDisable()
    {
        mFixedPass?.Dispose();
        mFixedPass = null;
    }

    protected override void OnDestroy() => StopVideo();

    protected override void OnFrame()
    {
        if (!mIsOver && !mIsShowing && vPlayer != null && vPlayer.Time > kShowAfter) Showing();
    }

    public void Showing()
    {
        mCoolGo.SetActive(true);
        mSoundGo.SetActive(true);
        mDownloadGo.SetActive(true);
        mImg.Color = Color.White;
        mIsShowing = true;
        if (vPlayer != null) mTotalTime = CountdownSeconds(vPlayer.Length, mCloseCap);
    }

    /// <summary>
    /// The countdown's start for a stated length: its whole seconds, fractions dropped, never more than the cap; a
    /// length that is no length (not a finite number above zero) counts down the cap. Taken on the double, so a
    /// huge length never overflows the int.
    /// </summary>
    public static int CountdownSeconds(double pLength, int pCap) =>
        double.IsFinite(pLength) && pLength > 0 ? (int)Math.Min(Math.Floor(pLength), pCap) : pCap;

    // The countdown runs on the fixed step from the start of playback, not on the video's clock; a video that
    // really ended (or broke) ends it at once.
    void FixedStep()
    {
        if (mIsOver || vPlayer == null) return;
        mTimerCount += Host.Clock.FixedDeltaTime;
        if (vPlayer.Ended)
        {
            OnOverHandle();
            return;
        }
        var remaining = mTotalTime - (int)mTimerCount;
        if (remaining <= 0) OnOverHandle();
        if (remaining != mShowTime)
        {
            mShowTime = remaining;
            mCoolLabel.Text = Seconds(Math.Max(0, remaining));
        }
    }

    public void OnOverHandle()
    {
        mIsOver = true;
        mIsShowing = false;
        mCloseGo.SetActive(true);
        mCoolGo.SetActive(false);
        mSoundGo.SetActive(true);
        mDownloadGo.SetActive(true);
    }

    // ---- buttons --------------------------------------------------------------------------------------

    public void SoundClick()
    {
        mSoundSwith = !mSoundSwith;
        mSoundOnGo.SetActive(mSoundSwith);
        mSoundOffGo.SetActive(!mSoundSwith);
        if (vPlayer != null) vPlayer.Muted = !mSoundSwith;
    }

    public void CloseBtnClick()
    {
        if (!mIsOver) return;
        Node.SetActive(false);
        var callback = mOnVideoComplete;
        mOnVideoComplete = null;
        StopVideo();
        callback?.Invoke();
    }

    /// <summary>Opens the advertised page; the host's opener refuses anything but a web address.</summary>
    public void DownloadClick()
    {
        if (mTargetUrl.Length == 0) return;
        if (!Host.Urls.Open(mTargetUrl)) TLogger.Warning("TT___ the self-served ad's link was refused: " + Velbo.Net.HttpSender.Redacted(mTargetUrl));
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (mIsOver)
        {
            DownloadClick();
            mDownloadSwith = true;
            mDownloadGo.SetActive(true);
        }
        else if (mIsShowing)
        {
            mSoundGo.SetActive(!mSoundGo.ActiveSelf);
            mDownloadGo.SetActive(!mDownloadGo.ActiveSelf);
        }
    }

    // Empties the target so the next video never opens on this one's last frame, then frees it.
    void StopVideo()
    {
        var video = vPlayer;
        vPlayer = null;
        if (mImg != null) mImg.Sprite = null;
        if (video == null) return;
        video.ClearTarget();
        video.Dispose();
    }

    static string Seconds(int pValue) => pValue >= 0 && pValue < sSeconds.Length ? sSeconds[pValue] : pValue.ToString(CultureInfo.InvariantCulture);

    // ---- layout ---------------------------------------------------------------------------------------

    static readonly Color sPanel = new(0, 0, 0, 0.55f);
    static readonly Color sAccent = Color.FromRgb(255, 204, 48);

    static Node Build(Node pParent)
    {
        var root = pParent.CreateChild(kLayoutName);
        root.Stretch();
        root.PersistAcrossScenes = true;
        // Black behind the video; it takes every press, so nothing under the ad reacts.
        root.Add(new RectShape { Color = Color.Black, RaycastTarget = true });
        var player = root.Add(new AdVideoPlayer());

        var rect = root.CreateChild("video", new Vector2(kWidth, kHeight));
        player.mRect = rect;
        player.mImg = rect.Add(new ImageView { Color = new Color(1, 1, 1, 0), RaycastTarget = true });

        var cool = Corner(root, "cool", new Vector2(1, 1), new Vector2(-70, -60), new Vector2(96, 64));
        cool.Add(new RectShape { Color = sPanel, CornerRadius = 32 });
        var label = cool.CreateChild("label");
        label.Stretch();
        player.mCoolGo = cool;
        player.mCoolLabel = label.Add(new TextView { Text = Seconds(kDefaultTotalTime), FontSize = 34, Color = Color.White, Rich = false });

        var close = Corner(root, "closeBtn", new Vector2(1, 1), new Vector2(-70, -60), new Vector2(72, 72));
        close.Add(new RectShape { Color = sPanel, CornerRadius = 36, OutlineWidth = 3, OutlineColor = Color.White });
        var cross = close.CreateChild("label");
        cross.Stretch();
        cross.Add(new TextView { Text = "X", FontSize = 38, Color = Color.White, Rich = false });
        UClickListener.Get(close).clickCallback = (_, _) => player.CloseBtnClick();
        player.mCloseGo = close;

        var sound = Corner(root, "soundBtn", new Vector2(0, 1), new Vector2(70, -60), new Vector2(72, 72));
        sound.Add(new RectShape { Color = sPanel, CornerRadius = 36 });
        player.mSoundOnGo = SoundIcon(sound, "soundOn", false);
        player.mSoundOffGo = SoundIcon(sound, "soundOff", true);
        UClickListener.Get(sound).clickCallback = (_, _) => player.SoundClick();
        player.mSoundGo = sound;

        var link = Corner(root, "downloadBtn", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(560, 120));
        link.Add(new RectShape { Color = sAccent, CornerRadius = 60 });
        var icon = link.CreateChild("icon", new Vector2(88, 88));
        icon.AnchoredPosition = new Vector2(-210, 0);
        player.mIcon = icon.Add(new ImageView());
        var text = link.CreateChild("label", new Vector2(380, 100));
        text.AnchoredPosition = new Vector2(50, 0);
        text.Add(new TextView { Text = kLinkText, FontSize = 42, Color = Color.Black, Rich = false });
        UClickListener.Get(link).clickCallback = (_, _) => player.DownloadClick();
        player.mDownloadGo = link;
        return root;
    }

    static Node Corner(Node pParent, string pName, Vector2 pAnchor, Vector2 pAt, Vector2 pSize)
    {
        var node = pParent.CreateChild(pName, pSize);
        node.SetAnchor(pAnchor);
        node.AnchoredPosition = pAt;
        return node;
    }

    // A speaker: body and cone, with waves when on and a red bar across when off.
    static Node SoundIcon(Node pParent, string pName, bool pOff)
    {
        var node = pParent.CreateChild(pName, new Vector2(72, 72));
        var body = node.CreateChild("body", new Vector2(14, 20));
        body.AnchoredPosition = new Vector2(-14, 0);
        body.Add(new RectShape { Color = Color.White });
        var cone = node.CreateChild("cone", new Vector2(40, 40));
        cone.AnchoredPosition = new Vector2(-8, 0);
        cone.Add(new SectorShape { Radius = 18, StartDeg = -35, EndDeg = 35, Color = Color.White });
        if (pOff)
        {
            var bar = node.CreateChild("bar", new Vector2(54, 6));
            bar.LocalRotation = 45;
            bar.Add(new RectShape { Color = Color.FromRgb(230, 60, 60) });
        }
        else
        {
            var wave = node.CreateChild("wave", new Vector2(60, 60));
            wave.AnchoredPosition = new Vector2(2, 0);
            wave.Add(new SectorShape { Radius = 22, InnerRadius = 18, StartDeg = -40, EndDeg = 40, Color = Color.White });
        }
        return node;
    }
}
