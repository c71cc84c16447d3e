using System.Globalization;
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The entry point for paying a reward on screen: a short game-seconds timer later a "+amount" label rises from
/// the resource bar's counter and the amount is credited to the wallet. The credit does not depend on the
/// overlay being there. The flying icon bursts join later.
/// </summary>
public class UTweenAnim : Component
{
    public const float kCreditDelay = 0.3f;
    public const float kCreditGap = 1f;
    public const float kLabelWait = 0.2f;
    public const float kLabelRise = 30f;
    public const float kLabelTime = 1f;
    /// <summary>Where the label rests, relative to the counter's icon: under the counter's number.</summary>
    static readonly Vector2 kLabelOffset = new(70, -96);

    static readonly Color kCoinColor = Color.FromRgb(255, 214, 64);
    static readonly Color kCashColor = Color.FromRgb(120, 240, 120);
    static readonly Color kOutline = Color.FromRgb(60, 20, 0);

    public static UTweenAnim? monoObj;

    static UTweenAnim() => StaticReset.Register(static () => monoObj = null);

    readonly List<TextView> mWait = [];
    int mLabelCount;

    /// <summary>Labels shown so far (for diagnostics and tests).</summary>
    public int LabelCount => mLabelCount;

    /// <summary>A full-screen overlay under <paramref name="pParent"/> that draws the rising labels.</summary>
    public static UTweenAnim Build(Node pParent)
    {
        var node = pParent.CreateChild("UTweenAnim");
        node.Stretch();
        node.BlocksInput = false;
        var anim = node.Add<UTweenAnim>();
        monoObj = anim;
        return anim;
    }

    protected internal override void OnCreate() => monoObj = this;

    protected internal override void OnDestroy()
    {
        if (monoObj == this) monoObj = null;
    }

    public static void PlaySlotDollar(Node? pFrom, int pNumber) => PlayDollar(pNumber, ResBar.slotsDollarIcon);

    public static void PlaySlotCoin(Node? pFrom, int pNumber) => PlayCoin(pNumber, ResBar.slotsTokenIcon);

    public static void PlayMainDollar(Node? pFrom, int pNumber) => PlayDollar(pNumber, ResBar.mainDollarIcon);

    public static void PlayMainCoin(Node? pFrom, int pNumber) => PlayCoin(pNumber, ResBar.mainTokenIcon);

    /// <summary>Cash of nothing is not shown and not credited.</summary>
    static void PlayDollar(int pNumber, Node? pTarget)
    {
        if (pNumber <= 0) return;
        UTimer.Second(() => Credit(PlayerAssetType.Dollar, pNumber, pTarget), kCreditDelay, 1, kCreditGap);
    }

    static void PlayCoin(int pNumber, Node? pTarget) =>
        UTimer.Second(() => Credit(PlayerAssetType.Coin, pNumber, pTarget), kCreditDelay, 1, kCreditGap);

    static void Credit(PlayerAssetType pType, int pNumber, Node? pTarget)
    {
        ShowGain(pType, pNumber, pTarget);
        PlayerAssetData.AddAsset(pType, pNumber, true);
    }

    /// <summary>The rising "+amount" label at the counter, when the overlay exists.</summary>
    public static void ShowGain(PlayerAssetType pType, int pNumber, Node? pTarget)
    {
        var anim = monoObj;
        if (anim == null || anim.IsDestroyed) return;
        var text = pType == PlayerAssetType.Dollar
            ? "+" + GConfig.GetDollarStr(pNumber)
            : "+" + pNumber.ToString(CultureInfo.InvariantCulture);
        anim.ShowLabel(text, pType == PlayerAssetType.Dollar ? kCashColor : kCoinColor, pTarget);
    }

    void ShowLabel(string pText, Color pColor, Node? pTarget)
    {
        var node = Node;
        // Panels opened after the overlay are drawn above it; a label must be seen over them.
        node.MoveToFront();
        TextView label;
        if (mWait.Count > 0)
        {
            label = mWait[^1];
            mWait.RemoveAt(mWait.Count - 1);
        }
        else
        {
            var child = node.CreateChild("addLabel", new Vector2(260, 60));
            label = child.Add(new TextView { FontSize = 40, Outline = true, OutlineWidth = 3, OutlineColor = kOutline });
        }
        mLabelCount++;
        label.Text = pText;
        label.Color = pColor;
        var labelNode = label.Node;
        var start = pTarget is { IsDestroyed: false }
            ? Vector2.Transform(pTarget.WorldPosition, node.WorldToLocal) + kLabelOffset
            : new Vector2(0, 300);
        labelNode.LocalPosition = start;
        labelNode.Alpha = 1f;
        labelNode.SetActive(true);
        labelNode.MoveToFront();
        labelNode.TweenMove(start + new Vector2(0, kLabelRise), kLabelTime).SetDelay(kLabelWait).SetEase(Ease.Linear)
            .OnComplete(() => Release(label));
        labelNode.TweenFade(0f, kLabelTime).SetDelay(kLabelWait).SetEase(Ease.Linear);
    }

    void Release(TextView pLabel)
    {
        if (pLabel.IsDestroyed) return;
        pLabel.Node.KillTweens();
        pLabel.Node.SetActive(false);
        mWait.Add(pLabel);
    }
}
