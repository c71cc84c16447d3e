using System.Numerics;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// Reports value changes of the first control found on its node when it starts, in this order: a text
/// input's text to <see cref="strChanged"/>, a slider's value to <see cref="floatChanged"/>, a toggle's flag to
/// <see cref="boolChanged"/>, a scroll view's normalised position to <see cref="vec2Changed"/>, a drop-down's
/// selected index to <see cref="floatChanged"/>.
/// </summary>
public sealed class UValueListener : Component
{
    public EventCallback<bool>? boolChanged;
    public EventCallback<string>? strChanged;
    public EventCallback<float>? floatChanged;
    public EventCallback<Vector2>? vec2Changed;
    InputField? mInput;
    Slider? mSlider;
    UToggle? mToggle;
    ScrollView? mScroll;
    Dropdown? mDropdown;
    EventCallback<bool>? mOnBool;
    Action<string>? mOnStr;
    Action<float>? mOnFloat;
    Action<Vector2>? mOnVec2;
    Action<int>? mOnIndex;

    public static UValueListener Get(Node pObject) => pObject.Get<UValueListener>() ?? pObject.Add<UValueListener>();
    public static UValueListener Get(Component pComponent) => Get(pComponent.Node);

    protected override void OnFirstFrame()
    {
        if ((mInput = Node.Get<InputField>()) != null)
        {
            mOnStr = OnStr;
            mInput.ValueChanged += mOnStr;
        }
        else if ((mSlider = Node.Get<Slider>()) != null)
        {
            mOnFloat = OnFloat;
            mSlider.ValueChanged += mOnFloat;
        }
        else if ((mToggle = Node.Get<UToggle>()) != null)
        {
            mOnBool = OnBool;
            mToggle.valueChanged += mOnBool;
        }
        else if ((mScroll = Node.Get<ScrollView>()) != null)
        {
            mOnVec2 = OnVec2;
            mScroll.ValueChanged += mOnVec2;
        }
        else if ((mDropdown = Node.Get<Dropdown>()) != null)
        {
            mOnIndex = OnIndex;
            mDropdown.ValueChanged += mOnIndex;
        }
        else TLogger.Warning($"UValueListener on {Node.Path} found no control to follow");
    }

    void OnBool(bool pValue) => boolChanged?.Invoke(pValue);
    void OnStr(string pValue) => strChanged?.Invoke(pValue);
    void OnFloat(float pValue) => floatChanged?.Invoke(pValue);
    void OnVec2(Vector2 pValue) => vec2Changed?.Invoke(pValue);
    void OnIndex(int pValue) => floatChanged?.Invoke(pValue);

    protected override void OnDestroy()
    {
        if (mInput != null) mInput.ValueChanged -= mOnStr;
        if (mSlider != null) mSlider.ValueChanged -= mOnFloat;
        if (mToggle != null) mToggle.valueChanged -= mOnBool;
        if (mScroll != null) mScroll.ValueChanged -= mOnVec2;
        if (mDropdown != null) mDropdown.ValueChanged -= mOnIndex;
    }
}
