using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// One pass of a layered drawing: a shape is drawn three times, as a shifted soft shadow, as a grown dark outline
/// and as its own colours with details. Drawing every part's outline before any fill merges the outlines of
/// overlapping parts into one silhouette.
/// </summary>
public readonly struct ArtInk(Vector2 pOffset, float pGrow, Color? pOver)
{
    public Vector2 Offset { get; } = pOffset;
    public float Grow { get; } = pGrow;
    public Color? Over { get; } = pOver;
    /// <summary>Details (highlights, seeds, facets) are only drawn on the colour pass.</summary>
    public bool Detail => Over == null;

    public static ArtInk Shadow(float pGrow) => new(new Vector2(pGrow * 0.6f, -pGrow * 1.4f), pGrow, ArtPalette.kShadow);
    public static ArtInk Outline(float pGrow, Color pColor) => new(Vector2.Zero, pGrow, pColor);
    public static readonly ArtInk Fill = new(Vector2.Zero, 0, null);

    public Color C(Color c) => Over is { } o ? o.WithAlpha(o.A * c.A) : c;

    public void Circle(ArtPen p, Vector2 c, float r, Color col) => p.Circle(c + Offset, r + Grow, C(col));

    public void Ellipse(ArtPen p, Vector2 c, float rx, float ry, Color col, float deg = 0) =>
        p.Ellipse(c + Offset, rx + Grow, ry + Grow, C(col), deg);

    public void Rect(ArtPen p, float x, float y, float w, float h, Color col, float radius = 0) =>
        p.Rect(x + Offset.X - Grow, y + Offset.Y - Grow, w + 2 * Grow, h + 2 * Grow, C(col), radius + Grow);

    public void Line(ArtPen p, Vector2 a, Vector2 b, float width, Color col) =>
        p.Line(a + Offset, b + Offset, width + 2 * Grow, C(col));

    public void Curve(ArtPen p, Vector2 a, Vector2 ctl, Vector2 b, float width, Color col) =>
        p.Curve(a + Offset, ctl + Offset, b + Offset, width + 2 * Grow, C(col));

    public void Ring(ArtPen p, Vector2 c, float r0, float r1, float a0, float a1, Color col)
    {
        var extra = Grow > 0 ? Grow / Math.Max(1, r1) * (180f / MathF.PI) : 0;
        p.Ring(c + Offset, Math.Max(0, r0 - Grow), r1 + Grow, C(col), a0 - extra, a1 + extra);
    }

    /// <summary>A convex polygon, grown by moving each edge outwards (corners mitred, limited).</summary>
    public void Poly(ArtPen p, ReadOnlySpan<Vector2> pts, Color col)
    {
        Span<Vector2> q = stackalloc Vector2[pts.Length];
        Grown(pts, q, Grow);
        for (var i = 0; i < q.Length; i++) q[i] += Offset;
        p.Poly(q, C(col));
    }

    /// <summary>The polygon with its edges moved out by <paramref name="pBy"/>, whatever its turn.</summary>
    public static void Grown(ReadOnlySpan<Vector2> pts, Span<Vector2> into, float pBy)
    {
        var n = pts.Length;
        if (pBy == 0 || n < 3)
        {
            pts.CopyTo(into);
            return;
        }
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        var outward = area > 0 ? 1f : -1f;
        for (var i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var cur = pts[i];
            var next = pts[(i + 1) % n];
            var n0 = Normal(cur - prev) * outward;
            var n1 = Normal(next - cur) * outward;
            var bis = n0 + n1;
            var len = bis.Length();
            if (len < 1e-4f)
            {
                into[i] = cur + n0 * pBy;
                continue;
            }
            bis /= len;
            var cos = Vector2.Dot(bis, n1);
            var mitre = pBy / Math.Max(cos, 0.35f);
            into[i] = cur + bis * mitre;
        }
    }

    static Vector2 Normal(Vector2 d)
    {
        var len = d.Length();
        return len <= 0 ? Vector2.Zero : new Vector2(d.Y, -d.X) / len;
    }
}
