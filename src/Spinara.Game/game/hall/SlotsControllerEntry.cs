namespace Velbo.Game;

// Opening a level until the slot level's own controller lands; delete this file when it does.
public static partial class SlotsController
{
    /// <summary>Opens the level whose id is in <c>GameRuntimeData.curGKId</c>.</summary>
    public static void ShowUI()
    {
        curGKId = GameRuntimeData.curGKId;
        PanelMgr.OpenPanel(GamePanel.current.slotsPanel);
    }
}
