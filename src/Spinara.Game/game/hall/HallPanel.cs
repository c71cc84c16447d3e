namespace Velbo.Game;

/// <summary>The hall screen: level cards, the waiting view and the recovery countdown.</summary>
public partial class HallPanel : PanelBase
{
    /// <summary>Called by a finished level while <c>GameRuntimeData.curGKId</c> still names it.</summary>
    public void OnSlotsEndShow() => Node.SetActive(true);

    /// <summary>Hides the hall view behind a level that has slid in.</summary>
    public void TempHide() => Node.SetActive(false);

    public void ShowPhoneHandGo() { }

    public void HideTimeHandGo() { }

    public void RecheckTimeHand() { }
}
