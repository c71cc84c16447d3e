using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// Draws a procedural sprite in its own design units: (0, 0) is the lower-left corner of the sprite's native
/// size, y up; the pen maps that onto the image's rectangle. Every colour is multiplied by the image tint.
/// A value type over the frame's draw list, so painting allocates nothing.
/// </summary>
public readonly struct ArtPen
{
    readonly DrawList mList;
    readonly Matrix3x2 mWorld;
    readonly Color mTint;

    ArtPen(DrawList pList, Matrix3x2 pWorld, Color pTint)
    {
        mList = pList;
        mWorld = pWorld;
        mTint = pTint;
    }

    /// <summary>A pen for the sprite's rectangle, its native size mapped onto it.</summary>
    public static ArtPen For(in SpritePaintArgs pArgs, Vector2 pNative)
    {
        var r = pArgs.Rect;
        var sx = pNative.X > 0 ? r.Width / pNative.X : 1;
        var sy = pNative.Y > 0 ? r.Height / pNative.Y : 1;
        var m = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateTranslation(r.X, r.Y) * pArgs.World;
        return new ArtPen(pArgs.List, m, pArgs.Tint);
    }

    public DrawList List => mList;
    public Color Tint => mTint;

    /// <summary>A pen whose origin is at <paramref name="pAt"/>, scaled and turned (degrees, counter-clockwise).</summary>
    public ArtPen Sub(Vector2 pAt, float pScale = 1, float pDegrees = 0)
    {
        var m = Matrix3x2.CreateScale(pScale);
        if (pDegrees != 0) m *= Matrix3x2.CreateRotation(pDegrees * (MathF.PI / 180f));
        m *= Matrix3x2.CreateTranslation(pAt);
        return new ArtPen(mList, m * mWorld, mTint);
    }

    /// <summary>The same pen with the tint's colour dropped (its opacity kept): for parts that must not take
    /// the screen's colour.</summary>
    public ArtPen Untinted() => new(mList, mWorld, new Color(1, 1, 1, mTint.A));

    /// <summary>The same pen with another tint (multiplied by this one).</summary>
    public ArtPen Tinted(Color pTint) => new(mList, mWorld, T(pTint));

    Color T(Color c) => new(c.R * mTint.R, c.G * mTint.G, c.B * mTint.B, c.A * mTint.A);

    public void Rect(float x, float y, float w, float h, Color c, float radius = 0)
    {
        if (w <= 0 || h <= 0) return;
        mList.AddRect(mWorld, new RectF(x, y, w, h), T(c), Math.Min(radius, Math.Min(w, h) / 2), 10);
    }

    /// <summary>An outline drawn inside the rectangle's edge.</summary>
    public void Frame(float x, float y, float w, float h, float width, Color c, float radius = 0)
    {
        if (w <= 0 || h <= 0) return;
        ref var cmd = ref mList.Add(DrawKind.Rect, mWorld, new RectF(x, y, w, h), default);
        cmd.Fill = false;
        cmd.CornerRadius = Math.Min(radius, Math.Min(w, h) / 2);
        cmd.Segments = 10;
        cmd.OutlineWidth = width;
        cmd.OutlineColor = T(c);
    }

    public void Circle(Vector2 c, float r, Color col, int segments = 40) =>
        mList.AddSector(mWorld, c, r, 0, 0, 360, T(col), segments);

    public void Ring(Vector2 c, float r0, float r1, Color col, float a0 = 0, float a1 = 360, int segments = 48) =>
        mList.AddSector(mWorld, c, r1, r0, a0, a1, T(col), segments);

    public void Pie(Vector2 c, float r, float a0, float a1, Color col, int segments = 24) =>
        mList.AddSector(mWorld, c, r, 0, a0, a1, T(col), segments);

    /// <summary>An ellipse, turned by <paramref name="pDegrees"/>.</summary>
    public void Ellipse(Vector2 c, float rx, float ry, Color col, float pDegrees = 0, int segments = 40)
    {
        if (rx <= 0 || ry <= 0) return;
        var m = Matrix3x2.CreateScale(1, ry / rx);
        if (pDegrees != 0) m *= Matrix3x2.CreateRotation(pDegrees * (MathF.PI / 180f));
        m *= Matrix3x2.CreateTranslation(c);
        mList.AddSector(m * mWorld, Vector2.Zero, rx, 0, 0, 360, T(col), segments);
    }

    public void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        var t = T(col);
        mList.AddQuad(mWorld, a, b, c, c, t, t, t, t);
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        var t = T(col);
        mList.AddQuad(mWorld, a, b, c, d, t, t, t, t);
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd) =>
        mList.AddQuad(mWorld, a, b, c, d, T(ca), T(cb), T(cc), T(cd));

    /// <summary>A rectangle shaded from <paramref name="pBottom"/> to <paramref name="pTop"/>.</summary>
    public void VGradient(float x, float y, float w, float h, Color pBottom, Color pTop) =>
        Quad(new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), pBottom, pBottom, pTop, pTop);

    public void HGradient(float x, float y, float w, float h, Color pLeft, Color pRight) =>
        Quad(new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), pLeft, pRight, pRight, pLeft);

    /// <summary>A straight stroke of the given width with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color col, bool round = true)
    {
        var d = b - a;
        var len = d.Length();
        if (len <= 0) return;
        var n = new Vector2(-d.Y, d.X) / len * (width / 2);
        Quad(a + n, b + n, b - n, a - n, col);
        if (!round) return;
        Circle(a, width / 2, col, 16);
        Circle(b, width / 2, col, 16);
    }

    /// <summary>A quadratic curve stroke through <paramref name="pControl"/>'s pull.</summary>
    public void Curve(Vector2 a, Vector2 pControl, Vector2 b, float width, Color col, int steps = 10)
    {
        var prev = a;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1 - t;
            var p = u * u * a + 2 * u * t * pControl + t * t * b;
            Line(prev, p, width, col, true);
            prev = p;
        }
    }

    /// <summary>A convex polygon, as a fan from its first corner.</summary>
    public void Poly(ReadOnlySpan<Vector2> pts, Color col)
    {
        var t = T(col);
        for (var i = 1; i + 1 < pts.Length; i += 2)
        {
            var d = i + 2 < pts.Length ? pts[i + 2] : pts[i + 1];
            mList.AddQuad(mWorld, pts[0], pts[i], pts[i + 1], d, t, t, t, t);
        }
    }

    /// <summary>A soft round glow: concentric discs fading outwards.</summary>
    public void Glow(Vector2 c, float r, Color col, int steps = 6)
    {
        for (var i = 0; i < steps; i++)
        {
            var f = 1 - i / (float)steps;
            Circle(c, r * f, col.WithAlpha(col.A / steps), 40);
        }
    }

    /// <summary>A four-pointed twinkle.</summary>
    public void Sparkle(Vector2 c, float r, Color col)
    {
        var w = r * 0.22f;
        Quad(c + new Vector2(0, r), c + new Vector2(w, 0), c + new Vector2(0, -r), c + new Vector2(-w, 0), col);
        Quad(c + new Vector2(r, 0), c + new Vector2(0, -w), c + new Vector2(-r, 0), c + new Vector2(0, w), col);
        Circle(c, w * 1.1f, Color.White.WithAlpha(col.A), 12);
    }

    /// <summary>A star with <paramref name="pPoints"/> points.</summary>
    public void Star(Vector2 c, float r, float pInner, int pPoints, Color col, float pDegrees = 90)
    {
        for (var i = 0; i < pPoints; i++)
        {
            var a0 = (pDegrees + i * 360f / pPoints) * (MathF.PI / 180f);
            var a1 = a0 + MathF.PI / pPoints;
            var a2 = a0 - MathF.PI / pPoints;
            Quad(c, c + Dir(a2) * pInner, c + Dir(a0) * r, c + Dir(a1) * pInner, col);
        }
    }

    public static Vector2 Dir(float pRadians) => new(MathF.Cos(pRadians), MathF.Sin(pRadians));

    public void PushClip(float x, float y, float w, float h) =>
        mList.Add(DrawKind.PushClip, mWorld, new RectF(x, y, w, h), Color.White);

    public void PopClip() => mList.Add(DrawKind.PopClip, mWorld, default, Color.White);

    /// <summary>One line of text centred on <paramref name="pCentre"/> (the capitals' middle).</summary>
    public void Text(ArtText pText, Vector2 pCentre, Color col, float pOutline = 0, Color pOutlineColor = default)
    {
        var size = pText.Size;
        var w = pText.Width;
        // The glyph box is size tall and capitals sit slightly below its middle.
        var box = new RectF(pCentre.X - w / 2, pCentre.Y - size * 0.6f + size * kCapShift, w, size * 1.2f);
        ref var c = ref mList.Add(DrawKind.Text, mWorld, box, T(col));
        c.Text = pText.Text;
        c.FontSize = size;
        if (pOutline > 0)
        {
            c.OutlineWidth = pOutline;
            c.OutlineColor = T(pOutlineColor);
        }
    }

    const float kCapShift = 0.06f;

    /// <summary>
    /// Bold title lettering: a drop shadow, a thick dark outline (optionally inside a second, outer one), a lower
    /// fill and a lighter upper half.
    /// </summary>
    public void Title(ArtText pText, Vector2 pCentre, Color pLower, Color pUpper, Color pOutline, float pOutlineWidth,
        Color pOuter = default, float pOuterWidth = 0)
    {
        var widest = Math.Max(pOutlineWidth, pOuterWidth);
        var shadow = new Color(0, 0, 0, 0.45f);
        var sd = new Vector2(widest * 0.3f, -widest * 0.8f - pText.Size * 0.03f);
        Ring(pText, pCentre + sd, widest, shadow);
        if (pOuterWidth > 0) Ring(pText, pCentre, pOuterWidth, pOuter);
        Ring(pText, pCentre, pOutlineWidth, pOutline);
        Text(pText, pCentre, pLower);
        var size = pText.Size;
        var w = pText.Width + size;
        PushClip(pCentre.X - w / 2, pCentre.Y - size * 0.02f, w, size);
        Text(pText, pCentre, pUpper);
        PopClip();
    }

    void Ring(ArtText pText, Vector2 pCentre, float pRadius, Color pColor)
    {
        var dirs = pRadius > 4 ? 16 : 8;
        for (var i = 0; i < dirs; i++) Text(pText, pCentre + Dir(i * MathF.Tau / dirs) * pRadius, pColor);
    }
}
