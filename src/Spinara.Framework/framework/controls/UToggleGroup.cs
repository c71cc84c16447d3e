/*
 * Keeps a set of toggles in opposite states and reports each one's state through click. Init
 * collects the toggles of the node's direct children once, while ForeceInit rebuilds the list on
 * demand. A click on a member toggle, NotifyOn, NotifyOff and the first selection all go through
 * Notify, which sets the whole list.
 */
using Spinara.Host;

namespace Velbo;

public enum ToggleGroupType
{
    Menu = 1,
}

/// <summary>Toggles among its children; switching one on switches the others off (and the reverse).</summary>
public sealed class UToggleGroup : UControl
{
    public readonly List<UToggle> m_ToggleList = [];
    public bool m_Init;
    public ToggleGroupType toggleType = ToggleGroupType.Menu;
    public bool firstSelect;
    public EventCallback<Node, int, bool>? click;

    protected override void OnFirstFrame() => Init();

    public override void Init()
    {
        if (m_Init) return;
        ForeceInit();
    }

    /// <summary>Collects the child toggles again.</summary>
    public void ForeceInit()
    {
        m_Init = true;
        m_ToggleList.Clear();
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var toggle = children[i].Get<UToggle>();
            if (toggle == null) continue;
            toggle.Init();
            m_ToggleList.Add(toggle);
            toggle.SetGroup(this);
            // This is the place among all children, whereas NotifyOn, NotifyOff and click use the
            // place in m_ToggleList; the two differ once a child without a toggle precedes this
            // one.
            toggle.index = i;
        }
        if (!firstSelect || toggleType != ToggleGroupType.Menu) return;
        // The menu layout opens on its second tab.
        if (m_ToggleList.Count < 2)
        {
            TLogger.Warning($"UToggleGroup on {Node.Path} has {m_ToggleList.Count} toggle(s); no first selection");
            return;
        }
        Notify(m_ToggleList[1], true);
    }

    public List<UToggle> getList() => m_ToggleList;

    public void NotifyOn(int pIndex)
    {
        if ((uint)pIndex < (uint)m_ToggleList.Count) Notify(m_ToggleList[pIndex], true);
    }

    public void NotifyOff(int pIndex)
    {
        if ((uint)pIndex < (uint)m_ToggleList.Count) Notify(m_ToggleList[pIndex], false);
    }

    public void Notify(UToggle pToggle, bool pIsOn)
    {
        // Clicking the toggle that is already on ends here, with no click callbacks.
        if (pToggle.isOn == pIsOn) return;
        for (var i = 0; i < m_ToggleList.Count; i++)
        {
            var toggle = m_ToggleList[i];
            // With three toggles, switching one off switches both others on.
            var on = toggle == pToggle ? pIsOn : !pIsOn;
            if (on) toggle.RawOn();
            else toggle.RawOff();
            click?.Invoke(toggle.Node, i, on);
        }
    }
}
