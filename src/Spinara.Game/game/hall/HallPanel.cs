/*
 * Runs the hall screen: it wires buttons and events, chooses between the card list, the waiting
 * view and the over view, and lays out the cards. OnInit wires everything once; each OnShow
 * resumes the countdown, picks the view through CheckItem and restarts the hand hint. When the
 * list is chosen, GenAllItem rebuilds it from HallController.showId in groups of three, and
 * RelayoutUI later closes the gaps as cards are hidden. A video or a purchase ends in
 * OnAdCallback, which leaves the refresh to HallController and waits for its events to redraw.
 */
using System.Globalization;
using System.Numerics;
using Spinara.Host;
using Velbo.Kit;

namespace Velbo.Game;

/// <summary>The hall screen: level cards, the waiting and over views, and the recovery countdown.</summary>
public partial class HallPanel : PanelBase
{
    public const string kNowText = "NOW!";
    public const string kRemainFormat = "{0} REMAINING";
    /// <summary>
    /// The number comes from ConfigHelper.GetReLevelCount, filled in by RefreshWait.
    /// </summary>
    public const string kTipsFormat = "Unlock {0}\nmore slots\nright now!";
    public const string kOverTitle = "Come back tomorrow!";
    public const string kOverText = "Every slot is played out for today.\nFresh spins arrive tomorrow.";
    public const string kNotEnoughTokens = "Not Enough Tokens";
    public const string kNotEnoughCoins = "Not Enough Coins";
    public const string kAdTrigger = "addLevel";
    public const string kRecoverEvent = "recover_level_play";
    /// <summary>Cents a refresh costs with the cash button.</summary>
    public const int kDeemPrice = 1500;
    /// <summary>Coins a refresh costs with the coin button.</summary>
    public const int kTokenPrice = 50000;
    /// <summary>
    /// The x of the leftmost small card's centre, measured from the group's centre. Three small
    /// cards stand at L, L + width and L + 2 * width, so the row is centred when that width is 233.
    /// </summary>
    public const int kStartLeft = -233;
    /// <summary>Seconds between checks for a rewarded video while the waiting view has none.</summary>
    public const int kAdCheckSeconds = 5;

    public ResBar resBar = null!;
    public Node listGo = null!;
    public Node waitGo = null!;
    public Node overGo = null!;
    public TextView waitLabel = null!;
    public TextView remainLabel = null!;
    public TextView tipsLabel = null!;
    public ImageView titleImg = null!;
    public AdBtn adBtn = null!;
    public Node boxBtn = null!;
    public Node handEffGo = null!;
    public Node deemGo = null!;
    public Node tokenGo = null!;
    public Node diGo = null!;
    public Node phoneHandGo = null!;
    public Node timeHandGo = null!;
    public GKAttr smallItem = null!;
    public GKAttr bigItem = null!;
    public Node groupItem = null!;
    public Node content = null!;
    public ScrollView scrollView = null!;

    /// <summary>The hall has no main button; its back key opens the menu.</summary>
    public override Node? BackButton => resBar.menuGo;
    /// <summary>Hidden holder of the card and group templates.</summary>
    public Node templates = null!;
    /// <summary>
    /// Template sizes cut to whole units in OnInit; ModifyPos needs them, so no card can be placed
    /// before that.
    /// </summary>
    public int smallWeight, smallHeight, bigWeight, bigHeight;
    public int startLeft = kStartLeft;
    /// <summary>
    /// The cards of the latest GenAllItem in showId order. Hidden cards stay in it until the next
    /// rebuild.
    /// </summary>
    public readonly List<GKAttr> allAttr = [];
    /// <summary>
    /// The index is the group number that CreateItem and ModifyGroupHeight take; hidden groups keep
    /// their slot.
    /// </summary>
    public readonly List<Node> allGroup = [];
    /// <summary>
    /// maxHeight is the content's current height, groupHeight the tallest card so far in the group
    /// being filled, and initMaxHeight the height with every group shown, from which RelayoutUI
    /// subtracts.
    /// </summary>
    public float maxHeight, groupHeight, initMaxHeight;
    public TimerVo mVo;
    /// <summary>
    /// Seconds left in the period. It can drop below zero once a period is overdue, so the labels
    /// clamp it at zero.
    /// </summary>
    public int timeConter;
    public bool waitViewShow;
    /// <summary>
    /// The last answer about a ready video. While it is true SecondUpdate stops asking; CheckItem
    /// asks afresh when the waiting view opens.
    /// </summary>
    public bool hasAds;
    public int bCheckTime = kAdCheckSeconds;
    public TimerVo mHandCheckVo;

    Template mSmallTemplate = null!;
    Template mBigTemplate = null!;
    Template mGroupTemplate = null!;
    /// <summary>
    /// Kept so that OnDestroy can remove the delegate that was added; null means OnInit did not
    /// register it.
    /// </summary>
    EventCallback? mAppsflyerHandler;

    public override void OnInit()
    {
        // A second run would register the event handlers again and append OnAdBtnClick twice,
        // logging each press double.
        if (data.hasInit) return;
        resBar.SetType(1);
        mAppsflyerHandler = CheckAppsflyer;
        EventCenter.Get(GameElement.Default).Add(EventId.kAppsflyer, mAppsflyerHandler);
        SubscribeRules();
        // The event reports what happens after registration, so the present state is read once
        // here.
        CheckAppsflyer();
        UClickListener.Get(boxBtn).clickCallback = OnBoxClick;
        UClickListener.Get(deemGo).clickCallback = OnDeemClick;
        UClickListener.Get(tokenGo).clickCallback = OnTokenClick;
        UClickListener.Get(diGo).clickCallback = OnDiBtnClick;
        var small = smallItem.Node.Size;
        var big = bigItem.Node.Size;
        smallWeight = (int)small.X;
        smallHeight = (int)small.Y;
        bigWeight = (int)big.X;
        bigHeight = (int)big.Y;
        mSmallTemplate = new Template("smallItem", static parent => GKAttr.Build(parent, false).Node);
        mBigTemplate = new Template("bigItem", static parent => GKAttr.Build(parent, true).Node);
        mGroupTemplate = new Template("groupItem", static parent => BuildGroup(parent));
        adBtn.onSuccessShowAd = OnAdCallback;
        adBtn.onBtnClick += OnAdBtnClick;
        titleImg.Sprite = GameResPool.LoadCommonSprite(GameResPool.kTitleRunning);
        base.OnInit();
    }

    // The event reporter's own LogEvent sends through the same sink.
    static void OnAdBtnClick() => EventReporter.LogEvent(kRecoverEvent);

    protected override void OnDestroy()
    {
        // Without these removals the event centre and the timers could still call into a destroyed
        // panel.
        if (mAppsflyerHandler != null) EventCenter.Get(GameElement.Default).Remove(EventId.kAppsflyer, mAppsflyerHandler);
        UnsubscribeRules();
        StopTimer();
        UTimer.Remove(mHandCheckVo);
    }

    public override void OnShow()
    {
        // The countdown goes first: a period that ended meanwhile is handled there and may bring
        // levels back, which changes the view CheckItem picks. The hint's timer starts last, once
        // the cards exist.
        AddTimer();
        CheckItem();
        RecheckTimeHand();
    }

    // ---- buttons ---------------------------------------------------------------------------------

    public void CheckAppsflyer()
    {
        // The wheel with its ring and the two buy buttons exclude each other: one pair shows when
        // isOrganic is false, the other when it is true. The redemption button follows its own
        // setting.
        var paid = !VelboSDK.isOrganic;
        boxBtn.SetActive(paid);
        handEffGo.SetActive(paid);
        deemGo.Parent!.SetActive(!paid);
        tokenGo.Parent!.SetActive(!paid);
        diGo.SetActive(ConfigHelper.IsOpenDeem());
    }

    public void OnBoxClick(Node pGo, int pIndex)
    {
        phoneHandGo.SetActive(false);
        if (SpinController.mode == 1) SpinController.ShowSee();
        else SpinController.ShowPick();
    }

    public void OnDeemClick(Node pGo, int pIndex)
    {
        // The negative amount is a charge. The refresh runs when AddAsset returns true; otherwise
        // a tip appears and nothing is refreshed.
        if (PlayerAssetData.AddAsset(PlayerAssetType.Dollar, -kDeemPrice, true)) OnAdCallback();
        else FloatTips.Show(kNotEnoughTokens);
    }

    public void OnTokenClick(Node pGo, int pIndex)
    {
        if (PlayerAssetData.AddAsset(PlayerAssetType.Coin, -kTokenPrice, true)) OnAdCallback();
        else FloatTips.Show(kNotEnoughCoins);
    }

    public void OnDiBtnClick(Node pGo, int pIndex) => SpinaraController.OpenMarket();

    /// <summary>A video (or a bought refresh) brings levels back.</summary>
    public void OnAdCallback()
    {
        // The hint may sit on a card, and the refresh can rebuild the list and destroy it. The
        // hand is built once, so it is moved out first.
        timeHandGo.SetParent(listGo);
        // The rules bring the levels back and count the video; the cards show them (CheckItem) as they come.
        HallController.RefreshByVideo();
    }

    // ---- which view ------------------------------------------------------------------------------

    /// <summary>The over view when every level is spent and today's videos are used up, the waiting view when
    /// every level is spent, the card list otherwise.</summary>
    public void CheckItem()
    {
        // Cleared up front so that the early returns for the over view and the list leave
        // SecondUpdate's video check switched off.
        waitViewShow = false;
        var view = HallController.ViewFor(HallController.HideCount(), PlayerData.game.useReCount, ConfigHelper.GetAdRecoverTimes());
        var allSpent = view != HallView.List;
        if (view == HallView.Over)
        {
            overGo.SetActive(true);
            waitGo.SetActive(false);
            listGo.SetActive(false);
            return;
        }
        overGo.SetActive(false);
        waitGo.SetActive(allSpent);
        listGo.SetActive(!allSpent);
        if (!allSpent)
        {
            // A full rebuild, which also takes the list back to its top.
            GenAllItem();
            return;
        }
        waitViewShow = true;
        hasAds = VelboAd.HasVideo();
        adBtn.CheckAd();
        RefreshWait();
    }

    public void RefreshWait()
    {
        // Clamped because the count used can exceed the limit: with 3 allowed and 4 used, the
        // label says 0, not -1.
        var left = Math.Max(0, ConfigHelper.GetAdRecoverTimes() - PlayerData.game.useReCount);
        remainLabel.Text = string.Format(CultureInfo.CurrentCulture, kRemainFormat, left);
        tipsLabel.Text = string.Format(CultureInfo.CurrentCulture, kTipsFormat, ConfigHelper.GetReLevelCount());
    }

    // ---- card layout -----------------------------------------------------------------------------

    public void GenAllItem()
    {
        // The hint may sit on a card that is about to go: keep it.
        if (timeHandGo.Parent != listGo)
        {
            timeHandGo.SetParent(listGo);
            timeHandGo.SetActive(false);
        }
        content.DestroyChildren();
        maxHeight = 0;
        allAttr.Clear();
        allGroup.Clear();
        var ids = HallController.showId;
        // One group per three ids, the last possibly short: 7 ids give i = 0, 3, 6 and so three
        // groups. No ids give no groups and a height of zero.
        for (var i = 0; i < ids.Count; i += 3)
        {
            var g = mGroupTemplate.Instantiate(content);
            g.Name = (i / 3).ToString(CultureInfo.InvariantCulture);
            g.SetActive(true);
            allGroup.Add(g);
        }
        for (var g = 0; g < allGroup.Count; g++)
        {
            groupHeight = 0;
            // Cards in this group: with 7 ids, group 2 gets min(3, 7 - 6) = 1.
            var count = Math.Min(3, ids.Count - 3 * g);
            for (var p = 0; p < count; p++) CreateItem(ids[3 * g + p], g, p);
            ModifyGroupHeight(g, groupHeight);
        }
        ModifyContent();
        // Taken while every group is shown; RelayoutUI depends on it as the full height.
        initMaxHeight = maxHeight;
        content.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Both numbers count from zero, so the fifth id (group 1, place 1) and the seventh (group 2,
    /// place 0) get the big card. The place decides this, not the level.
    /// </summary>
    public static bool IsBigPlace(int pGroup, int pPos) => (pGroup == 1 && pPos == 1) || (pGroup == 2 && pPos == 0);

    public void CreateItem(int pId, int pGroup, int pPos)
    {
        var big = IsBigPlace(pGroup, pPos);
        var node = (big ? mBigTemplate : mSmallTemplate).Instantiate(allGroup[pGroup]);
        var attr = node.Get<GKAttr>()!;
        attr.isBig = big;
        attr.group = pGroup;
        node.SetActive(true);
        attr.BornWithId(pId);
        allAttr.Add(attr);
        var height = node.Size.Y;
        // The group becomes as tall as its tallest card, not as its stacked column; two small
        // cards above each other fit when the big one is at least twice their height.
        if (height > groupHeight) groupHeight = height;
        ModifyPos(attr, pGroup, pPos);
    }

    public void ModifyGroupHeight(int pGroupId, float pHeight)
    {
        // Adds to the running total, so it must run once per group after GenAllItem has reset
        // maxHeight.
        maxHeight += pHeight;
        allGroup[pGroupId].SizeDelta = new Vector2(content.Size.X, pHeight);
    }

    /// <summary>The content as tall as the groups; the shown groups stacked from its top.</summary>
    public void ModifyContent()
    {
        content.SizeDelta = new Vector2(content.SizeDelta.X, maxHeight);
        float y = 0;
        foreach (var g in allGroup)
        {
            // Hidden groups take no space: with heights 200, 400 and 200 and the middle one
            // hidden, the third moves up to y = -200.
            if (!g.ActiveSelf) continue;
            g.AnchoredPosition = new Vector2(0, -y);
            y += g.SizeDelta.Y;
        }
    }

    /// <summary>The card's place in its group (pivots at card centres, anchors at the group's top centre).</summary>
    public void ModifyPos(GKAttr pAttr, int pGroup, int pPos) =>
        pAttr.Node.AnchoredPosition = CardPosition(pGroup, pPos, startLeft, smallWeight, smallHeight, bigWeight, bigHeight);

    /// <summary>
    /// Gives card centres, with y negative downwards. The mixed rows join without a gap when bw = 2
    /// * sw: in group 1 the big card's centre is L + 1.5 * sw, so its left edge meets the small
    /// card's right edge at L + 0.5 * sw. Group 2 mirrors this, with the small cards stacked on the
    /// right.
    /// </summary>
    public static Vector2 CardPosition(int pGroup, int pPos, float L, float sw, float sh, float bw, float bh)
    {
        if (pGroup == 1)
        {
            return pPos switch
            {
                0 => new Vector2(L, -0.5f * sh),
                1 => new Vector2(L + sw + 0.25f * bw, -0.5f * bh),
                _ => new Vector2(L, -1.5f * sh),
            };
        }
        if (pGroup == 2)
        {
            return pPos switch
            {
                0 => new Vector2(L + 0.25f * bw, -0.5f * bh),
                1 => new Vector2(L + 2 * sw, -0.5f * sh),
                _ => new Vector2(L + 2 * sw, -1.5f * sh),
            };
        }
        return new Vector2(L + pPos * sw, -0.5f * sh);
    }

    /// <summary>After a card is hidden: groups without a shown card go, and their height with them.</summary>
    public void RelayoutUI()
    {
        // Starts from the full height each time and subtracts every empty group again, so repeated
        // calls do not shrink the list twice. Cards left in a group keep their places and its
        // height.
        var height = initMaxHeight;
        foreach (var g in allGroup)
        {
            if (HasShownCard(g)) continue;
            g.SetActive(false);
            height -= g.SizeDelta.Y;
        }
        maxHeight = height;
        ModifyContent();
    }

    static bool HasShownCard(Node pGroup)
    {
        for (var i = 0; i < pGroup.ChildCount; i++)
        {
            var c = pGroup.GetChild(i);
            // Tests the card's own flag, so the answer does not depend on whether the list itself
            // is showing. Children without a GKAttr do not count as cards.
            if (c.ActiveSelf && c.Get<GKAttr>() != null) return true;
        }
        return false;
    }
}
