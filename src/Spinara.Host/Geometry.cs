/*
 * Holds immutable value types for rectangles and colours; a rectangle stores its minimum corner
 * and size and computes its other edges on each read, while colours parsed from hex text go
 * through the byte conversion to floats.
 */
using System.Numerics;

namespace Spinara.Host;

/// <summary>An axis-aligned rectangle, y up. Contains is half-open: [xMin, xMax) × [yMin, yMax).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    /// <summary>
    /// Expects min at or below max on both axes; swapped corners give a negative size, and Contains
    /// then matches no point.
    /// </summary>
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>An RGBA colour with float channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromRgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the hash is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // Set first, so each failing return leaves the caller with opaque white.
        color = White;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        Span<byte> b = stackalloc byte[4];
        // Six digits fill only three bytes, so alpha must already be opaque.
        b[3] = 255;
        for (var i = 0; i < text.Length / 2; i++)
        {
            // Digit pair i becomes channel i: "#FF8000" gives 255, 128, 0, and so about (1, 0.502,
            // 0, 1).
            if (!byte.TryParse(text.Slice(i * 2, 2), System.Globalization.NumberStyles.HexNumber,
                    System.Globalization.CultureInfo.InvariantCulture, out b[i])) return false;
        }
        color = FromRgb(b[0], b[1], b[2], b[3]);
        return true;
    }

    public Color WithAlpha(float a) => this with { A = a };
}
