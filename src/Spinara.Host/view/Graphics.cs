using System.Numerics;

namespace Spinara.Host;

/// <summary>
/// Something drawn in the node's rectangle. Only graphics take pointer hits, and only with
/// <see cref="RaycastTarget"/> on; opacity does not matter, so a transparent catcher still blocks.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget;
}

/// <summary>A filled rectangle, optionally with rounded corners and an outline drawn inside its edge.</summary>
public sealed class RectShape : Graphic
{
    public bool Fill = true;
    public float CornerRadius;
    public int Segments = 8;
    public float OutlineWidth;
    public Color OutlineColor = Color.Black;
}

/// <summary>
/// A circle sector, or a ring part when <see cref="InnerRadius"/> is above 0, centred on the node's rectangle.
/// Angles are degrees counter-clockwise from the +x axis; a full circle is 0 to 360.
/// </summary>
public sealed class SectorShape : Graphic
{
    public float Radius = 50;
    public float InnerRadius;
    public float StartDeg;
    public float EndDeg = 360;
    public int Segments = 32;
}

public enum FillKind { None, Horizontal, Vertical, Radial }

/// <summary>A sprite stretched over the node's rectangle, tinted by <see cref="Graphic.Color"/>.</summary>
public class ImageView : Graphic
{
    public Sprite? Sprite;
    /// <summary>Partial fill: horizontal from the left, vertical from the bottom, radial clockwise from the top.</summary>
    public FillKind Fill;
    float mFillAmount = 1f;

    public float FillAmount
    {
        get => mFillAmount;
        set => mFillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Looks the sprite up in the host's registry; an unknown name shows a placeholder.</summary>
    public void SetSprite(string atlas, string name) => Sprite = Host.Sprites.Get(atlas, name);

    /// <summary>Resizes the node so that its rectangle has the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var n = Node;
        var parentSize = n.Parent?.Size ?? Vector2.Zero;
        n.SizeDelta = Sprite.NativeSize - parentSize * (n.AnchorMax - n.AnchorMin);
    }
}

/// <summary>Clips the drawing and the pointer hits of the node's descendants to the node's rectangle.</summary>
public sealed class ClipRect : Component
{
}

/// <summary>
/// Places the active children in a grid of equal cells, left to right and top to bottom, starting at the
/// top-left corner of the node. <see cref="ConstraintCount"/> is the number of columns (0: as many as fit).
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public int ConstraintCount;

    /// <summary>Lays the children out now; also done every late step.</summary>
    public void Apply()
    {
        var node = Node;
        var rect = node.LocalRect;
        var columns = ConstraintCount;
        if (columns <= 0)
        {
            var step = CellSize.X + Spacing.X;
            columns = step <= 0 ? 1 : Math.Max(1, (int)((rect.Width + Spacing.X) / step));
        }
        var index = 0;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.ActiveSelf) continue;
            var col = index % columns;
            var row = index / columns;
            index++;
            child.SetAnchor(new Vector2(0, 1));
            child.SizeDelta = CellSize;
            var pivot = child.Pivot;
            // Anchored to the top-left corner, y up: rows go down.
            child.AnchoredPosition = new Vector2(
                col * (CellSize.X + Spacing.X) + pivot.X * CellSize.X,
                -row * (CellSize.Y + Spacing.Y) - (1 - pivot.Y) * CellSize.Y);
        }
    }

    protected internal override void OnEnable() => Apply();
    protected internal override void OnLate() => Apply();
}
