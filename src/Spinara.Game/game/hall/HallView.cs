namespace Velbo.Game;

/// <summary>What the hall shows in place of its cards, see <see cref="HallController.ViewFor"/>.</summary>
public enum HallView : byte
{
    /// <summary>The level cards: some level has spins left.</summary>
    List,
    /// <summary>Every level spent: the countdown to the next refresh and a video that refreshes now.</summary>
    Waiting,
    /// <summary>Every level spent and the day's refresh videos used up.</summary>
    Over,
}
