using Spinara.Host;

namespace Velbo.Game;

/// <summary>The menu: balances, privacy, contact.</summary>
public class MenuPanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static MenuPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("MenuPanel");
        node.Stretch();
        var panel = node.Add<MenuPanel>();
        node.SetActive(false);
        return panel;
    }
}
