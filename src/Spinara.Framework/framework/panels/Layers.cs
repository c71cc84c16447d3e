using Spinara.Host;

namespace Velbo;

/// <summary>The drawing layers of module views; a layer's value is also its drawing order.</summary>
public enum UViewOrder
{
    Base = 100,
    Bottom = 200,
    Middle = 300,
    Top = 400,
    Screen = 500,
}

/// <summary>Where views of each layer are placed. Filled by whoever builds the layer roots.</summary>
public static class LayerCtrl
{
    public const string kUiLayerName = "UI";
    public const int kZIndex = 100;

    public static readonly Dictionary<UViewOrder, Node> sLayerTrans = [];

    static LayerCtrl() => StaticReset.Register(static () => sLayerTrans.Clear());

    /// <summary>The node under which views of the layer go; an unmapped layer is an error.</summary>
    public static Node? GetLayerTrans(UViewOrder pLayer)
    {
        if (sLayerTrans.TryGetValue(pLayer, out var node)) return node;
        TLogger.Error("LayerCtrl: no root for layer " + pLayer);
        return null;
    }

    public static int GetOrderLayer(UViewOrder pLayer) => (int)pLayer;

    public static int GetZIndex(UViewOrder pLayer) => kZIndex;

    /// <summary>Puts a node on the host's drawing layer "UI".</summary>
    public static void ToUILayer(Node pNode) => pNode.Layer = kUiLayerName;

    public static void MoveToFirst(Node pNode) { }

    public static void MoveToLast(Node pNode) { }
}

/// <summary>The shared drawing surfaces module views may be placed on; nothing in the game relies on them.</summary>
public static class MainPanel
{
    public static Node? uiCamera { get; set; }
    public static Node? eventSystem { get; set; }
    public static Node? bottomCanvas { get; set; }
    public static Node? middleCanvas { get; set; }
    public static Node? topCanvas { get; set; }
    public static Node? screenCanvas { get; set; }
    public static Node? mainUI { get; set; }

    static MainPanel() => StaticReset.Register(static () =>
    {
        uiCamera = eventSystem = bottomCanvas = middleCanvas = topCanvas = screenCanvas = mainUI = null;
    });
}
