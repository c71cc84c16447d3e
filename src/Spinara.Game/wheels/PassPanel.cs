using Spinara.Host;

namespace Velbo.Game;

/// <summary>Shows the lucky wheel's prize, with its multiplier, before it is credited.</summary>
public class PassPanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static PassPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("PassPanel");
        node.Stretch();
        var panel = node.Add<PassPanel>();
        node.SetActive(false);
        return panel;
    }
}
