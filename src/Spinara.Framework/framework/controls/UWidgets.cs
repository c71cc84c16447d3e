using Spinara.Host;

namespace Velbo;

/// <summary>A picture element of the framework's own type, so scene code can tell framework widgets apart.</summary>
public class UImage : ImageView
{
}

/// <summary>A text element of the framework's own type.</summary>
public class UText : TextView
{
}

/// <summary>A picture element that shows a whole texture (a downloaded or rendered one) rather than a named
/// sprite.</summary>
public class URawImage : ImageView
{
    ITexture? mTexture;

    public ITexture? texture
    {
        get => mTexture;
        set
        {
            if (ReferenceEquals(value, mTexture)) return;
            mTexture = value;
            Sprite = value == null ? null : Sprite.FromTexture("[RawImage]", value);
        }
    }
}

public class USlider : Slider
{
}

public class UInputField : InputField
{
}

/// <summary>A text input that puts the caret after the text whenever the pointer is released on it.</summary>
public class UInputField2 : UInputField, IPointerUp
{
    public void OnPointerUp(PointerEvent e) => CaretPosition = Text.Length;
}
