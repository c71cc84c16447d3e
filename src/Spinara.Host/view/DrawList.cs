using System.Numerics;

namespace Spinara.Host;

/// <summary>Kinds of drawing step. <see cref="Quad"/> (a four-cornered shape with a colour per corner) serves the
/// drawn art: triangles, convex polygons, thick lines and gradients.</summary>
public enum DrawKind : byte { Rect, Sector, Image, Text, PushClip, PopClip, Quad }

/// <summary>
/// One flat drawing step. Geometry is in the node's own space (y up, origin at the pivot) and
/// <see cref="World"/> takes it to design space. Colours already carry the group opacity.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Matrix3x2 World;
    /// <summary>Rect: the rectangle; Sector: its centre is the centre of this; Image: the destination;
    /// Text: the run's box; PushClip: the clip rectangle.</summary>
    public RectF Rect;
    public Color Color;
    public Node? Node;

    // Rect
    public bool Fill;
    public float CornerRadius;
    public float OutlineWidth;
    public Color OutlineColor;
    public int Segments;

    // Sector
    public float Radius, InnerRadius, StartDeg, EndDeg;

    // Image
    public Sprite? Sprite;
    /// <summary>The sprite's texture and region when the command was made: a sprite can be given another later,
    /// and a list kept from an earlier frame must still tell what it drew.</summary>
    public ITexture? SpriteTexture;
    public RectF SpriteSource;
    public FillKind FillKind;
    public float FillAmount;

    // Text (OutlineWidth and OutlineColor are shared with Rect)
    public string? Text;
    public float FontSize;

    // Quad: corners in order around the shape (either turn), each with its own colour (P0 takes Color).
    // A triangle repeats its last corner.
    public Vector2 P0, P1, P2, P3;
    public Color Color1, Color2, Color3;

    public override readonly string ToString() => Kind switch
    {
        DrawKind.Text => $"Text '{Text}' {FontSize} {Color}",
        DrawKind.Image => $"Image {Sprite?.Name} {Color}",
        _ => $"{Kind} {Node?.Path} {Color}",
    };
}

/// <summary>A reusable buffer of draw commands: cleared and refilled every frame without allocating.</summary>
public sealed class DrawList
{
    DrawCommand[] mItems = new DrawCommand[256];

    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Commands => mItems.AsSpan(0, Count);
    public ref readonly DrawCommand this[int index] => ref mItems[index];

    /// <summary>
    /// True when <paramref name="other"/> holds the same commands as this list, so drawing it would put the same
    /// pixels on screen. Nodes are not compared (they only say where a command came from); sprites and texts are
    /// compared by what they draw.
    /// </summary>
    public bool SameAs(DrawList other)
    {
        if (other.Count != Count) return false;
        var a = Commands;
        var b = other.Commands;
        for (var i = 0; i < a.Length; i++)
            if (!Same(a[i], b[i])) return false;
        return true;
    }

    /// <summary>True when the two commands draw the same pixels (see <see cref="SameAs"/>).</summary>
    public static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.World == b.World && a.Rect == b.Rect && a.Color == b.Color &&
        a.Fill == b.Fill && a.CornerRadius == b.CornerRadius && a.OutlineWidth == b.OutlineWidth &&
        a.OutlineColor == b.OutlineColor && a.Segments == b.Segments &&
        a.Radius == b.Radius && a.InnerRadius == b.InnerRadius && a.StartDeg == b.StartDeg && a.EndDeg == b.EndDeg &&
        ReferenceEquals(a.Sprite, b.Sprite) && ReferenceEquals(a.SpriteTexture, b.SpriteTexture) &&
        a.SpriteSource == b.SpriteSource && a.FillKind == b.FillKind && a.FillAmount == b.FillAmount &&
        string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize == b.FontSize &&
        a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 &&
        a.Color1 == b.Color1 && a.Color2 == b.Color2 && a.Color3 == b.Color3;

    /// <summary>
    /// Where drawing can start: the first of the last run of opaque, axis-aligned rectangles (a backdrop, maybe
    /// in bands, one right after another) that together paint the whole design canvas, outside any clip that cuts
    /// into it. Nothing before such a run can show through, and a software renderer pays for every pixel of the
    /// screens stacked under the top one. -1 when nothing paints the whole canvas (the background shows).
    /// </summary>
    public int FirstVisible() =>
        FirstVisible(new RectF(-DesignCanvas.Width / 2, -DesignCanvas.Height / 2, DesignCanvas.Width, DesignCanvas.Height));

    /// <summary>
    /// As <see cref="FirstVisible()"/> for a part of the canvas (design space): where drawing that part can start,
    /// the first of the last run of opaque rectangles that paint all of <paramref name="area"/> (a panel's solid
    /// body under the part of it that moves). -1 when nothing does.
    /// </summary>
    public int FirstVisible(RectF area)
    {
        var commands = Commands;
        Span<bool> cuts = stackalloc bool[64];
        var depth = 0;
        var cutting = 0; // open clips that cut into the area
        var first = -1;
        var runStart = -1;
        float bottom = 0, top = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind == DrawKind.PushClip)
            {
                var (min, max) = Bounds(c.World, c.Rect);
                var cut = min.X > area.XMin || min.Y > area.YMin || max.X < area.XMax || max.Y < area.YMax;
                if (depth < cuts.Length) cuts[depth] = cut;
                depth++;
                if (cut) cutting++;
                continue;
            }
            if (c.Kind == DrawKind.PopClip)
            {
                if (depth > 0 && --depth < cuts.Length && cuts[depth]) cutting--;
                continue;
            }
            if (cutting > 0 || !OpaqueBand(c, area, out var y0, out var y1))
            {
                runStart = -1;
                continue;
            }
            // Bands that meet (to a hundredth of a pixel) or overlap join the run. Once a run covers the area,
            // the next band starts another (everything before it is hidden already), as does one that covers the
            // area by itself.
            if (runStart < 0 || y0 > top + 0.01f || y1 < bottom - 0.01f || bottom <= area.YMin && top >= area.YMax ||
                y0 <= area.YMin && y1 >= area.YMax)
            {
                runStart = i;
                bottom = y0;
                top = y1;
            }
            else
            {
                bottom = Math.Min(bottom, y0);
                top = Math.Max(top, y1);
            }
            if (bottom <= area.YMin && top >= area.YMax) first = runStart;
        }
        return first;
    }

    /// <summary>True for an opaque, axis-aligned filled shape whose solid part spans the width of
    /// <paramref name="area"/>; the rows of that part in design space. A rounded rectangle is solid between its
    /// corners: over its whole height where the area keeps clear of the corners' columns, else between them.</summary>
    static bool OpaqueBand(in DrawCommand c, RectF area, out float y0, out float y1)
    {
        y0 = y1 = 0;
        if (c.World.M12 != 0 || c.World.M21 != 0) return false;
        RectF r;
        var radius = 0f;
        switch (c.Kind)
        {
            case DrawKind.Rect:
                if (!c.Fill || c.Color.A < 1) return false;
                r = c.Rect;
                radius = Math.Min(c.CornerRadius, Math.Min(r.Width, r.Height) / 2);
                break;
            case DrawKind.Quad:
                if (c.Color.A < 1 || c.Color1.A < 1 || c.Color2.A < 1 || c.Color3.A < 1 || !FillsBounds(c)) return false;
                r = c.Rect;
                break;
            default:
                return false;
        }
        if (r.Width <= 0 || r.Height <= 0) return false;
        var (min, max) = Bounds(c.World, r);
        if (radius > 0)
        {
            // The corners' size on screen: the node's scale along each axis.
            var rx = radius * MathF.Abs(c.World.M11);
            var ry = radius * MathF.Abs(c.World.M22);
            if (Covers(min, max, rx, ry, area) || min.X + rx <= area.XMin && max.X - rx >= area.XMax)
            {
                y0 = min.Y;
                y1 = max.Y;
                return true;
            }
            min.Y += ry;
            max.Y -= ry;
        }
        if (min.X > area.XMin || max.X < area.XMax || min.Y >= max.Y) return false;
        y0 = min.Y;
        y1 = max.Y;
        return true;
    }

    /// <summary>True when the rectangle from <paramref name="min"/> to <paramref name="max"/> with corners
    /// rounded by <paramref name="rx"/> × <paramref name="ry"/> covers all of <paramref name="area"/>: each
    /// corner of the area that reaches into a rounded corner stays inside its arc. The arc is drawn as a polygon
    /// inside the circle, so it is taken a little smaller (a quarter of at least two segments).</summary>
    static bool Covers(Vector2 min, Vector2 max, float rx, float ry, RectF area)
    {
        if (min.X > area.XMin || min.Y > area.YMin || max.X < area.XMax || max.Y < area.YMax) return false;
        return InArc(area.XMin - (min.X + rx), area.YMin - (min.Y + ry), -1, -1, rx, ry) &&
            InArc(area.XMax - (max.X - rx), area.YMin - (min.Y + ry), 1, -1, rx, ry) &&
            InArc(area.XMin - (min.X + rx), area.YMax - (max.Y - ry), -1, 1, rx, ry) &&
            InArc(area.XMax - (max.X - rx), area.YMax - (max.Y - ry), 1, 1, rx, ry);
    }

    /// <summary>True unless the point (<paramref name="dx"/>, <paramref name="dy"/> from the arc's centre) lies
    /// in the corner square on the sides <paramref name="sx"/>, <paramref name="sy"/> and outside the arc.</summary>
    static bool InArc(float dx, float dy, int sx, int sy, float rx, float ry)
    {
        // Not past the centre on both axes: the straight edges cover it.
        if (dx * sx <= 0 || dy * sy <= 0) return true;
        const float kInner = 0.92f; // cos 22.5°: a polygon of two or more segments a quarter stays outside this
        var u = dx / rx;
        var v = dy / ry;
        return u * u + v * v <= kInner * kInner;
    }

    /// <summary>True when the quad's triangles P0 P1 P2 and P0 P2 P3 fill its bounding rectangle exactly.</summary>
    static bool FillsBounds(in DrawCommand c)
    {
        var r = c.Rect;
        return OnCorner(c.P0, r) && OnCorner(c.P1, r) && OnCorner(c.P2, r) && OnCorner(c.P3, r) &&
            c.P0.X != c.P2.X && c.P0.Y != c.P2.Y && c.P1.X != c.P3.X && c.P1.Y != c.P3.Y;
    }

    static bool OnCorner(Vector2 p, RectF r) => (p.X == r.XMin || p.X == r.XMax) && (p.Y == r.YMin || p.Y == r.YMax);

    static (Vector2 Min, Vector2 Max) Bounds(in Matrix3x2 m, RectF r)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var e = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e)));
    }

    public void Clear()
    {
        // References to nodes, sprites and texts are dropped so the list does not keep them alive.
        Array.Clear(mItems, 0, Count);
        Count = 0;
    }

    public ref DrawCommand Add(DrawKind kind, in Matrix3x2 world, RectF rect, Color color, Node? node = null)
    {
        if (Count == mItems.Length) Array.Resize(ref mItems, mItems.Length * 2);
        ref var c = ref mItems[Count++];
        c = default;
        c.Kind = kind;
        c.World = world;
        c.Rect = rect;
        c.Color = color;
        c.Node = node;
        return ref c;
    }

    // Helpers for procedural sprites.
    public void AddRect(in Matrix3x2 world, RectF rect, Color color, float cornerRadius = 0, int segments = 8)
    {
        ref var c = ref Add(DrawKind.Rect, world, rect, color);
        c.Fill = true;
        c.CornerRadius = cornerRadius;
        c.Segments = segments;
    }

    public void AddSector(in Matrix3x2 world, Vector2 centre, float radius, float innerRadius, float startDeg,
        float endDeg, Color color, int segments = 32)
    {
        ref var c = ref Add(DrawKind.Sector, world, new RectF(centre.X, centre.Y, 0, 0), color);
        c.Radius = radius;
        c.InnerRadius = innerRadius;
        c.StartDeg = startDeg;
        c.EndDeg = endDeg;
        c.Segments = segments;
    }

    /// <summary>A quad with a colour per corner; the shape is filled as the triangles P0 P1 P2 and P0 P2 P3.</summary>
    public void AddQuad(in Matrix3x2 world, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color c0, Color c1, Color c2,
        Color c3)
    {
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        ref var c = ref Add(DrawKind.Quad, world, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), c0);
        c.P0 = p0;
        c.P1 = p1;
        c.P2 = p2;
        c.P3 = p3;
        c.Color1 = c1;
        c.Color2 = c2;
        c.Color3 = c3;
    }

    /// <summary>Text with its box's lower-left corner at <paramref name="box"/>'s position.</summary>
    public void AddText(in Matrix3x2 world, RectF box, string text, float fontSize, Color color)
    {
        ref var c = ref Add(DrawKind.Text, world, box, color);
        c.Text = text;
        c.FontSize = fontSize;
    }
}

/// <summary>Placement of a node against its parent, computed top-down without walking up the tree.</summary>
internal static class NodeMath
{
    internal static Matrix3x2 Local(Node n, Vector2 parentSize, Vector2 parentPivot, bool hasParent, out Vector2 size)
    {
        var amin = n.AnchorMin;
        var amax = n.AnchorMax;
        var pivot = n.Pivot;
        size = parentSize * (amax - amin) + n.SizeDelta;
        var position = n.AnchoredPosition;
        if (hasParent)
        {
            var anchor = amin + (amax - amin) * pivot;
            position += -parentPivot * parentSize + parentSize * anchor;
        }
        var m = Matrix3x2.CreateScale(n.LocalScale);
        var rot = n.LocalRotation;
        if (rot != 0) m *= Matrix3x2.CreateRotation(rot * (MathF.PI / 180f));
        m.M31 += position.X;
        m.M32 += position.Y;
        return m;
    }

    internal static RectF Rect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
}

/// <summary>
/// Walks the tree in draw order (a node, then its children first to last) and emits the draw commands of
/// every active graphic. Inactive subtrees and fully transparent ones are skipped.
/// </summary>
public sealed class DrawListBuilder(ITextMetrics metrics)
{
    public ITextMetrics Metrics { get; set; } = metrics;

    public void Build(Node root, DrawList into)
    {
        into.Clear();
        if (!root.ActiveInHierarchy) return;
        Visit(root, Matrix3x2.Identity, Vector2.Zero, Vector2.Zero, root.Parent != null, root.Parent?.GroupAlpha ?? 1f, into);
    }

    void Visit(Node node, in Matrix3x2 parentWorld, Vector2 parentSize, Vector2 parentPivot, bool hasParent,
        float parentAlpha, DrawList into)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var alpha = parentAlpha * node.Alpha;
        if (alpha <= 0) return;
        if (!hasParent && node.Parent != null)
        {
            // The walk starts below the root: take the real placement from the tree once.
            parentSize = node.Parent.Size;
            parentPivot = node.Parent.Pivot;
            hasParent = true;
        }
        var world = NodeMath.Local(node, parentSize, parentPivot, hasParent, out var size);
        if (hasParent) world *= parentWorld;
        var pivot = node.Pivot;
        var rect = NodeMath.Rect(size, pivot);

        var comps = node.Components;
        var clips = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is ClipRect)
            {
                if (comp.Enabled && !comp.IsDestroyed) clips = true;
                continue;
            }
            if (comp is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
            var color = g.Color.WithAlpha(g.Color.A * alpha);
            switch (g)
            {
                case RectShape r: EmitRect(r, world, rect, color, node, alpha, into); break;
                case SectorShape s: EmitSector(s, world, rect, color, node, into); break;
                case ImageView img: EmitImage(img, world, rect, color, node, into); break;
                case TextView t: EmitText(t, world, rect, color, node, alpha, into); break;
            }
        }

        if (clips) into.Add(DrawKind.PushClip, world, rect, Color.White, node);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], world, size, pivot, true, alpha, into);
        if (clips) into.Add(DrawKind.PopClip, world, rect, Color.White, node);
    }

    static void EmitRect(RectShape r, in Matrix3x2 world, RectF rect, Color color, Node node, float alpha, DrawList into)
    {
        if (!r.Fill && r.OutlineWidth <= 0) return;
        ref var c = ref into.Add(DrawKind.Rect, world, rect, color, node);
        c.Fill = r.Fill;
        c.CornerRadius = Math.Max(0, r.CornerRadius);
        c.Segments = r.Segments;
        c.OutlineWidth = r.OutlineWidth;
        c.OutlineColor = r.OutlineColor.WithAlpha(r.OutlineColor.A * alpha);
    }

    static void EmitSector(SectorShape s, in Matrix3x2 world, RectF rect, Color color, Node node, DrawList into)
    {
        if (s.Radius <= 0 || s.EndDeg == s.StartDeg) return;
        ref var c = ref into.Add(DrawKind.Sector, world, new RectF(rect.Center.X, rect.Center.Y, 0, 0), color, node);
        c.Radius = s.Radius;
        c.InnerRadius = Math.Clamp(s.InnerRadius, 0, s.Radius);
        c.StartDeg = s.StartDeg;
        c.EndDeg = s.EndDeg;
        c.Segments = s.Segments;
    }

    void EmitImage(ImageView img, in Matrix3x2 world, RectF rect, Color color, Node node, DrawList into)
    {
        var sprite = img.Sprite;
        if (sprite == null) return;
        if (img.Fill != FillKind.None && img.FillAmount <= 0) return;
        if (sprite.Painter != null)
        {
            sprite.Painter(new SpritePaintArgs(into, world, rect, color, node));
            return;
        }
        ref var c = ref into.Add(DrawKind.Image, world, rect, color, node);
        c.Sprite = sprite;
        c.SpriteTexture = sprite.Texture;
        c.SpriteSource = sprite.Source;
        c.FillKind = img.Fill;
        c.FillAmount = img.FillAmount;
        if (sprite.Texture == null && sprite.PlaceholderLabel is { Length: > 0 } label)
        {
            // A placeholder shows its name so a missing picture is easy to spot.
            var size = Math.Clamp(Math.Min(rect.Width, rect.Height) * 0.2f, 10, 28);
            var box = Metrics.Measure(label, size);
            var centre = rect.Center;
            into.AddText(world, new RectF(centre.X - box.X / 2, centre.Y - box.Y / 2, box.X, box.Y), label, size,
                Color.Black.WithAlpha(color.A));
        }
    }

    void EmitText(TextView t, in Matrix3x2 world, RectF rect, Color color, Node node, float alpha, DrawList into)
    {
        var layout = t.GetLayout(Metrics, rect.Width);
        var runs = t.RunsForDraw;
        if (runs.Count == 0) return;
        var lines = t.LinesForDraw;
        var total = layout.Size;
        var align = (int)t.Align;
        var vertical = align / 3; // 0 upper, 1 middle, 2 lower
        var horizontal = align % 3;
        var top = vertical switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total.Y / 2,
            _ => rect.YMin + total.Y,
        };
        var outline = t.Outline ? t.OutlineColor.WithAlpha(t.OutlineColor.A * alpha) : default;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var line = lines[run.Line];
            var lineX = horizontal switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - line.Width / 2,
                _ => rect.XMax - line.Width,
            };
            // Runs of different sizes share the line's bottom.
            var lineBottom = top - line.Top - line.Height;
            var box = new RectF(lineX + run.X, lineBottom, run.Box.X, run.Box.Y);
            var runColor = run.Color is { } rc ? rc.WithAlpha(rc.A * alpha) : color;
            ref var c = ref into.Add(DrawKind.Text, world, box, runColor, node);
            c.Text = run.Text;
            c.FontSize = run.Size;
            if (t.Outline)
            {
                c.OutlineWidth = t.OutlineWidth;
                c.OutlineColor = outline;
            }
        }
    }
}
