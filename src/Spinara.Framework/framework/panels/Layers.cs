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

    sealed class State
    {
        public readonly Dictionary<UViewOrder, Node> LayerTrans = [];
    }

    /// <summary>The current host's layer roots.</summary>
    public static Dictionary<UViewOrder, Node> sLayerTrans => HostRegistry.State<State>().LayerTrans;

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
    sealed class State
    {
        public Node? UiCamera;
        public Node? EventSystem;
        public Node? BottomCanvas;
        public Node? MiddleCanvas;
        public Node? TopCanvas;
        public Node? ScreenCanvas;
        public Node? MainUI;
    }

    static State S => HostRegistry.State<State>();

    public static Node? uiCamera { get => S.UiCamera; set => S.UiCamera = value; }
    public static Node? eventSystem { get => S.EventSystem; set => S.EventSystem = value; }
    public static Node? bottomCanvas { get => S.BottomCanvas; set => S.BottomCanvas = value; }
    public static Node? middleCanvas { get => S.MiddleCanvas; set => S.MiddleCanvas = value; }
    public static Node? topCanvas { get => S.TopCanvas; set => S.TopCanvas = value; }
    public static Node? screenCanvas { get => S.ScreenCanvas; set => S.ScreenCanvas = value; }
    public static Node? mainUI { get => S.MainUI; set => S.MainUI = value; }
}
