using Spinara.Host;
namespace Velbo;

/// <summary>Opens and hides panels and counts the masking panels that are up.</summary>
public static class PanelMgr
{
    sealed class State
    {
        public int MaskCount;
    }

    static State S => HostRegistry.State<State>();

    public static int MaskCount => S.MaskCount;

    public static void OpenPanel(PanelBase pPanel)
    {
        var state = pPanel.data.state;
        if (state is PanelState.EaseIn or PanelState.EaseOut) return;
        if (state == PanelState.Show)
        {
            pPanel.Node.MoveToFront();
            pPanel.Node.SetActive(true);
            pPanel.OnShow();
            return;
        }
        if (pPanel.data.hasInit)
        {
            RawShow(pPanel);
            return;
        }
        // The host runs the creation step now (if never active) and the first-frame step before the next
        // frame; the base OnInit then runs this pending show once.
        pPanel.initCallback = RawShow;
        pPanel.Node.SetActive(true);
    }

    /// <summary>Stores the parameters (even when the open itself is dropped), then opens.</summary>
    public static void OpenPanel(PanelBase pPanel, List<object?> pParam)
    {
        pPanel.data.param = pParam;
        OpenPanel(pPanel);
    }

    public static void RawShow(PanelBase pPanel)
    {
        pPanel.Node.MoveToFront();
        pPanel.OnAnimInBegin();
        pPanel.OnShow();
        if (pPanel.data.isMask && !pPanel.data.maskCounted)
        {
            pPanel.data.maskCounted = true;
            S.MaskCount++;
        }
    }

    public static void HidePanel(PanelBase pPanel, bool pUseAnim)
    {
        var state = pPanel.data.state;
        if (state is PanelState.EaseOut or PanelState.Hide) return;
        if (pUseAnim)
        {
            pPanel.OnAnimOutBegin();
        }
        else
        {
            pPanel.StopEntrance();
            pPanel.OnAnimOutEnd();
        }
        // Uncounted once, at hide time; a panel never counted (never shown) leaves the count alone.
        if (pPanel.data.isMask && pPanel.data.maskCounted)
        {
            pPanel.data.maskCounted = false;
            S.MaskCount--;
        }
    }

    public static bool IsShow(PanelBase pPanel) => pPanel.data.state == PanelState.Show;

    public static bool HasMaskUi() => S.MaskCount > 0;
}
