using Spinara.Host;

namespace Velbo.Game;

/// <summary>Cash redemption.</summary>
public class DollPanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static DollPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("DollPanel");
        node.Stretch();
        var panel = node.Add<DollPanel>();
        node.SetActive(false);
        return panel;
    }
}
