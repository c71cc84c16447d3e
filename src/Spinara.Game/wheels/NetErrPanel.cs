using Spinara.Host;

namespace Velbo.Game;

/// <summary>A network error notice.</summary>
public class NetErrPanel : PanelBase
{
    /// <summary>Builds the panel's nodes under <paramref name="pParent"/>, hidden.</summary>
    public static NetErrPanel Build(Node pParent)
    {
        var node = pParent.CreateChild("NetErrPanel");
        node.Stretch();
        var panel = node.Add<NetErrPanel>();
        node.SetActive(false);
        return panel;
    }
}
