namespace Velbo;

/// <summary>What a timer counts and which tick advances it.</summary>
public enum TimerType
{
    /// <summary>Passes of the per-frame tick.</summary>
    GameFrame = 1,
    /// <summary>Seconds of the scaled game clock, advanced on the fixed-step tick.</summary>
    GameSecond = 2,
    /// <summary>Seconds of the real-time clock since start-up (not scaled), advanced on the fixed-step tick.</summary>
    WorldSecond = 3,
    /// <summary>Passes of the late tick.</summary>
    LateFrame = 4,
}
