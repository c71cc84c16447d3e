using Spinara.Host;
using Velbo.Kit;

namespace Velbo.Game;

/// <summary>Which levels the hall shows, in which order, and their refreshes.</summary>
public static partial class HallController
{
    public static ExList<int> showId = new();
    public static bool wheelLock;

    static HallController() => StaticReset.Register(() =>
    {
        showId = new ExList<int>();
        wheelLock = false;
    });

    public static void ShowUI()
    {
        wheelLock = false;
        PanelMgr.OpenPanel(GamePanel.current.hallPanel);
    }
}
