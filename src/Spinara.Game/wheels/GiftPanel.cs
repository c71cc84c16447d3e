using Spinara.Host;

namespace Velbo.Game;

/// <summary>The spin wheel's first gift.</summary>
public class GiftPanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static GiftPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("GiftPanel");
        node.Stretch();
        var panel = node.Add<GiftPanel>();
        node.SetActive(false);
        return panel;
    }
}
