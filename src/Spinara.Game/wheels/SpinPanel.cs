using Spinara.Host;

namespace Velbo.Game;

/// <summary>The spin wheel of puzzle prizes.</summary>
public class SpinPanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static SpinPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("SpinPanel");
        node.Stretch();
        var panel = node.Add<SpinPanel>();
        node.SetActive(false);
        return panel;
    }
}
