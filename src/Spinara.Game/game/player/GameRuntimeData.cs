namespace Velbo.Game;

/// <summary>Values handed between game screens during one run; never saved. Kept on the game's session
/// (<see cref="GameSession.Runtime"/>).</summary>
public static class GameRuntimeData
{
    static GameRuntimeState S => GameSession.Current.Runtime;

    public static string serverConfigData { get => S.serverConfigData; set => S.serverConfigData = value; }
    public static int curGKId { get => S.curGKId; set => S.curGKId = value; }
    public static bool enterGame { get => S.enterGame; set => S.enterGame = value; }
    public static string adTrigger { get => S.adTrigger; set => S.adTrigger = value; }
    public static int tipsId { get => S.tipsId; set => S.tipsId = value; }
    public static int dollarObtain { get => S.dollarObtain; set => S.dollarObtain = value; }
    /// <summary>The pending record of <see cref="dollarObtain"/>, handed to the big-win panel with it.</summary>
    public static PendingCredit? dollarPending { get => S.dollarPending; set => S.dollarPending = value; }
    public static int wheelPassType { get => S.wheelPassType; set => S.wheelPassType = value; }
    public static int wheelObtain { get => S.wheelObtain; set => S.wheelObtain = value; }
    public static int wheelResult { get => S.wheelResult; set => S.wheelResult = value; }
    /// <summary>The pending record of the lucky wheel's prize, handed to the pass panel.</summary>
    public static PendingCredit? wheelPending { get => S.wheelPending; set => S.wheelPending = value; }
}
