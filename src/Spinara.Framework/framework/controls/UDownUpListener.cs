/*
 * Delivers a node's pointer down and up to subscribers through two listener types, one filtering
 * rapid downs by time and one passing them all. The static Get methods return the listener already
 * on the node or add one, so callers using the same node share it. The tag lives in mData and is
 * read when the event fires, so a later Get with another tag changes what earlier subscribers
 * receive. Both drop their subscribers on destruction.
 */
using Spinara.Host;

namespace Velbo;

/// <summary>Pointer down and up on its node as <c>(node, tag)</c> callbacks; a down within 0.3 s of the last
/// accepted down is ignored.</summary>
public sealed class UDownUpListener : Component, IPointerDown, IPointerUp
{
    public const float kDownGap = 0.3f;

    public EventCallback<Node, int>? onDown;
    public EventCallback<Node, int>? onUp;
    public int mData = -1;
    public float mLastDownTime;

    public static UDownUpListener Get(Node pObject) => pObject.Get<UDownUpListener>() ?? pObject.Add<UDownUpListener>();

    public static UDownUpListener Get(Node pObject, int pData)
    {
        var listener = Get(pObject);
        listener.mData = pData;
        return listener;
    }

    public static UDownUpListener Get(Component pComponent) => Get(pComponent.Node);
    public static UDownUpListener Get(Component pComponent, int pData) => Get(pComponent.Node, pData);

    public void OnPointerDown(PointerEvent e)
    {
        var now = (float)Host.Clock.RealTimeSinceStartup;
        // Only an accepted down moves mLastDownTime, so ignored ones don't extend the wait: after
        // a down at 10.0 s, one at 10.2 s is dropped and one at 10.4 s passes.
        if (now - mLastDownTime <= kDownGap) return;
        mLastDownTime = now;
        onDown?.Invoke(Node, mData);
    }

    /// <summary>
    /// Not filtered by time, so a subscriber can get an up whose down was ignored.
    /// </summary>
    public void OnPointerUp(PointerEvent e) => onUp?.Invoke(Node, mData);

    protected override void OnDestroy()
    {
        onDown = null;
        onUp = null;
    }
}

/// <summary>Pointer down and up on its node as <c>(node, tag)</c> callbacks, every one of them.</summary>
public sealed class UDownUp2Listener : Component, IPointerDown, IPointerUp
{
    public EventCallback<Node, int>? onDown;
    public EventCallback<Node, int>? onUp;
    public int mData = -1;

    public static UDownUp2Listener Get(Node pObject) => pObject.Get<UDownUp2Listener>() ?? pObject.Add<UDownUp2Listener>();

    public static UDownUp2Listener Get(Node pObject, int pData)
    {
        var listener = Get(pObject);
        listener.mData = pData;
        return listener;
    }

    public static UDownUp2Listener Get(Component pComponent) => Get(pComponent.Node);
    public static UDownUp2Listener Get(Component pComponent, int pData) => Get(pComponent.Node, pData);

    public void OnPointerDown(PointerEvent e) => onDown?.Invoke(Node, mData);
    public void OnPointerUp(PointerEvent e) => onUp?.Invoke(Node, mData);

    protected override void OnDestroy()
    {
        onDown = null;
        onUp = null;
    }
}
