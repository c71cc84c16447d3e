/// <summary>
/// What the online rules raise on the game's event centre (<see cref="Velbo.GameElement.Default"/>) when a reply
/// or a press changes what the hall shows; the lucky-draw button, the marquee bar and the network error panel
/// answer them. The numbers stay clear of <see cref="Velbo.Game.GEventId"/>'s and the wheels' own.
/// </summary>
public static class OnlineEventId
{
    /// <summary>A tip for the lucky-draw bubble: an activity's first tip, or a granted draw's. One string: the
    /// backend's text as it came.</summary>
    public const int kActivityTip = 10301;
    /// <summary>A draw was granted: the lucky-draw button pulses until the next press. No arguments.</summary>
    public const int kDrawGranted = 10302;
    /// <summary>The marquee bar runs (an activity does) or hides. One bool: shown.</summary>
    public const int kMarqueeShown = 10303;
    /// <summary>The lucky-draw button was pressed without a network: the network error panel shows. No arguments.</summary>
    public const int kPressedOffline = 10304;
}
