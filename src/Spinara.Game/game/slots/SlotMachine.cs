using Spinara.Host;

namespace Velbo.Game;

/// <summary>The three reels of a slot level; it shows an outcome decided beforehand.</summary>
public class SlotMachine : Component
{
    public int curGKId;

    public void SetId(int pId) => curGKId = pId;
}
