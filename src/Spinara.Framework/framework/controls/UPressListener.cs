using Spinara.Host;

namespace Velbo;

/// <summary>
/// Press and hold: after <see cref="mDelayFrames"/> held frames <see cref="onPress"/> repeats every
/// <see cref="mGapFrames"/> frames and once more on release; a release before that is a click. Counts host
/// frames, and takes its down and up from the node's <see cref="UDownUpListener"/> (so its 0.3 s down rule applies).
/// </summary>
public sealed class UPressListener : Component
{
    public EventCallback<Node, int>? onPress;
    public EventCallback<Node, int>? onClick;
    public int mData = -1;
    public int mGapFrames;
    public int mDelayFrames;
    bool mHeld;
    int mRepeatCounter;
    int mDelayLeft;
    UDownUpListener? mDownUp;
    EventCallback<Node, int>? mDownHandler;
    EventCallback<Node, int>? mUpHandler;

    public bool IsHeld => mHeld;

    /// <summary>The node's listener; an existing one is returned unchanged.</summary>
    public static UPressListener Get(Node pObject, int pGapFrame, int pDelayTime) =>
        pObject.Get<UPressListener>() ??
        pObject.Add(new UPressListener { mGapFrames = pGapFrame, mDelayFrames = pDelayTime });

    protected override void OnCreate()
    {
        mData = 1;
        mDownHandler = OnDown;
        mUpHandler = OnUp;
        mDownUp = UDownUpListener.Get(Node);
        mDownUp.onDown += mDownHandler;
        mDownUp.onUp += mUpHandler;
    }

    void OnDown(Node pObject, int pData)
    {
        mHeld = true;
        mRepeatCounter = 0;
        mDelayLeft = mDelayFrames;
    }

    void OnUp(Node pObject, int pData) => Release();

    void Release()
    {
        if (!mHeld) return;
        if (onPress != null && mDelayLeft <= 0) onPress(Node, mData);
        else onClick?.Invoke(Node, mData);
        mHeld = false;
    }

    protected override void OnFrame()
    {
        if (!mHeld) return;
        mDelayLeft--;
        if (mDelayLeft > 0) return;
        if (mRepeatCounter <= 0)
        {
            onPress?.Invoke(Node, mData);
            mRepeatCounter = mGapFrames;
        }
        mRepeatCounter--;
    }

    protected override void OnAppFocus(bool focused) => Release();

    protected override void OnDestroy()
    {
        Release();
        if (mDownUp != null && !mDownUp.IsDestroyed)
        {
            mDownUp.onDown -= mDownHandler;
            mDownUp.onUp -= mUpHandler;
        }
    }
}
