namespace Velbo.Game;

/// <summary>
/// What the wheels' rules raise on the game's event centre (<see cref="GameElement.Default"/>); the wheel screens
/// answer them while they are built. No arguments. The numbers stay clear of <see cref="GEventId"/>'s.
/// </summary>
public static class WheelEventId
{
    /// <summary>The spin wheel opens; <see cref="SpinController.mode"/> says whether it has its spin.</summary>
    public const int kSpinWheelOpen = 10201;
    /// <summary>The first gift shows instead of the spin wheel.</summary>
    public const int kFirstGiftOpen = 10202;
    /// <summary>The lucky wheel opens, its multiplier back at ×1.</summary>
    public const int kLuckyWheelOpen = 10203;
    /// <summary>The pass panel is done: the lucky wheel's video and decline buttons go.</summary>
    public const int kLuckyWheelButtonsOff = 10204;
    /// <summary>The hall is locked and the door closes over the lucky wheel; once closed it calls
    /// <see cref="WheelController.RealClose"/>.</summary>
    public const int kLuckyWheelDoor = 10205;
    /// <summary>The door is closed: the lucky wheel hides behind it.</summary>
    public const int kLuckyWheelHide = 10206;
}
