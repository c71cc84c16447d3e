using System.Text.RegularExpressions;
using Spinara.Host;
using Velbo;

/// <summary>
/// The lucky-draw button's animation, tip bubble and hand hint. The button sweeps a shine across itself every
/// 5 s ("sweep") until a draw comes in, then pulses ("Tips") until the next press. The hall builds the nodes
/// (<see cref="Velbo.Game.LuckyDrawView"/>) and binds them here; unbound, the state is kept and nothing is drawn.
/// </summary>
public sealed partial class LuckyDrawsAnim
{
    public const string kSweep = "sweep";
    public const string kTips = "Tips";
    /// <summary>Seconds between sweeps.</summary>
    public const int kSweepEvery = 5;
    /// <summary>Longest tip the bubble shows; a longer one ends in "…".</summary>
    public const int kMaxTipsLength = 60;

    /// <summary>The button's animation player.</summary>
    public TweenSkeleton? sgp { get; private set; }
    public Node? img_luckyDraw { get; private set; }
    public TextView? text_luckyDrawTips { get; private set; }
    public Node? skeleton_luckyDraw_hand { get; private set; }
    /// <summary>Seconds counted since the last sweep start.</summary>
    public int time;

    readonly EventCallback mFirstTick, mSweepPlayTime;
    TimerVo mSweepTimer;
    string mTips = "";

    public LuckyDrawsAnim()
    {
        mFirstTick = FirstTick;
        mSweepPlayTime = SweepPlayTime;
    }

    /// <summary>The tip in the bubble, as shown (tags removed); empty when the bubble is hidden.</summary>
    public string TipsText => mTips;

    public bool TipsShown => mTips.Length > 0;

    /// <summary>The animation on the button's track, if any.</summary>
    public string? CurrentAnimation => sgp?.Current;

    /// <summary>The hall's nodes: the bubble starts hidden and the sweep cycle starts.</summary>
    public void Bind(TweenSkeleton pPlayer, Node pBubble, TextView pText, Node pHand)
    {
        sgp = pPlayer;
        img_luckyDraw = pBubble;
        text_luckyDrawTips = pText;
        skeleton_luckyDraw_hand = pHand;
        ApplyTips();
        SweepPlay();
    }

    /// <summary>The button or the bubble's button was pressed: the hand hint goes, the page opens, the bubble closes.</summary>
    public void OnButtonClick()
    {
        if (skeleton_luckyDraw_hand is { IsDestroyed: false, ActiveSelf: true } hand) hand.SetActive(false);
        SweepPlay();
        ActivityManager.Instance.ClickWebView();
        Hide();
    }

    /// <summary>
    /// Answers the online rules' tips and granted draws (<see cref="OnlineEventId"/>) on the current session's
    /// button, bound to the hall or not. A new host empties the event centre, so the boot runs this after the host
    /// is installed; running it again leaves one subscription.
    /// </summary>
    public static void Subscribe()
    {
        var events = EventCenter.Get(GameElement.Default);
        events.Remove<string>(OnlineEventId.kActivityTip, OnTip);
        events.Add<string>(OnlineEventId.kActivityTip, OnTip);
        events.Remove(OnlineEventId.kDrawGranted, OnDrawGranted);
        events.Add(OnlineEventId.kDrawGranted, OnDrawGranted);
    }

    static void OnTip(string pTips) => ActivityManager.Instance.luckyDrawsAnim.ShowTips(pTips);

    static void OnDrawGranted() => ActivityManager.Instance.luckyDrawsAnim.TipsPlay();

    /// <summary>Plays the sweep once and restarts its 5-second cycle.</summary>
    public void SweepPlay()
    {
        sgp?.SetAnimation(0, kSweep, false);
        UTimer.Remove(mSweepTimer);
        time = 0;
        // Every second, the first tick on the next frame: the sweep comes again about 4, 9, 14 s from now.
        mSweepTimer = UTimer.Action(mFirstTick, 1, 1, 1);
    }

    void FirstTick()
    {
        mSweepTimer = UTimer.Second(mSweepPlayTime, 0, -1, 1);
        SweepPlayTime();
    }

    /// <summary>One second of the sweep cycle.</summary>
    public void SweepPlayTime()
    {
        time++;
        if (time % kSweepEvery != 0) return;
        sgp?.ClearTracks();
        sgp?.SetAnimation(0, kSweep, false);
    }

    /// <summary>A draw came in: the sweep cycle stops and the button pulses until the next press.</summary>
    public void TipsPlay()
    {
        UTimer.Remove(mSweepTimer);
        mSweepTimer = default;
        sgp?.SetAnimation(0, kTips, true);
    }

    /// <summary>Shows the tip in the bubble. The text comes from the backend and may be long: only its length is logged.</summary>
    public void ShowTips(string tips)
    {
        TLogger.Lotto($"ShowTips ({(tips ?? "").Length} characters)");
        mTips = PlainTips(tips);
        ApplyTips();
    }

    /// <summary>Hides the bubble and empties it.</summary>
    public void Hide()
    {
        mTips = "";
        ApplyTips();
    }

    void ApplyTips()
    {
        if (text_luckyDrawTips is { IsAttached: true } text) text.Text = mTips;
        if (img_luckyDraw is { IsDestroyed: false } bubble) bubble.SetActive(mTips.Length > 0);
    }

    /// <summary>
    /// The backend's rich text as plain text for the bubble: tags removed, white space folded, at most
    /// <see cref="kMaxTipsLength"/> characters. The bubble is small and gets no markup of its own.
    /// </summary>
    public static string PlainTips(string? pTips)
    {
        var text = TagPattern().Replace(pTips ?? "", "");
        text = SpacePattern().Replace(text, " ").Trim();
        if (text.Length <= kMaxTipsLength) return text;
        var cut = kMaxTipsLength - 1;
        // Never split a surrogate pair.
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut].TrimEnd() + "…";
    }

    [GeneratedRegex("</?[A-Za-z][^<>]*>")]
    private static partial Regex TagPattern();

    [GeneratedRegex(@"\s+")]
    private static partial Regex SpacePattern();
}
