namespace Velbo.Kit;

/// <summary>What a sound is for; lets a group of sounds be stopped or cleared together.</summary>
public enum SoundType
{
    UI = 1,
    Bg = 2,
    Scene = 3,
    Fight = 4,
}

/// <summary>How a sound is meant to be played; carried for callers, not used by the manager.</summary>
public enum PlayMode
{
    Single = 1,
    Nature = 2,
    Break = 3,
}
