namespace Velbo.Game;

/// <summary>
/// What one spin's outcome pays: the credit, whether it is shown in the big-win panel before it is credited, and
/// whether it is the level's jackpot. <see cref="SlotsController.Payout"/> decides it; the level screen shows it
/// and the economy simulator credits it directly.
/// </summary>
public readonly record struct SlotsPayout(RewardCredit Credit, bool BigWin, bool Jackpot)
{
    public static readonly SlotsPayout None = new(RewardCredit.None, false, false);
}
