using Spinara.Host;

namespace Velbo.Game;

/// <summary>Shows a big cash win before it is credited.</summary>
public class BigWinPanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static BigWinPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("BigWinPanel");
        node.Stretch();
        var panel = node.Add<BigWinPanel>();
        node.SetActive(false);
        return panel;
    }
}
