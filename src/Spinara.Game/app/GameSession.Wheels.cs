using Spinara.Host;
using Velbo.Kit;

namespace Velbo.Game;

/// <summary>The wheels' parts: the spin wheel, the lucky wheel and its draws, and the wheel screens' shared nodes.</summary>
public sealed partial class GameSession
{
    /// <summary>The spin wheel of puzzle prizes (<see cref="SpinController"/>).</summary>
    public readonly SpinWheelState SpinWheel = new();

    /// <summary>The lucky wheel after a finished level (<see cref="WheelController"/>).</summary>
    public readonly LuckyWheelState LuckyWheel = new();

    /// <summary>The lucky wheel's draws (<see cref="SpinRiskSystem"/>).</summary>
    public readonly LuckyWheelRiskState LuckyWheelRisk = new();

    /// <summary>The nodes the reward effects fly to and the single overlays (<see cref="ResBar"/>,
    /// <see cref="UTweenAnim"/>, <see cref="FloatTips"/>).</summary>
    public readonly WheelViewsState WheelViews = new();
}

/// <summary>What <see cref="SpinController"/> holds: whether a spin is available and the last spin's outcome.</summary>
public sealed class SpinWheelState
{
    public int mode = SpinController.kModeSee;
    public int hitId = RiskSystem.kSpinCoinId;
    public int rewardDollr;
    public int rewardCoin;
    public int clickId = SpinController.kFirstGiftId;
    public int drawnId = RiskSystem.kSpinCoinId;
}

/// <summary>What <see cref="WheelController"/> holds: the turn's slots and labels, the landing slot, the multiplier.</summary>
public sealed class LuckyWheelState
{
    public readonly string[] rewardList = NewLabels();
    public int hitIndex = WheelController.kNoRewardIndex;
    public int multipleCount = 1;
    public int multipleShowIndex = 1;
    public int targetShowIndex = 1;
    public WheelRewardData[]? rewardData;

    static string[] NewLabels()
    {
        var labels = new string[WheelController.kSlotCount];
        Array.Fill(labels, "");
        return labels;
    }
}

/// <summary>What <see cref="SpinRiskSystem"/> draws with: the picker, the scratch lists and the slot table it
/// refills in place every turn.</summary>
public sealed class LuckyWheelRiskState
{
    public readonly NumberChoose choose = new();
    public readonly List<int> tempList1 = new(SpinRiskSystem.kSlotCount);
    public readonly List<int> tempList2 = new(SpinRiskSystem.kSlotCount);
    public WheelRewardData[]? wheelReward;
    public bool lastHitLocked;
}

/// <summary>The wheel screens' shared nodes, while they live.</summary>
public sealed class WheelViewsState
{
    public Node? mainDollarIcon;
    public Node? mainTokenIcon;
    public Node? slotsDollarIcon;
    public Node? slotsTokenIcon;
    public UTweenAnim? tweenAnim;
    public FloatTips? floatTips;
}
