using Spinara.Host;
using Velbo.Kit;

namespace Velbo.Game;

public sealed partial class GameSession
{
    /// <summary>The hall's rules: the cards shown and the scratch of their shuffle and refresh.</summary>
    public readonly HallControllerState Hall = new();

    /// <summary>The main scene's panels and the resource pool with its door, while they exist.</summary>
    public readonly GameScreensState Screens = new();
}

/// <summary>What <see cref="HallController"/> keeps: the cards shown, and its scratch, reused so a shuffle or a
/// refresh allocates nothing.</summary>
public sealed class HallControllerState
{
    public ExList<int> showId = new();
    public bool wheelLock;
    public readonly ExList<int> shuffleScratch = new(GConst.kTotalTheme);
    public readonly ExList<GKData> candidates;
    public readonly RandomChoose<GKData> candidateBag;

    public HallControllerState()
    {
        candidates = new ExList<GKData>(GConst.kTotalTheme);
        candidateBag = new RandomChoose<GKData>(candidates);
    }
}

/// <summary>The main scene's panel holder, and the resource pool with the panel it keeps above its door.</summary>
public sealed class GameScreensState
{
    public GamePanel current = null!;
    public GameResPool? pool;
    public Node? aboveDoor;
    public Node? homeParent;
    public int homeIndex;
}
