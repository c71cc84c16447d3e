namespace Velbo;

/// <summary>The state change a data clear is made for.</summary>
public enum ClearState
{
    Init = 1,
    EnterFight = 2,
    EnterSafe = 3,
    Restart = 4,
}

/// <summary>A framework service that takes part in data clearing. Lower priorities are told first.</summary>
public interface IManager
{
    int priority { get; }

    /// <summary>Drops whatever the service holds for the state change named.</summary>
    void ClearData(ClearState pState);
}
