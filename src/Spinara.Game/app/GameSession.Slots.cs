namespace Velbo.Game;

public sealed partial class GameSession
{
    /// <summary>The slot level's rules: the level played, the spin's outcome and what it pays.</summary>
    public readonly SlotsControllerState Slots = new();
}

/// <summary>What <see cref="SlotsController"/> keeps between the steps of a spin and of a level.</summary>
public sealed class SlotsControllerState
{
    public SlotsRewardType hitRewardType = SlotsRewardType.None;
    public SlotsRewardType drawnRewardType = SlotsRewardType.None;
    public SlotsState sState = SlotsState.Suspend;
    public int rewardDollr;
    public int curGKId;
    public PendingCredit? spinPending;
    /// <summary>The record of the level entered last (<see cref="SlotsController.EnterLevel"/>); its spins left
    /// decide whether a spin's end is the level's end.</summary>
    public GKData? level;
}
