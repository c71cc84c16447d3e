using Spinara.Host;

namespace Velbo.Game;

/// <summary>Asks the player to rate the game.</summary>
public class RatePanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static RatePanel Build(Node pParent)
    {
        var node = pParent.CreateChild("RatePanel");
        node.Stretch();
        var panel = node.Add<RatePanel>();
        node.SetActive(false);
        return panel;
    }
}
