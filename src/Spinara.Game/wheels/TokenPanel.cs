using Spinara.Host;

namespace Velbo.Game;

/// <summary>Coin redemption.</summary>
public class TokenPanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static TokenPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("TokenPanel");
        node.Stretch();
        var panel = node.Add<TokenPanel>();
        node.SetActive(false);
        return panel;
    }
}
