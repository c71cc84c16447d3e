using Velbo;
using Velbo.Game;

namespace Spinara.Sim.Players;

/// <summary>Keeps the simulated player's record in memory: a save keeps the reference, as the file container
/// does until its next write, and a new player starts with nothing stored.</summary>
public sealed class MemorySaver : IDataSaver<PlayerData>
{
    PlayerData? mStored;

    public void Save(PlayerData pData)
    {
        // Every change of the record saves it; storing the same reference again would only cost a write barrier.
        if (!ReferenceEquals(mStored, pData)) mStored = pData;
    }

    public bool Load(out PlayerData pData)
    {
        if (mStored != null)
        {
            pData = mStored;
            return true;
        }
        pData = new PlayerData();
        return false;
    }

    public void Delete() => mStored = null;
}
