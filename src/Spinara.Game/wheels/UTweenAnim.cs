using System.Globalization;
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The entry point for paying a reward on screen: icons burst out at the win and fly into the resource bar's
/// counter, and a short game-seconds timer later a "+amount" label rises from the counter and the reward, pending
/// in the save since its draw, is credited to the wallet. The credit never waits for the icons, and happens
/// without the overlay too.
/// </summary>
public class UTweenAnim : Component
{
    public const float kCreditDelay = 0.3f;
    public const float kCreditGap = 1f;
    public const int kCoinIcons = 8;
    public const int kCashIcons = 6;
    public static readonly Vector2 kCoinIconSize = new(58, 58);
    public static readonly Vector2 kCashIconSize = new(70, 58);
    /// <summary>Where the labels rest, relative to the counter's icon: under the counter's number.</summary>
    public static readonly Vector2 kLabelOffset = new(70, -96);

    static readonly Color kCoinColor = Color.FromRgb(255, 214, 64);
    static readonly Color kCashColor = Color.FromRgb(120, 240, 120);
    static readonly Color kOutline = Color.FromRgb(60, 20, 0);

    public static UTweenAnim? monoObj { get => GameSession.Current.WheelViews.tweenAnim; set => GameSession.Current.WheelViews.tweenAnim = value; }

    public UDiamondFlyAnim dollarFlyAnim = null!;
    public UDiamondFlyAnim coinFlyAnim = null!;
    public UAddCoinAnim dollarAddAnim = null!;
    public UAddCoinAnim coinAddAnim = null!;
    int mLabelCount;

    /// <summary>Labels asked for so far (for diagnostics and tests).</summary>
    public int LabelCount => mLabelCount;

    /// <summary>A full-screen overlay under <paramref name="pParent"/> with both bursts and both label holders.</summary>
    public static UTweenAnim Build(Node pParent)
    {
        var node = pParent.CreateChild("UTweenAnim");
        node.Stretch();
        node.BlocksInput = false;
        var anim = new UTweenAnim();
        anim.coinFlyAnim = UDiamondFlyAnim.Build(node, "coinFlyAnim", kCoinIcons,
            static root => FlyIcon(root, "ui_icon_coin", kCoinIconSize, kCoinColor));
        anim.dollarFlyAnim = UDiamondFlyAnim.Build(node, "dollarFlyAnim", kCashIcons,
            static root => FlyIcon(root, "ui_icon_cash", kCashIconSize, kCashColor));
        anim.coinAddAnim = UAddCoinAnim.Build(node, "coinAddAnim", LabelTemplate(kCoinColor));
        anim.dollarAddAnim = UAddCoinAnim.Build(node, "dollarAddAnim", LabelTemplate(kCashColor));
        node.Add(anim);
        return anim;
    }

    /// <summary>One flying icon: a soft glow behind the coin or note, from the common atlas.</summary>
    static void FlyIcon(Node pRoot, string pSprite, Vector2 pSize, Color pFallback)
    {
        var icon = pRoot.CreateChild("icon", pSize);
        var glow = icon.CreateChild("glow", pSize * 1.9f);
        var glowSprite = GameSession.Current.Host.Sprites.Find(GameResPool.kCommonAtlas, EffectArt.kGlow);
        if (glowSprite != null) glow.Add(new ImageView { Sprite = glowSprite, Color = pFallback.WithAlpha(0.85f) });
        var face = icon.CreateChild("face", pSize);
        var sprite = GameSession.Current.Host.Sprites.Find(GameResPool.kCommonAtlas, pSprite);
        // Without the game's art (a bare test screen) the icon is a plain disc, never a missing-sprite box.
        if (sprite != null) face.Add(new ImageView { Sprite = sprite });
        else face.Add(new SectorShape { Radius = pSize.Y / 2, Color = pFallback });
    }

    static Template LabelTemplate(Color pColor) => new("addLabel", pParent =>
    {
        var child = pParent.CreateChild("addLabel", new Vector2(260, 60));
        child.Add(new TextView { FontSize = 40, Color = pColor, Outline = true, OutlineWidth = 3, OutlineColor = kOutline });
        return child;
    });

    protected override void OnCreate()
    {
        monoObj = this;
        // The game screen's panels pop through the panel base; installed with the screen's effects.
        EffTipsAnim.Install();
        dollarFlyAnim.onOver = static () => { };
        coinFlyAnim.onOver = static () => { };
    }

    protected override void OnDestroy()
    {
        if (monoObj == this) monoObj = null;
    }

    /// <summary>Flies a pending reward to the level's (or the lucky wheel's) bar and credits it when the timer fires.</summary>
    public static void PlaySlot(Node? pFrom, PendingCredit? pPending)
    {
        var views = GameSession.Current.WheelViews;
        Play(pFrom, pPending, views.slotsDollarIcon, views.slotsTokenIcon);
    }

    /// <summary>Flies a pending reward to the hall's bar and credits it when the timer fires.</summary>
    public static void PlayMain(Node? pFrom, PendingCredit? pPending)
    {
        var views = GameSession.Current.WheelViews;
        Play(pFrom, pPending, views.mainDollarIcon, views.mainTokenIcon);
    }

    // A reward drawn at the call: it is pending from here on.
    public static void PlaySlotDollar(Node? pFrom, int pNumber) => PlaySlot(pFrom, PlayerAssetData.AddPending(RewardCredit.Cash(pNumber)));

    public static void PlaySlotCoin(Node? pFrom, int pNumber) => PlaySlot(pFrom, PlayerAssetData.AddPending(RewardCredit.Coins(pNumber)));

    public static void PlayMainDollar(Node? pFrom, int pNumber) => PlayMain(pFrom, PlayerAssetData.AddPending(RewardCredit.Cash(pNumber)));

    public static void PlayMainCoin(Node? pFrom, int pNumber) => PlayMain(pFrom, PlayerAssetData.AddPending(RewardCredit.Coins(pNumber)));

    /// <summary>No pending reward (one of nothing records none) shows nothing and credits nothing.</summary>
    static void Play(Node? pFrom, PendingCredit? pPending, Node? pDollarTarget, Node? pCoinTarget)
    {
        if (pPending == null) return;
        var target = pPending.asset == PlayerAssetType.Dollar ? pDollarTarget : pCoinTarget;
        Burst(pPending.asset, pFrom, target);
        // Each call keeps its own reward: several rewards in one frame credit each of them.
        UTimer.Second(() => Credit(pPending, target), kCreditDelay, 1, kCreditGap);
    }

    static void Burst(PlayerAssetType pType, Node? pFrom, Node? pTarget)
    {
        var anim = Live;
        if (anim == null) return;
        anim.Node.MoveToFront();
        var fly = pType == PlayerAssetType.Dollar ? anim.dollarFlyAnim : anim.coinFlyAnim;
        fly.PlayAnim(pFrom ?? anim.Node, pTarget);
    }

    static UTweenAnim? Live => monoObj is { IsDestroyed: false } anim ? anim : null;

    /// <summary>A reward credited already (by a start, or another path) shows and credits nothing more.</summary>
    static void Credit(PendingCredit pPending, Node? pTarget)
    {
        if (!PlayerAssetData.IsPending(pPending)) return;
        ShowGain(pPending.asset, pPending.amount, pTarget);
        PlayerAssetData.CollectPending(pPending, true);
    }

    /// <summary>The rising "+amount" label at the counter, when the overlay exists.</summary>
    public static void ShowGain(PlayerAssetType pType, int pNumber, Node? pTarget)
    {
        var anim = Live;
        if (anim == null) return;
        var text = pType == PlayerAssetType.Dollar
            ? GConfig.GetDollarStr(pNumber)
            : pNumber.ToString(CultureInfo.InvariantCulture);
        var add = pType == PlayerAssetType.Dollar ? anim.dollarAddAnim : anim.coinAddAnim;
        anim.Node.MoveToFront();
        // Labels already rising stay where they are; an idle holder moves to the counter it is for.
        if (!add.IsBusy && pTarget is { IsDestroyed: false })
            add.Node.WorldPosition = pTarget.WorldPosition + kLabelOffset;
        anim.mLabelCount++;
        add.Play(text);
    }
}
