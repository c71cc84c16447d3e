namespace Velbo.Game;

/// <summary>
/// The lucky wheel that follows a finished level behind the door. Until the wheel is built the door opens
/// straight onto the hall, which the finished level has already brought back.
/// </summary>
public static class WheelController
{
    public static void ShowUI() => TLogger.Debug("WheelController.ShowUI: no lucky wheel in this build, back to the hall");
}
