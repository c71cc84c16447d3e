using System.Numerics;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// Reports value changes of the first control found on its node when it starts: a toggle's flag to
/// <see cref="boolChanged"/>, else a scroll view's normalised position to <see cref="vec2Changed"/>.
/// </summary>
public sealed class UValueListener : Component
{
    public EventCallback<bool>? boolChanged;
    public EventCallback<Vector2>? vec2Changed;
    UToggle? mToggle;
    ScrollView? mScroll;
    EventCallback<bool>? mOnBool;
    Action<Vector2>? mOnVec2;

    public static UValueListener Get(Node pObject) => pObject.Get<UValueListener>() ?? pObject.Add<UValueListener>();
    public static UValueListener Get(Component pComponent) => Get(pComponent.Node);

    protected internal override void OnFirstFrame()
    {
        if ((mToggle = Node.Get<UToggle>()) != null)
        {
            mOnBool = OnBool;
            mToggle.valueChanged += mOnBool;
        }
        else if ((mScroll = Node.Get<ScrollView>()) != null)
        {
            mOnVec2 = OnVec2;
            mScroll.ValueChanged += mOnVec2;
        }
        else TLogger.Warning($"UValueListener on {Node.Path} found no control to follow");
    }

    void OnBool(bool pValue) => boolChanged?.Invoke(pValue);
    void OnVec2(Vector2 pValue) => vec2Changed?.Invoke(pValue);

    protected internal override void OnDestroy()
    {
        if (mToggle != null) mToggle.valueChanged -= mOnBool;
        if (mScroll != null) mScroll.ValueChanged -= mOnVec2;
    }
}
