using System.Numerics;

namespace Spinara.Host;

public enum AdPresentationState
{
    /// <summary>Show asked for; the display answer is still on its way.</summary>
    Waiting,
    /// <summary>On screen, its run counting.</summary>
    Running,
    /// <summary>Closed; the hidden event follows.</summary>
    Closed,
}

/// <summary>
/// One ad on screen, as the stand-in runs it. The run is the rewarded ad's video (its reward comes at the end)
/// or the time before a full-screen ad may be closed. Presenters read it and report the player's actions.
/// </summary>
public sealed class AdPresentation
{
    readonly MaxSdkStandIn mOwner;

    internal AdPresentation(MaxSdkStandIn owner, AdFormat format, string unitId, double runSeconds, StandInShowKind? script)
    {
        mOwner = owner;
        Format = format;
        UnitId = unitId;
        RunSeconds = runSeconds;
        Script = script;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public double RunSeconds { get; }
    /// <summary>The scripted end of this show, or null when the presenter's player decides.</summary>
    public StandInShowKind? Script { get; }
    public AdPresentationState State { get; internal set; }
    internal double StartedAt { get; set; }
    /// <summary>Seconds on screen so far.</summary>
    public double Elapsed { get; internal set; }
    public double Remaining => Math.Max(0, RunSeconds - Elapsed);
    /// <summary>The run is over: a rewarded ad has earned its reward, and either kind may now be closed.</summary>
    public bool RunComplete { get; internal set; }

    /// <summary>The player closes the ad; before the run is complete that is an early close (no reward).</summary>
    public void Close() => mOwner.OnClose(this);

    /// <summary>The player taps the ad itself.</summary>
    public void Click() => mOwner.OnClick(this);
}

/// <summary>Puts the stand-in's ads in front of the player. Called on the main thread from the frame loop.</summary>
public interface IAdPresenter
{
    void Present(AdPresentation ad);
    /// <summary>Every frame while the ad is up (after its run time is updated).</summary>
    void Update(AdPresentation ad);
    void Dismiss(AdPresentation ad);
}

/// <summary>
/// No picture: the ad's time runs on the host clock. With <see cref="AutoClose"/> the ad closes as soon as
/// its run is complete (a rewarded ad completes); tests end it earlier through <see cref="AdPresentation.Close"/>.
/// </summary>
public sealed class ClockAdPresenter : IAdPresenter
{
    public bool AutoClose { get; set; } = true;
    public int Presented { get; private set; }

    public void Present(AdPresentation ad) => Presented++;

    public void Update(AdPresentation ad)
    {
        if (AutoClose && ad.RunComplete) ad.Close();
    }

    public void Dismiss(AdPresentation ad)
    {
    }
}

/// <summary>
/// The ad as a full-window overlay on the stage, above everything and taking every pointer event: a dark card
/// marked "TEST ADVERTISEMENT" with the ad's type, its unit id and a countdown. A rewarded ad offers a small
/// "Skip" (an early close) during its run and "CLOSE" after it; a full-screen ad offers "CLOSE" once it may be
/// closed. Tapping the card elsewhere is a click on the ad.
/// </summary>
public sealed class OverlayAdPresenter(Node stage) : IAdPresenter
{
    public const string kRootName = "adOverlay";
    public const string kCloseName = "adCloseBtn";
    public const string kSkipName = "adSkipBtn";
    public const string kCountdownName = "adCountdown";

    // Reaches past the canvas, so taps in the window's margins are taken too.
    static readonly Vector2 sBleed = new(2000, 2000);
    static readonly Color sShade = new(0.02f, 0.02f, 0.05f, 0.97f);
    static readonly Color sCard = new(0.10f, 0.11f, 0.17f);
    static readonly Color sAccent = new(1f, 0.80f, 0.15f);
    static readonly Color sMuted = new(0.70f, 0.72f, 0.80f);

    /// <summary>Countdown texts are made when the ad is shown, for runs up to this long; a longer run makes the
    /// text of each second beyond as it comes.</summary>
    public const int kMadeSeconds = 3600;

    Node? mRoot;
    Node? mClose;
    TextView? mCountdown;
    AdPresentation? mAd;
    int mShownSeconds = -1;
    string[] mCountdownTexts = [];

    public Node? Root => mRoot;

    public void Present(AdPresentation ad)
    {
        Dismiss(mAd);
        mAd = ad;
        mShownSeconds = -1;
        // Made now, so the seconds that follow change the label without allocating.
        var prefix = ad.Format == AdFormat.Rewarded ? "Reward in " : "Close in ";
        var made = (int)Math.Clamp(Math.Ceiling(ad.RunSeconds), 0, kMadeSeconds);
        mCountdownTexts = new string[made + 1];
        for (var i = 0; i <= made; i++) mCountdownTexts[i] = CountdownText(prefix, i);
        var root = new Node(kRootName);
        root.Stretch();
        root.SizeDelta = sBleed;
        root.Add(new RectShape { Color = sShade, RaycastTarget = true });
        root.Add(new AdTap(ad.Click));
        stage.AddChild(root);
        mRoot = root;

        var card = root.CreateChild("adCard", new Vector2(600, 900));
        card.Add(new RectShape { Color = sCard, CornerRadius = 28, OutlineWidth = 4, OutlineColor = sAccent });
        Label(card, "adBadge", "TEST ADVERTISEMENT", 44, new Vector2(0, 330), sAccent, outline: true);
        var rewarded = ad.Format == AdFormat.Rewarded;
        Label(card, "adType", rewarded ? "Rewarded video" : "Full-screen ad", 36, new Vector2(0, 200), Color.White);
        Label(card, "adUnit", "unit " + (ad.UnitId.Length > 0 ? ad.UnitId : "(none)"), 24, new Vector2(0, 140), sMuted);
        Label(card, "adNote", "Shown by the desktop stand-in of the ad service.\nNo real advertisement is played.", 22,
            new Vector2(0, -20), sMuted);
        mCountdown = Label(card, kCountdownName, "", 64, new Vector2(0, -170), Color.White, outline: true);

        mClose = Button(card, kCloseName, "CLOSE", new Vector2(260, 90), new Vector2(0, -340), 40, sAccent, Color.Black, ad.Close);
        mClose.SetActive(false);
        if (rewarded)
        {
            // Small and dim: skipping forfeits the reward.
            var skip = Button(root, kSkipName, "Skip", new Vector2(110, 50), Vector2.Zero, 24, new Color(0.3f, 0.3f, 0.35f), sMuted, ad.Close);
            skip.SetAnchor(new Vector2(1, 1));
            skip.AnchoredPosition = new Vector2(-1000 - 80, -1000 - 50);
        }
        Update(ad);
    }

    public void Update(AdPresentation ad)
    {
        if (ad != mAd || mRoot == null) return;
        // Scenes loaded while the ad is up must not cover it.
        if (stage.ChildCount > 0 && stage.GetChild(stage.ChildCount - 1) != mRoot) mRoot.MoveToFront();
        var seconds = ad.RunComplete ? 0 : (int)Math.Ceiling(ad.Remaining);
        if (seconds == mShownSeconds) return;
        mShownSeconds = seconds;
        var rewarded = ad.Format == AdFormat.Rewarded;
        if (mCountdown != null)
            mCountdown.Text = ad.RunComplete
                ? (rewarded ? "Reward earned" : "Ad finished")
                : seconds < mCountdownTexts.Length ? mCountdownTexts[seconds] : CountdownText(rewarded ? "Reward in " : "Close in ", seconds);
        mClose?.SetActive(ad.RunComplete);
        if (ad.RunComplete && mRoot.Find(kSkipName) is { } skip) skip.SetActive(false);
    }

    public void Dismiss(AdPresentation? ad)
    {
        if (ad == null || ad != mAd) return;
        mRoot?.Destroy();
        mRoot = null;
        mClose = null;
        mCountdown = null;
        mCountdownTexts = [];
        mAd = null;
    }

    void IAdPresenter.Dismiss(AdPresentation ad) => Dismiss(ad);

    static string CountdownText(string prefix, int seconds) =>
        prefix + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static TextView Label(Node parent, string name, string text, float size, Vector2 at, Color color, bool outline = false)
    {
        var node = parent.CreateChild(name, new Vector2(560, size * 2.6f));
        node.AnchoredPosition = at;
        return node.Add(new TextView { Text = text, FontSize = size, Color = color, Rich = false, Outline = outline, OutlineWidth = 2 });
    }

    static Node Button(Node parent, string name, string text, Vector2 size, Vector2 at, float fontSize, Color fill, Color ink, Action onClick)
    {
        var node = parent.CreateChild(name, size);
        node.AnchoredPosition = at;
        node.Add(new RectShape { Color = fill, CornerRadius = size.Y / 2, RaycastTarget = true });
        node.Add(new AdTap(onClick));
        var label = node.CreateChild(name + "Label");
        label.Stretch();
        label.Add(new TextView { Text = text, FontSize = fontSize, Color = ink, Rich = false });
        return node;
    }

    /// <summary>Turns a click on its node into a call.</summary>
    sealed class AdTap(Action onClick) : Component, IPointerClick
    {
        public void OnPointerClick(PointerEvent e) => onClick();
    }
}
