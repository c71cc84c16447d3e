using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Kit;

/// <summary>
/// Offers one rewarded video: a button while an ad is ready, a loading indicator while none is. A click is
/// taken only while no earlier request is waiting for its answer; the owner hears of the click and of the
/// result through the hooks.
/// </summary>
public class AdBtn : Component
{
    public const string kWatchText = "WATCH";
    public const string kLoadingText = "LOADING...";

    /// <summary>Called on the sixth frame pass after the ad finished with the reward.</summary>
    public Action? onSuccessShowAd;
    /// <summary>Called at once when the ad did not finish with the reward.</summary>
    public Action? onFailShowAd;
    /// <summary>Raised on every accepted click, before the ad is asked for.</summary>
    public event Action? onBtnClick;

    public Node showGo = null!;
    public Node loadingGo = null!;
    public bool mCanClick = true;

    static readonly Color kGreen = Color.FromRgb(46, 190, 72);
    static readonly Color kDeepGreen = Color.FromRgb(18, 110, 36);
    static readonly Color kGrey = Color.FromRgb(88, 78, 110);

    /// <summary>Builds the button and its indicator under <paramref name="pParent"/>.</summary>
    public static AdBtn Build(Node pParent, Vector2 pSize)
    {
        var root = pParent.CreateChild("adBtn", pSize);
        var btn = new AdBtn();

        var show = root.CreateChild("showGo");
        show.Stretch();
        show.Add(new RectShape
        {
            Color = kGreen, CornerRadius = pSize.Y / 2, OutlineWidth = 4, OutlineColor = Color.FromRgb(255, 236, 140),
        });
        var gloss = show.CreateChild("gloss");
        gloss.AnchorMin = new Vector2(0, 0.52f);
        gloss.AnchorMax = new Vector2(1, 0.92f);
        gloss.SizeDelta = new Vector2(-pSize.Y * 0.6f, 0);
        gloss.Add(new RectShape { Color = new Color(1, 1, 1, 0.28f), CornerRadius = pSize.Y * 0.2f });
        var icon = show.CreateChild("icon", new Vector2(pSize.Y * 0.7f, pSize.Y * 0.7f));
        icon.SetAnchor(new Vector2(0, 0.5f));
        icon.AnchoredPosition = new Vector2(pSize.Y * 0.55f, 0);
        icon.Add(new SectorShape { Radius = pSize.Y * 0.33f, Color = Color.White });
        var play = icon.CreateChild("play", new Vector2(pSize.Y * 0.5f, pSize.Y * 0.5f));
        play.Add(new TextView { Text = "AD", FontSize = pSize.Y * 0.3f, Color = kDeepGreen });
        var label = show.CreateChild("label");
        label.Stretch();
        label.AnchoredPosition = new Vector2(pSize.Y * 0.3f, 0);
        label.Add(new TextView
        {
            Text = kWatchText, FontSize = pSize.Y * 0.42f, Color = Color.White, Outline = true, OutlineWidth = 3,
            OutlineColor = kDeepGreen,
        });

        var loading = root.CreateChild("loadingGo");
        loading.Stretch();
        loading.Add(new RectShape
        {
            Color = kGrey, CornerRadius = pSize.Y / 2, OutlineWidth = 3, OutlineColor = Color.FromRgb(150, 140, 170),
        });
        var spinner = loading.CreateChild("spinner", new Vector2(pSize.Y * 0.6f, pSize.Y * 0.6f));
        spinner.SetAnchor(new Vector2(0, 0.5f));
        spinner.AnchoredPosition = new Vector2(pSize.Y * 0.55f, 0);
        spinner.Add(new SectorShape
        {
            Radius = pSize.Y * 0.26f, InnerRadius = pSize.Y * 0.18f, StartDeg = 0, EndDeg = 270, Color = Color.White,
        });
        var wait = loading.CreateChild("label");
        wait.Stretch();
        wait.AnchoredPosition = new Vector2(pSize.Y * 0.3f, 0);
        wait.Add(new TextView { Text = kLoadingText, FontSize = pSize.Y * 0.36f, Color = new Color(1, 1, 1, 0.85f) });
        loading.SetActive(false);

        btn.showGo = show;
        btn.loadingGo = loading;
        // Added last: its creation step binds the click of showGo.
        return root.Add(btn);
    }

    /// <summary>Binds the click of <see cref="showGo"/> and follows the facade's readiness notices.</summary>
    protected override void OnCreate()
    {
        UClickListener.Get(showGo).clickCallback = AdClick;
        VelboAd.onAdLoaded += OnAdLoaded;
    }

    // A success hook already scheduled still runs: the reward is the owner's to credit.
    protected override void OnDestroy() => VelboAd.onAdLoaded -= OnAdLoaded;

    public void AdClick(Node pGo, int pIndex)
    {
        if (!mCanClick) return;
        mCanClick = false;
        onBtnClick?.Invoke();
        VelboAd.ShowVideo(OnAdShowCallback);
    }

    /// <summary>
    /// The result of the show: clicks are taken again; the reward on the sixth frame pass, a failure at once (a
    /// video closed early also says, in a floating tip, that only a whole one pays).
    /// </summary>
    public void OnAdShowCallback(AdErrorCode pCode)
    {
        mCanClick = true;
        if (pCode == AdErrorCode.None)
        {
            UTimer.Action(CallAd, 5, 1, 1);
            return;
        }
        Velbo.Game.FloatTips.ShowIfClosedEarly(pCode);
        onFailShowAd?.Invoke();
    }

    public void CallAd() => onSuccessShowAd?.Invoke();

    /// <summary>Shows the button when a rewarded video is ready, else the indicator, and then asks for every load.</summary>
    public void CheckAd()
    {
        mCanClick = true;
        var ready = VelboAd.HasAd(AdType.Reward);
        showGo.SetActive(ready);
        loadingGo.SetActive(!ready);
        if (!ready) VelboAd.LoadAll();
    }

    /// <summary>Any ad becoming ready refreshes the button, whatever its type.</summary>
    public void OnAdLoaded(AdType pType)
    {
        if (IsDestroyed) return;
        CheckAd();
    }
}
