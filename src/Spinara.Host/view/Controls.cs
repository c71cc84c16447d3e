using System.Numerics;

namespace Spinara.Host;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by code or by pressing and dragging
/// along the node's width (left is the minimum). Drawing is left to the node's own graphics.
/// </summary>
public class Slider : Component, IPointerDown, IDrag
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    float mValue;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => mValue;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        var v = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == mValue) return;
        mValue = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);

    void SetFromPointer(Vector2 world)
    {
        var rect = Node.LocalRect;
        if (rect.Width <= 0) return;
        var local = Vector2.Transform(world, Node.WorldToLocal);
        var t = Math.Clamp((local.X - rect.X) / rect.Width, 0f, 1f);
        Value = MinValue + (MaxValue - MinValue) * t;
    }
}

/// <summary>An editable text with a caret. Typing is the platform's business; code sets the text.</summary>
public class InputField : Component
{
    string mText = "";
    int mCaret;

    /// <summary>Raised with the new text whenever it changes.</summary>
    public event Action<string>? ValueChanged;

    public string Text
    {
        get => mText;
        set
        {
            value ??= "";
            if (value == mText) return;
            mText = value;
            mCaret = Math.Min(mCaret, mText.Length);
            ValueChanged?.Invoke(mText);
        }
    }

    /// <summary>The caret's place, 0 (before the text) to the text's length.</summary>
    public int CaretPosition
    {
        get => mCaret;
        set => mCaret = Math.Clamp(value, 0, mText.Length);
    }
}

/// <summary>A choice of one option by index.</summary>
public class Dropdown : Component
{
    int mValue;

    public List<string> Options = [];

    /// <summary>Raised with the new index whenever it changes.</summary>
    public event Action<int>? ValueChanged;

    public int Value
    {
        get => mValue;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == mValue) return;
            mValue = v;
            ValueChanged?.Invoke(v);
        }
    }
}
