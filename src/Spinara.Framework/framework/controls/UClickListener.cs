using Spinara.Host;

namespace Velbo;

/// <summary>
/// Turns pointer clicks on its node into <c>(node, tag)</c> callbacks. Single clicks closer than
/// <see cref="kGapime"/> to the last accepted one are dropped, so a nervous double tap cannot open a panel twice.
/// With <see cref="doubleCallback"/> set, only pairs within <see cref="kDuobleClickTime"/> report.
/// </summary>
public sealed class UClickListener : Component, IPointerClick
{
    public const float kDuobleClickTime = 0.2f;
    public const float kGapime = 0.3f;

    /// <summary>Called after every accepted single click of any listener (the click sound hooks in here).</summary>
    public static EventCallback<Node, int>? callback { get => S.Callback; set => S.Callback = value; }

    sealed class State
    {
        public EventCallback<Node, int>? Callback;
    }

    static State S => HostRegistry.State<State>();

    public EventCallback<Node, int>? clickCallback;
    public EventCallback<Node, int>? doubleCallback;
    public int mData = -1;
    // Starts at 0 like the real clock, so a click in the first 0.3 s after start-up is dropped too.
    public float mLastClickTime;
    public int mClickCount;

    /// <summary>The node's listener, added when missing. A graphic on the node is made a pointer target.</summary>
    public static UClickListener Get(Node pObject)
    {
        var graphic = pObject.Get<Graphic>();
        if (graphic != null) graphic.RaycastTarget = true;
        return pObject.Get<UClickListener>() ?? pObject.Add<UClickListener>();
    }

    public static UClickListener Get(Node pObject, int pData)
    {
        var listener = Get(pObject);
        listener.mData = pData;
        return listener;
    }

    public static UClickListener Get(Component pComponent) => Get(pComponent.Node);
    public static UClickListener Get(Component pComponent, int pData) => Get(pComponent.Node, pData);

    public void OnPointerClick(PointerEvent e)
    {
        var now = (float)Host.Clock.RealTimeSinceStartup;
        if (doubleCallback == null)
        {
            if (now - mLastClickTime <= kGapime) return;
            mLastClickTime = now;
            clickCallback?.Invoke(Node, mData);
            callback?.Invoke(Node, mData);
            return;
        }

        mClickCount++;
        var gap = now - mLastClickTime;
        if (gap > kDuobleClickTime && mClickCount == 2) mClickCount = 1; // too late: this click starts a new pair
        else if (mClickCount > 1)
        {
            if (gap <= kDuobleClickTime) doubleCallback(Node, mData);
            mClickCount = 0;
        }
        mLastClickTime = now;
    }

    protected override void OnDestroy() => clickCallback = null;
}
