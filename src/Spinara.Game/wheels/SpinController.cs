using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// The spin wheel of puzzle prizes. Only its mode is kept so far: 2 once a finished level has earned a spin.
/// The wheel's screens come with the wheel itself; until then opening it writes a log line.
/// </summary>
public static class SpinController
{
    public static int mode = 1;

    static SpinController() => StaticReset.Register(() => mode = 1);

    public static void ShowSee() => TLogger.Debug("SpinController.ShowSee: the spin wheel is not part of this build");

    public static void ShowPick() => TLogger.Debug("SpinController.ShowPick: the spin wheel is not part of this build");
}
