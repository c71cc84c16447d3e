using Spinara.Host;

namespace Velbo.Game;

// Opening a level, as game entry and the hall's cards need it. The slot level's own file takes this over with
// the reels; when it does, this file goes.
public static partial class SlotsController
{
    /// <summary>Opens the level named by <see cref="GameRuntimeData.curGKId"/>, with the full-screen ad policy
    /// for entering a level (its result does not hold the level back).</summary>
    public static void ShowUI()
    {
        curGKId = GameRuntimeData.curGKId;
        SpinaraController.PlayFull(1);
        PanelMgr.OpenPanel(GamePanel.current.slotsPanel);
    }
}
