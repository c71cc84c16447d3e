using System.Numerics;
using Raylib_cs;

namespace Spinara.Desktop;

/// <summary>
/// The parts of the window a frame draws again, as a few separate rectangles (window pixels). Two changes far
/// apart, a title that pulses at the top and items that bob at the bottom, stay two small rectangles instead of
/// one that takes in everything between them: a software renderer pays for every pixel of every layer inside.
/// A box is merged into a rectangle when that costs less than another pass over the draw list would, or when
/// there is no room left (then into the one that grows least). Fixed storage: adding allocates nothing.
/// </summary>
public sealed class ChangedRegions
{
    /// <summary>At most this many rectangles; each is one pass over the frame's draw list.</summary>
    public const int kMax = 8;

    /// <summary>Pixels a merge may add before a separate pass is cheaper: every drawn pixel of the screens here
    /// is filled some twenty times over, and a pass walks thousands of commands.</summary>
    public const float kPassPixels = 1024;

    readonly Vector2[] mMin = new Vector2[kMax];
    readonly Vector2[] mMax = new Vector2[kMax];
    readonly Rectangle[] mRects = new Rectangle[kMax];
    Vector2 mLimitMin, mLimitMax;

    public int Count { get; private set; }

    /// <summary>The rectangles, in pixels rounded outwards to whole ones.</summary>
    public ReadOnlySpan<Rectangle> Rects
    {
        get
        {
            for (var i = 0; i < Count; i++)
            {
                var x0 = MathF.Floor(mMin[i].X);
                var y0 = MathF.Floor(mMin[i].Y);
                mRects[i] = new Rectangle(x0, y0, MathF.Ceiling(mMax[i].X) - x0, MathF.Ceiling(mMax[i].Y) - y0);
            }
            return mRects.AsSpan(0, Count);
        }
    }

    /// <summary>Pixels covered, summed over the rectangles.</summary>
    public float Area
    {
        get
        {
            var sum = 0f;
            for (var i = 0; i < Count; i++) sum += AreaOf(mMin[i], mMax[i]);
            return sum;
        }
    }

    /// <summary>Empties the set; boxes added later are cut to <paramref name="limit"/> (the part of the window
    /// that is drawn at all).</summary>
    public void Clear(Rectangle limit)
    {
        Count = 0;
        mLimitMin = new Vector2(limit.X, limit.Y);
        mLimitMax = new Vector2(limit.X + limit.Width, limit.Y + limit.Height);
    }

    /// <summary>Adds the box from <paramref name="min"/> to <paramref name="max"/>; nothing if it misses the limit.</summary>
    public void Add(Vector2 min, Vector2 max)
    {
        min = Vector2.Max(min, mLimitMin);
        max = Vector2.Min(max, mLimitMax);
        if (min.X >= max.X || min.Y >= max.Y) return;
        // A merged rectangle may now be worth merging with another: take it out and add it again.
        while (true)
        {
            var best = -1;
            var bestGrowth = float.MaxValue;
            for (var i = 0; i < Count; i++)
            {
                var growth = AreaOf(Vector2.Min(min, mMin[i]), Vector2.Max(max, mMax[i])) - AreaOf(mMin[i], mMax[i]);
                if (growth < bestGrowth)
                {
                    bestGrowth = growth;
                    best = i;
                }
            }
            if (best >= 0 && (bestGrowth <= AreaOf(min, max) + kPassPixels || Count == kMax))
            {
                min = Vector2.Min(min, mMin[best]);
                max = Vector2.Max(max, mMax[best]);
                Count--;
                mMin[best] = mMin[Count];
                mMax[best] = mMax[Count];
                continue;
            }
            mMin[Count] = min;
            mMax[Count] = max;
            Count++;
            return;
        }
    }

    static float AreaOf(Vector2 min, Vector2 max) => Math.Max(0, max.X - min.X) * Math.Max(0, max.Y - min.Y);
}
