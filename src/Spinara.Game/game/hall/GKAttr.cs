/*
 * Sets up a hall card for one level id and turns presses on it into opening that level. BornWithId
 * stores the id first, because RefreshAll derives the art, price and colour from it. A card press
 * reaches EnterSlots through a timer, a play-button press directly; both are ignored while
 * HallController.wheelLock is set.
 */
using Spinara.Host;
using Velbo.Kit;

namespace Velbo.Game;

/// <summary>One level card of the hall: the level's colour, background, title and jackpot, and a play button.</summary>
public partial class GKAttr : Component
{
    public const float kPressScale = 0.95f;
    /// <summary>Frame passes before a pressed card opens its level (it opens on the sixth).</summary>
    public const int kEnterDelayFrames = 5;

    public Node rectTransform = null!;
    public ImageView bgImg = null!;
    public ImageView titleImg = null!;
    public TextView priceLabel = null!;
    public Node goBtn = null!;
    public ImageView flag = null!;
    /// <summary>The card face under the background picture, in the level's colour.</summary>
    public RectShape tintShape = null!;
    public TextView dollarSign = null!;
    public bool isBig;
    public int group;
    public int id;

    public int GetId() => id;

    public void BornWithId(int pId)
    {
        id = pId;
        Node.Name = pId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Init();
        RefreshAll();
    }

    public void Init()
    {
        UClickListener.Get(Node).clickCallback = OnItemClick;
        UClickListener.Get(goBtn).clickCallback = GoBtnClick;
        // Drawn anew on each Init and independent of the id, so the badge says nothing about the
        // level.
        var badge = RandomTool.HalfWeight();
        if (badge) flag.Sprite = GameResPool.LoadCommonSprite(GameResPool.kBadge);
        flag.Node.SetActive(badge);
    }

    public void RefreshAll()
    {
        // Art is numbered from zero: an id equal to kGKId1 gives bg_0 and title_0, the next id
        // bg_1 and title_1.
        var index = id - GConst.kGKId1;
        bgImg.Sprite = GameResPool.GetBg(index);
        titleImg.Sprite = GameResPool.GetTitle(index);
        priceLabel.Text = ConfigHelper.GetPriceStr(id);
        var colour = ConfigHelper.GetTitleColor(id);
        // Parsing skips the first character; text that fails to parse leaves the tint unchanged.
        if (Color.TryParseHex(colour.AsSpan(1), out var c)) tintShape.Color = c;
        PlaceDollarSign();
    }

    public void OnItemClick(Node pGo, int pIndex)
    {
        if (HallController.wheelLock) return;
        Node.LocalScale = new System.Numerics.Vector2(kPressScale, kPressScale);
        UTimer.Action(EnterSlots, kEnterDelayFrames, 1, 1);
    }

    public void GoBtnClick(Node pGo, int pIndex)
    {
        if (HallController.wheelLock) return;
        EnterSlots();
    }

    public void EnterSlots()
    {
        Node.LocalScale = System.Numerics.Vector2.One;
        // The hall reads this id when the level ends, to find the card to hide.
        GameRuntimeData.curGKId = id;
        GamePanel.current.hallPanel.HideTimeHandGo();
        SlotsController.ShowUI();
    }

    public void Hide() => Node.SetActive(false);
}
