using Velbo;
using Velbo.Game;

namespace Spinara.Sim.Players;

/// <summary>Keeps the simulated player's record in memory: a save keeps the reference, as the file container
/// does until its next write, and a new player starts with nothing stored.</summary>
public sealed class MemorySaver : IDataSaver<PlayerData>
{
    PlayerData? mStored;

    public int Saves { get; private set; }

    public void Save(PlayerData pData)
    {
        mStored = pData;
        Saves++;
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
