namespace Velbo;

/// <summary>Constants of the framework. Partial, so each framework unit keeps its own constants beside it.</summary>
public static partial class GameConst
{
    /// <summary>The persistent object that runs the framework's background tasks and main-thread queues.</summary>
    public const string kEngineGoName = "DOVaveVavuda";
}
