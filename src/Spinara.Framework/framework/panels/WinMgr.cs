using Spinara.Host;

namespace Velbo;

/// <summary>
/// The window service: it takes part in data clearing (and holds nothing to clear), and can build the layer
/// roots module views are placed under. Nothing in the game builds them.
/// </summary>
public sealed class WinMgr : IManager
{
    sealed class State
    {
        public WinMgr? Instance;
    }

    static State S => HostRegistry.State<State>();

    WinMgr() { }

    public static WinMgr instance => S.Instance ??= new WinMgr();

    public static void InitRegister() => ManagerRegister.Add(instance);

    public int priority => 10;

    public void ClearData(ClearState pState) { }

    /// <summary>
    /// Builds one full-size root per layer under <paramref name="pRoot"/>, lowest layer first so higher layers
    /// draw on top, fills the layer table and the shared surfaces, and returns the root of the whole set.
    /// A second call returns the roots already built.
    /// </summary>
    public Node BuildLayers(Node pRoot)
    {
        if (MainPanel.mainUI is { IsDestroyed: false } built) return built;
        var main = pRoot.CreateChild("[MainUI]");
        main.Stretch();
        LayerCtrl.ToUILayer(main);
        foreach (var layer in Enum.GetValues<UViewOrder>())
        {
            var node = main.CreateChild(layer.ToString());
            node.Stretch();
            LayerCtrl.ToUILayer(node);
            LayerCtrl.sLayerTrans[layer] = node;
        }
        MainPanel.mainUI = main;
        MainPanel.bottomCanvas = LayerCtrl.sLayerTrans[UViewOrder.Bottom];
        MainPanel.middleCanvas = LayerCtrl.sLayerTrans[UViewOrder.Middle];
        MainPanel.topCanvas = LayerCtrl.sLayerTrans[UViewOrder.Top];
        MainPanel.screenCanvas = LayerCtrl.sLayerTrans[UViewOrder.Screen];
        return main;
    }
}
