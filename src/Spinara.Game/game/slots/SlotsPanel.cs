namespace Velbo.Game;

/// <summary>The slot level screen.</summary>
public partial class SlotsPanel : PanelBase
{
    public SlotMachine slotMachine = null!;
}
