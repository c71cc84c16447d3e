using System.Numerics;
using Spinara.Host;
using Velbo;
using Velbo.Game;
using Color = Spinara.Host.Color;

/// <summary>
/// The resource bar at the top of the hall, a level and the lucky wheel: the cash and coin balances, each with
/// the player's progress towards its redemption threshold, the menu and rules buttons, and the counters as
/// buttons to the redemption panels. On <c>kRefreshCurrency</c> the shown balances count to the new ones.
/// Type 1 is the hall's bar; type 2 (a level's or the wheel's) has no menu and inert counters.
/// </summary>
public class ResBar : Component
{
    public const float kHeight = 110;
    /// <summary>Seconds the counters take to count to a new balance.</summary>
    public const float kCountTime = 0.5f;
    public const float kTrackWidth = 120;

    public Node dollarIcons = null!;
    public Node tokenIcons = null!;
    public TextView dollarLabel = null!;
    public TextView tokenLabel = null!;
    public RectShape bgImg = null!;
    public Node menuGo = null!;
    public Node questionGo = null!;
    public Node dollGo = null!;
    public Node tokenGo = null!;
    /// <summary>The fills of the redemption-progress strips under the counters.</summary>
    public Node dollarProgress = null!;
    public Node tokenProgress = null!;
    public int type;

    static WheelViewsState Views => GameSession.Current.WheelViews;

    public static Node? mainDollarIcon { get => Views.mainDollarIcon; set => Views.mainDollarIcon = value; }
    public static Node? mainTokenIcon { get => Views.mainTokenIcon; set => Views.mainTokenIcon = value; }
    public static Node? slotsDollarIcon { get => Views.slotsDollarIcon; set => Views.slotsDollarIcon = value; }
    public static Node? slotsTokenIcon { get => Views.slotsTokenIcon; set => Views.slotsTokenIcon = value; }


    static readonly Color kBarColor = Color.FromRgb(60, 20, 110);
    static readonly Color kPill = Color.FromRgb(25, 8, 50);
    static readonly Color kGold = Color.FromRgb(255, 204, 48);
    static readonly Color kCash = Color.FromRgb(70, 200, 90);
    static readonly Color kTrack = Color.FromRgb(8, 2, 20);

    // The balances the labels show; they run to the wallet's on a refresh.
    int mShownDollar;
    int mShownCoin;
    Tween mDollarCount;
    Tween mCoinCount;
    Func<int> mGetDollar = null!;
    Action<int> mSetDollar = null!;
    Func<int> mGetCoin = null!;
    Action<int> mSetCoin = null!;
    EventCallback mRefresh = null!;
    bool mTextsSet;

    /// <summary>The cash balance the label shows now, in cents.</summary>
    public int ShownDollar => mShownDollar;
    /// <summary>The coin balance the label shows now.</summary>
    public int ShownCoin => mShownCoin;

    /// <summary>Builds the bar across the top of <paramref name="pParent"/>.</summary>
    public static ResBar Build(Node pParent)
    {
        var root = pParent.CreateChild("resBar", new Vector2(0, kHeight));
        root.AnchorMin = new Vector2(0, 1);
        root.AnchorMax = new Vector2(1, 1);
        root.Pivot = new Vector2(0.5f, 1);
        var bar = new ResBar();
        bar.bgImg = root.Add(new RectShape { Color = kBarColor, RaycastTarget = true });
        var shade = root.CreateChild("shade", new Vector2(0, 6));
        shade.AnchorMin = Vector2.Zero;
        shade.AnchorMax = new Vector2(1, 0);
        shade.Pivot = new Vector2(0.5f, 1);
        shade.Add(new RectShape { Color = new Color(0, 0, 0, 0.35f) });
        var rim = root.CreateChild("rim", new Vector2(0, 3));
        rim.AnchorMin = Vector2.Zero;
        rim.AnchorMax = new Vector2(1, 0);
        rim.Pivot = new Vector2(0.5f, 0);
        rim.Add(new RectShape { Color = kGold.WithAlpha(0.85f) });

        bar.menuGo = root.CreateChild("menuGo", new Vector2(80, 80));
        bar.menuGo.SetAnchor(new Vector2(0, 0.5f));
        bar.menuGo.AnchoredPosition = new Vector2(56, 0);
        bar.menuGo.Add(new RectShape { Color = kPill, CornerRadius = 18, OutlineWidth = 3, OutlineColor = kGold });
        for (var i = 0; i < 3; i++)
        {
            var line = bar.menuGo.CreateChild("line" + i, new Vector2(44, 7));
            line.AnchoredPosition = new Vector2(0, (1 - i) * 14);
            line.Add(new RectShape { Color = kGold, CornerRadius = 3 });
        }

        bar.tokenGo = BuildCounter(root, "tokenGo", -110, kGold, "ui_icon_coin", new Vector2(60, 60), "C",
            out bar.tokenIcons, out bar.tokenLabel, out bar.tokenProgress);
        bar.dollGo = BuildCounter(root, "dollGo", 150, kCash, "ui_icon_cash", new Vector2(68, 57), "$",
            out bar.dollarIcons, out bar.dollarLabel, out bar.dollarProgress);

        bar.questionGo = root.CreateChild("questionGo", new Vector2(64, 64));
        bar.questionGo.SetAnchor(new Vector2(1, 0.5f));
        bar.questionGo.AnchoredPosition = new Vector2(-48, 0);
        bar.questionGo.Add(new SectorShape { Radius = 30, Color = kPill });
        var ring = bar.questionGo.CreateChild("ring", new Vector2(64, 64));
        ring.Add(new SectorShape { Radius = 31, InnerRadius = 27, Color = kGold });
        var q = bar.questionGo.CreateChild("text", new Vector2(64, 64));
        q.Add(new TextView { Text = "?", FontSize = 40, Color = kGold });
        root.Add(bar);
        return bar;
    }

    static Node BuildCounter(Node pRoot, string pName, float pX, Color pIconColor, string pSprite, Vector2 pIconSize,
        string pGlyph, out Node pIcon, out TextView pLabel, out Node pProgress)
    {
        var pill = pRoot.CreateChild(pName, new Vector2(230, 64));
        pill.AnchoredPosition = new Vector2(pX, 0);
        pill.Add(new RectShape { Color = kPill, CornerRadius = 32, OutlineWidth = 3, OutlineColor = pIconColor.WithAlpha(0.8f) });
        pIcon = pill.CreateChild("icon", new Vector2(60, 60));
        pIcon.SetAnchor(new Vector2(0, 0.5f));
        pIcon.AnchoredPosition = new Vector2(28, 0);
        var sprite = GameSession.Current.Host.Sprites.Find(GameResPool.kCommonAtlas, pSprite);
        if (sprite != null)
        {
            var face = pIcon.CreateChild("face", pIconSize);
            face.Add(new ImageView { Sprite = sprite });
        }
        else
        {
            // A bare screen without the game's art still shows a readable counter.
            pIcon.Add(new SectorShape { Radius = 28, Color = pIconColor });
            var glyph = pIcon.CreateChild("glyph", new Vector2(60, 60));
            glyph.Add(new TextView { Text = pGlyph, FontSize = 34, Color = Color.White, Outline = true, OutlineColor = Color.FromRgb(40, 20, 0) });
        }
        var labelNode = pill.CreateChild("label", new Vector2(150, 44));
        labelNode.AnchoredPosition = new Vector2(28, 5);
        pLabel = labelNode.Add(new TextView { Text = "0", FontSize = 30, Color = Color.White, Outline = true, OutlineColor = Color.Black });

        var track = pill.CreateChild("progress", new Vector2(kTrackWidth, 8));
        track.AnchoredPosition = new Vector2(28, -19);
        track.Add(new RectShape { Color = kTrack, CornerRadius = 4 });
        pProgress = track.CreateChild("fill", new Vector2(0, 8));
        pProgress.SetAnchor(new Vector2(0, 0.5f));
        pProgress.Pivot = new Vector2(0, 0.5f);
        pProgress.Add(new RectShape { Color = pIconColor, CornerRadius = 4 });
        return pill;
    }

    protected override void OnCreate()
    {
        mGetDollar = () => mShownDollar;
        mSetDollar = ShowDollar;
        mGetCoin = () => mShownCoin;
        mSetCoin = ShowCoin;
        mRefresh = RefreshCurrency;
        EventCenter.Get(GameElement.Default).Add(GEventId.kRefreshCurrency, mRefresh);
        UClickListener.Get(menuGo).clickCallback = OnMenuClick;
        UClickListener.Get(questionGo).clickCallback = OnQuestionClick;
        // Redemption is offered to campaign installs only. The bar is built with the main scene, before game
        // entry marks the install, so the flag is read at the press rather than here.
        UClickListener.Get(dollGo).clickCallback = OnDollClick;
        UClickListener.Get(tokenGo).clickCallback = OnTokenClick;
        ShowDollar(PlayerAssetData.GetDollar());
        ShowCoin(PlayerAssetData.GetCoin());
        mTextsSet = true;
    }

    protected override void OnEnable()
    {
        // Nobody watched a count while the bar was away: it comes back showing the balances.
        if (mSetDollar != null) Snap();
    }

    protected override void OnDestroy()
    {
        if (mRefresh != null) EventCenter.Get(GameElement.Default).Remove(GEventId.kRefreshCurrency, mRefresh);
        mDollarCount.Kill();
        mCoinCount.Kill();
    }

    public void SetType(int pType)
    {
        type = pType;
        var views = Views;
        if (pType == 1)
        {
            views.mainDollarIcon = dollarIcons;
            views.mainTokenIcon = tokenIcons;
        }
        else
        {
            views.slotsDollarIcon = dollarIcons;
            views.slotsTokenIcon = tokenIcons;
            menuGo.SetActive(false);
        }
        // A count already running (a start paying what the last run left pending) goes on to its end.
        if (!mDollarCount.IsActive && !mCoinCount.IsActive) Snap();
    }

    /// <summary>Counts the labels to the wallet's balances; a bar off screen shows them at once.</summary>
    public void RefreshCurrency()
    {
        if (mSetDollar == null || !Node.ActiveInHierarchy)
        {
            Snap();
            return;
        }
        mDollarCount = CountTo(mDollarCount, mShownDollar, PlayerAssetData.GetDollar(), mGetDollar, mSetDollar, dollarLabel.Node);
        mCoinCount = CountTo(mCoinCount, mShownCoin, PlayerAssetData.GetCoin(), mGetCoin, mSetCoin, tokenLabel.Node);
    }

    Tween CountTo(Tween pRunning, int pShown, int pTarget, Func<int> pGet, Action<int> pSet, Node pOwner)
    {
        if (pShown == pTarget && !pRunning.IsActive) return default;
        pRunning.Kill();
        return Host.Tweens.Int(pGet, pSet, pTarget, kCountTime, pOwner).SetEase(Ease.OutQuad);
    }

    void Snap()
    {
        mDollarCount.Kill();
        mCoinCount.Kill();
        mDollarCount = default;
        mCoinCount = default;
        ShowDollar(PlayerAssetData.GetDollar());
        ShowCoin(PlayerAssetData.GetCoin());
    }

    void ShowDollar(int pCents)
    {
        // A new text only when the number changes: a count makes a text per step, not one per frame.
        if (pCents != mShownDollar || !mTextsSet) dollarLabel.Text = GConfig.GetDollarStr(pCents);
        mShownDollar = pCents;
        SetProgress(dollarProgress, pCents, DeemThreshold(true));
    }

    void ShowCoin(int pCoins)
    {
        if (pCoins != mShownCoin || !mTextsSet) tokenLabel.Text = GConfig.GetCoinStr(pCoins);
        mShownCoin = pCoins;
        SetProgress(tokenProgress, pCoins, DeemThreshold(false));
    }

    /// <summary>The redemption threshold (cents or coins), 0 when no configuration is loaded.</summary>
    static int DeemThreshold(bool pCash)
    {
        if (ConfigHelper.sConfig == null) return 0;
        try
        {
            return pCash ? ConfigHelper.GetDeemDollarIn() : ConfigHelper.GetDeemTokenIn();
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    static void SetProgress(Node pFill, int pValue, int pThreshold)
    {
        var track = pFill.Parent!;
        track.SetActive(pThreshold > 0);
        if (pThreshold <= 0) return;
        var share = Math.Clamp(pValue / (float)pThreshold, 0f, 1f);
        pFill.SizeDelta = new Vector2(kTrackWidth * share, pFill.SizeDelta.Y);
    }

    /// <summary>Takes an HTML colour ("#RRGGBB"); anything else leaves the background as it is.</summary>
    public void SetColor(string pColor)
    {
        if (pColor.Length > 1 && pColor[0] == '#' && Color.TryParseHex(pColor.AsSpan(1), out var c)) bgImg.Color = c;
    }

    // ---- buttons ---------------------------------------------------------------------------------

    static GamePanel? Panels => GamePanel.current is { IsDestroyed: false } g ? g : null;

    void OnMenuClick(Node pGo, int pIndex)
    {
        AudioMgr.instance?.PlayClick();
        if (Panels?.menuPanel is { } menu) PanelMgr.OpenPanel(menu);
    }

    void OnQuestionClick(Node pGo, int pIndex)
    {
        GameRuntimeData.tipsId = 1;
        if (Panels?.tipsPanel is { } tips) PanelMgr.OpenPanel(tips);
    }

    void OnDollClick(Node pGo, int pIndex)
    {
        if (type == 2 || VelboSDK.isOrganic) return;
        AudioMgr.instance?.PlayClick();
        if (Panels?.dollPanel is { } doll) PanelMgr.OpenPanel(doll);
    }

    void OnTokenClick(Node pGo, int pIndex)
    {
        if (type == 2 || VelboSDK.isOrganic) return;
        AudioMgr.instance?.PlayClick();
        if (Panels?.tokenPanel is { } token) PanelMgr.OpenPanel(token);
    }
}
