using System.Numerics;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// An on/off switch with two faces and an optional cursor that slides between x = 0 (off) and x = its width (on).
/// Alone it flips on a click; in a <see cref="UToggleGroup"/> a click asks the group to switch it on.
/// </summary>
public sealed class UToggle : UControl
{
    public const float kCursorSeconds = 0.4f;

    public Node? background;
    public Node? foreground;
    public Node? cursor;
    public EventCallback<Node, int, bool>? click;
    public bool isOn;
    public int index;
    public UToggleGroup? mGroup;
    public bool mInit;
    public float mToggleWight;
    public bool mIsTweenCursor;
    /// <summary>Every change of <see cref="isOn"/>, however it came about (click, group, code).</summary>
    public EventCallback<bool>? valueChanged;
    EventCallback<Node, int>? mClickHandler;

    /// <summary>Initialises once, in the first frame or when a group takes the toggle, whichever comes first.</summary>
    protected override void OnFirstFrame() => Init();

    public override void Init()
    {
        if (mInit) return;
        ForeInit();
    }

    /// <summary>Initialises again (after the faces or the size changed).</summary>
    public void ForeInit()
    {
        mInit = true;
        mToggleWight = Node.Size.X;
        mClickHandler ??= OnClick;
        Route(Node);
        if (cursor != null) Route(cursor);
        Set(isOn);
    }

    void Route(Node pNode)
    {
        var listener = UClickListener.Get(pNode);
        listener.clickCallback -= mClickHandler; // a forced init must not double the route
        listener.clickCallback += mClickHandler;
    }

    public void SetGroup(UToggleGroup? pGroup) => mGroup = pGroup;

    public void Set(bool pIsOn)
    {
        if (pIsOn) RawOn();
        else RawOff();
        if (cursor != null) cursor.AnchoredPosition = new Vector2(pIsOn ? mToggleWight : 0, cursor.AnchoredPosition.Y);
    }

    /// <summary>The on faces, without moving the cursor.</summary>
    public void RawOn()
    {
        var changed = !isOn;
        isOn = true;
        foreground?.SetActive(true);
        background?.SetActive(false);
        if (changed) valueChanged?.Invoke(true);
    }

    /// <summary>The off faces, without moving the cursor.</summary>
    public void RawOff()
    {
        var changed = isOn;
        isOn = false;
        background?.SetActive(true);
        foreground?.SetActive(false);
        if (changed) valueChanged?.Invoke(false);
    }

    void OnClick(Node pObject, int pData)
    {
        if (mIsTweenCursor) return;
        if (mGroup != null)
        {
            mGroup.Notify(this, true);
            return;
        }

        var on = !isOn;
        if (on) RawOn();
        else RawOff();
        if (cursor != null)
        {
            mIsTweenCursor = true;
            cursor.KillTweens();
            cursor.TweenAnchorPosX(on ? mToggleWight : 0, kCursorSeconds)
                .OnComplete(() => mIsTweenCursor = false)
                .OnKill(() => mIsTweenCursor = false);
        }
        click?.Invoke(Node, 0, on);
    }
}
