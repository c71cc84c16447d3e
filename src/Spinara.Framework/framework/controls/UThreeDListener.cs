using Spinara.Host;

namespace Velbo;

/// <summary>
/// Mouse down and up on an object with a collision shape, as <c>(node, tag)</c> callbacks, ignored while the
/// pointer is over an interface element. Our host has no collision shapes, so nothing raises these presses
/// and adding the listener is always logged; <see cref="OnMouseDown"/> and <see cref="OnMouseUp"/> are the
/// steps a host with shapes would call.
/// </summary>
public sealed class UThreeDListener : Component
{
    public const string kNoCollider = "Can Not Found Collier";

    public EventCallback<Node, int>? onDown;
    public EventCallback<Node, int>? onUp;
    public int mData = -1;
    bool mDownOverUi;

    public static UThreeDListener Get(Node pObject)
    {
        var listener = pObject.Get<UThreeDListener>();
        if (listener != null) return listener;
        TLogger.Error(kNoCollider);
        return pObject.Add<UThreeDListener>();
    }

    public static UThreeDListener Get(Node pObject, int pData)
    {
        var listener = Get(pObject);
        listener.mData = pData;
        return listener;
    }

    public static UThreeDListener Get(Component pComponent) => Get(pComponent.Node);
    public static UThreeDListener Get(Component pComponent, int pData) => Get(pComponent.Node, pData);

    public void OnMouseDown()
    {
        mDownOverUi = Host.Input.IsPointerOverUi;
        if (!mDownOverUi) onDown?.Invoke(Node, mData);
    }

    public void OnMouseUp()
    {
        if (mDownOverUi || Host.Input.IsPointerOverUi) return;
        onUp?.Invoke(Node, mData);
    }
}
