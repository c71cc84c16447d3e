using Spinara.Host;

namespace Velbo.Game;

/// <summary>The second guide: an overlay pointing at the cash button of the hall's resource bar.</summary>
public class GuidePanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static GuidePanel Build(Node pParent)
    {
        var node = pParent.CreateChild("GuidePanel");
        node.Stretch();
        var panel = node.Add<GuidePanel>();
        node.SetActive(false);
        return panel;
    }
}
