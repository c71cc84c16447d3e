namespace Velbo.Game;

/// <summary>Values handed between game screens during one run; never saved.</summary>
public static class GameRuntimeData
{
    public static string serverConfigData = "";
    public static int curGKId;
    public static bool enterGame;
    public static string adTrigger = "";
    public static int tipsId;
    public static int dollarObtain;
    /// <summary>The pending record of <see cref="dollarObtain"/>, handed to the big-win panel with it.</summary>
    public static PendingCredit? dollarPending;
    public static int wheelPassType;
    public static int wheelObtain;
    public static int wheelResult;
    /// <summary>The pending record of the lucky wheel's prize, handed to the pass panel.</summary>
    public static PendingCredit? wheelPending;

    static GameRuntimeData() => Spinara.Host.StaticReset.Register(static () =>
    {
        serverConfigData = "";
        curGKId = 0;
        enterGame = false;
        adTrigger = "";
        tipsId = dollarObtain = wheelPassType = wheelObtain = wheelResult = 0;
        dollarPending = wheelPending = null;
    });
}
