using Spinara.Host;

/// <summary>
/// An invisible touch area: a graphic that draws nothing (fully transparent white) and takes every press
/// inside its rectangle, so whatever lies under it is not pressed.
/// </summary>
public sealed class UGraphic : Graphic
{
    public UGraphic()
    {
        Color = new Color(1, 1, 1, 0);
        RaycastTarget = true;
    }
}
