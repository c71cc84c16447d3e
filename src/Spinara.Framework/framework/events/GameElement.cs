namespace Velbo;

/// <summary>The channels of the event center. Only Default, Module and SDK carry events; the rest are reserved.</summary>
public enum GameElement
{
    None = 0,
    /// <summary>Application life-cycle, data clearing, attribution result, game refresh events.</summary>
    Default = 1,
    /// <summary>Per-view events of <see cref="UEvent"/>.</summary>
    Module = 2,
    SafeScene = 3,
    FightScene = 4,
    Audio = 5,
    Video = 6,
    Hero = 7,
    Monster = 8,
    Npc = 9,
    UI = 10,
    /// <summary>Messages from the device platform layer.</summary>
    SDK = 11,
}
