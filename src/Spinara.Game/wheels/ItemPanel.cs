using Spinara.Host;

namespace Velbo.Game;

/// <summary>Explains one puzzle prize.</summary>
public class ItemPanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static ItemPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("ItemPanel");
        node.Stretch();
        var panel = node.Add<ItemPanel>();
        node.SetActive(false);
        return panel;
    }
}
