using Spinara.Host;

namespace Velbo.Game;

/// <summary>The rules.</summary>
public class TipsPanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static TipsPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("TipsPanel");
        node.Stretch();
        var panel = node.Add<TipsPanel>();
        node.SetActive(false);
        return panel;
    }
}
