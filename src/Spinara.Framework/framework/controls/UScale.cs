using System.Numerics;
using Spinara.Host;

namespace Velbo;

/// <summary>Shrinks its node to 0.95 while pressed, as a press feedback.</summary>
public sealed class UScale : Component, IPointerDown, IPointerUp
{
    public const float kPressScale = 0.95f;

    public void OnPointerDown(PointerEvent e) => Node.LocalScale = new Vector2(kPressScale);
    public void OnPointerUp(PointerEvent e) => Node.LocalScale = Vector2.One;
}
