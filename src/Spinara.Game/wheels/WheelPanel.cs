using Spinara.Host;

namespace Velbo.Game;

/// <summary>The lucky wheel that follows a finished level.</summary>
public class WheelPanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static WheelPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("WheelPanel");
        node.Stretch();
        var panel = node.Add<WheelPanel>();
        node.SetActive(false);
        return panel;
    }
}
