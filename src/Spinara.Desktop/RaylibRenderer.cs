using System.Numerics;
using Raylib_cs;
using Spinara.Host;
using Color = Spinara.Host.Color;
using RlColor = Raylib_cs.Color;

namespace Spinara.Desktop;

/// <summary>A texture loaded by the desktop back-end.</summary>
public sealed class RaylibTexture(Texture2D texture) : ITexture
{
    public Texture2D Texture { get; private set; } = texture;
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Frees the GPU texture once; later draws of it are skipped by raylib (id 0).</summary>
    public void Unload()
    {
        if (Texture.Id == 0) return;
        Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}

/// <summary>
/// Draws a draw list into the window. The 720 × 1280 design canvas is scaled to fit the window and centred
/// (black bars elsewhere). Each command is drawn in its node's space with y flipped downwards, under an rlgl
/// matrix that carries the node's rotation and scale, so rotated text and shapes come out right.
/// Drawing starts at the backdrop that hides the screens under the top one (<see cref="DrawList.FirstVisible()"/>),
/// and inside a part drawn again, at the solid shapes that paint all of that part; a command wholly outside the
/// current clip is not sent, and a clip is set only when something is drawn under it and it differs from the one
/// in force: each scissor change flushes raylib's batch.
/// </summary>
public sealed unsafe class RaylibRenderer(RaylibFonts fonts)
{
    const int kRadialSteps = 96;
    readonly Utf8Cache mUtf8 = new();
    readonly Rectangle[] mClips = new Rectangle[32];
    int mClipDepth;
    float mScale = 1;
    Vector2 mOffset;
    Matrix3x2 mDesignToScreen = Matrix3x2.Identity;
    static readonly Matrix3x2 sFlip = Matrix3x2.CreateScale(1, -1);
    (int X, int Y, int W, int H) mScissor;
    bool mScissorSet;
    uint mTexture;
    bool mBatchOpen;
    uint mShapesTexture;
    RenderCounts mCounts;

    /// <summary>What the last <see cref="Render"/> sent (<see cref="RenderCounts.Drawn"/> is the caller's).</summary>
    public RenderCounts Counts => mCounts;

    public Color Background { get; set; } = Color.Black;

    /// <summary>Scale and offset of the canvas in a window of the given size.</summary>
    public static (float Scale, Vector2 Offset) Fit(int width, int height)
    {
        var s = Math.Min(width / DesignCanvas.Width, height / DesignCanvas.Height);
        if (s <= 0) s = 1e-3f;
        return (s, new Vector2((width - DesignCanvas.Width * s) / 2, (height - DesignCanvas.Height * s) / 2));
    }

    /// <summary>A window point (pixels, y down) in design space (origin at the canvas centre, y up).</summary>
    public static Vector2 ScreenToDesign(Vector2 screen, int width, int height)
    {
        var (s, off) = Fit(width, height);
        return new Vector2((screen.X - off.X) / s - DesignCanvas.Width / 2, DesignCanvas.Height / 2 - (screen.Y - off.Y) / s);
    }

    /// <summary>Draws all of <paramref name="list"/>.</summary>
    public void Render(DrawList list, int width, int height)
    {
        SetWindow(width, height);
        mCounts = new RenderCounts { Commands = list.Count, Drawn = true };
        Pass(list, list.FirstVisible(), null);
        mUtf8.EndFrame();
    }

    /// <summary>Draws <paramref name="list"/> inside <paramref name="only"/> (window rectangles), one pass each;
    /// the rest of the target keeps what it has.</summary>
    public void Render(DrawList list, int width, int height, ReadOnlySpan<Rectangle> only)
    {
        SetWindow(width, height);
        mCounts = new RenderCounts { Commands = list.Count, Drawn = true };
        var first = list.FirstVisible();
        foreach (var r in only) Pass(list, first, r);
        mUtf8.EndFrame();
    }

    /// <summary>Draws <paramref name="list"/> from <paramref name="first"/> on, inside <paramref name="only"/>
    /// (all of the canvas when null).</summary>
    void Pass(DrawList list, int first, Rectangle? only)
    {
        if (only is { } o)
        {
            var x = (int)MathF.Floor(o.X);
            var y = (int)MathF.Floor(o.Y);
            Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(o.X + o.Width) - x, (int)MathF.Ceiling(o.Y + o.Height) - y);
        }
        Raylib.ClearBackground(RlColor.Black);
        mShapesTexture = Rlgl.GetTextureIdDefault();
        mTexture = 0;
        mBatchOpen = false;
        mScissorSet = false;
        mClipDepth = 0;
        mClips[0] = Canvas;
        var canvas = mClips[0];
        if (only is { } d)
        {
            var x0 = Math.Max(canvas.X, MathF.Floor(d.X));
            var y0 = Math.Max(canvas.Y, MathF.Floor(d.Y));
            var x1 = Math.Min(canvas.X + canvas.Width, MathF.Ceiling(d.X + d.Width));
            var y1 = Math.Min(canvas.Y + canvas.Height, MathF.Ceiling(d.Y + d.Height));
            mClips[0] = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        var commands = list.Commands;
        // Inside a part of the window, what lies under a panel's solid body there does not show either.
        if (only != null) first = Math.Max(first, list.FirstVisible(ToDesign(mClips[0])));
        if (first < 0)
        {
            Use(mShapesTexture, mClips[0].Width * mClips[0].Height);
            Raylib.DrawRectangleRec(mClips[0], ToRl(Background));
        }
        for (var i = Math.Max(0, first); i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.PushClip: PushClip(c); continue;
                case DrawKind.PopClip: PopClip(); continue;
            }
            if (!Visible(c, out var area)) continue;
            Use(TextureOf(c), area);
            var m = sFlip * c.World * mDesignToScreen;
            PushMatrix(m);
            switch (c.Kind)
            {
                case DrawKind.Rect: DrawRect(c); break;
                case DrawKind.Sector: DrawSector(c); break;
                case DrawKind.Image: DrawImage(c); break;
                case DrawKind.Text: DrawText(c); break;
                case DrawKind.Quad: DrawQuad(c); break;
            }
            Rlgl.PopMatrix();
        }
        Raylib.EndScissorMode();
    }

    /// <summary>A window rectangle in design space.</summary>
    RectF ToDesign(Rectangle r)
    {
        var x = (r.X - mOffset.X) / mScale - DesignCanvas.Width / 2;
        var y = DesignCanvas.Height / 2 - (r.Y + r.Height - mOffset.Y) / mScale;
        return new RectF(x, y, r.Width / mScale, r.Height / mScale);
    }

    /// <summary>The design canvas in the window.</summary>
    Rectangle Canvas => new(mOffset.X, mOffset.Y, DesignCanvas.Width * mScale, DesignCanvas.Height * mScale);

    /// <summary>The texture raylib binds for the command (shapes use its default one).</summary>
    uint TextureOf(in DrawCommand c) => c.Kind switch
    {
        DrawKind.Image => (c.Sprite?.Texture as RaylibTexture)?.Texture.Id ?? mShapesTexture,
        DrawKind.Text => fonts.Font.Texture.Id,
        _ => mShapesTexture,
    };

    /// <summary>Sets the clip in force if it changed and counts the batch and texture switches the draw makes.</summary>
    void Use(uint texture, float area)
    {
        var r = mClips[mClipDepth];
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var scissor = (x, y, (int)MathF.Ceiling(r.X + r.Width) - x, (int)MathF.Ceiling(r.Y + r.Height) - y);
        if (!mScissorSet || scissor != mScissor)
        {
            Raylib.BeginScissorMode(scissor.Item1, scissor.Item2, scissor.Item3, scissor.Item4);
            mScissor = scissor;
            mScissorSet = true;
            mBatchOpen = false;
        }
        if (!mBatchOpen)
        {
            mCounts.Batches++;
            mBatchOpen = true;
            mTexture = 0;
        }
        if (texture != mTexture)
        {
            mCounts.Textures++;
            mTexture = texture;
        }
        mCounts.Pixels += (long)area;
    }

    void SetWindow(int width, int height)
    {
        (mScale, mOffset) = Fit(width, height);
        mDesignToScreen = Matrix3x2.CreateScale(mScale, -mScale) *
            Matrix3x2.CreateTranslation(mOffset.X + DesignCanvas.Width / 2 * mScale, mOffset.Y + DesignCanvas.Height / 2 * mScale);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the window rectangles in which <paramref name="a"/> and
    /// <paramref name="b"/> differ, and returns false when they draw the same. The lists are walked together from
    /// their backdrops (<see cref="DrawList.FirstVisible()"/>): a command that came, went or changed adds its place
    /// (the old one from <paramref name="a"/>, the new one from <paramref name="b"/>), cut to the clip it is drawn
    /// under and to the canvas. Where the two part, they are matched again a little further on (commands that came
    /// or went, or a block that changed in place), so a twinkle that appears does not redraw all that follows it.
    /// </summary>
    public bool Changed(DrawList a, DrawList b, int width, int height, ChangedRegions into)
    {
        SetWindow(width, height);
        into.Clear(Canvas);
        var firstA = a.FirstVisible();
        var firstB = b.FirstVisible();
        // Without a backdrop the background is drawn first.
        if (firstA < 0 != firstB < 0)
        {
            into.Add(Vector2.Zero, new Vector2(width, height));
            return true;
        }
        var ca = a.Commands;
        var cb = b.Commands;
        mClipsA.Reset(Canvas);
        mClipsB.Reset(Canvas);
        // Nothing under a backdrop shows: there only the clips are followed.
        var i = 0;
        var j = 0;
        for (; i < firstA; i++) Track(ca[i], mClipsA);
        for (; j < firstB; j++) Track(cb[j], mClipsB);
        while (i < ca.Length || j < cb.Length)
        {
            if (i < ca.Length && j < cb.Length && DrawList.Same(ca[i], cb[j]))
            {
                // The same command under another clip shows other pixels.
                if (mClipsA.Top == mClipsB.Top)
                {
                    Track(ca[i], mClipsA);
                    Track(cb[j], mClipsB);
                }
                else
                {
                    Grow(ca[i], mClipsA, into);
                    Grow(cb[j], mClipsB, into);
                }
                i++;
                j++;
                continue;
            }
            var (skipA, skipB) = Resync(ca, i, cb, j);
            for (var k = 0; k < skipA; k++) Grow(ca[i + k], mClipsA, into);
            for (var k = 0; k < skipB; k++) Grow(cb[j + k], mClipsB, into);
            i += skipA;
            j += skipB;
        }
        return into.Count > 0;
    }

    /// <summary>How far the lists look ahead to match again after they part.</summary>
    const int kResyncWindow = 32;

    /// <summary>Taken as changed at once when nothing matches within the window (a screen sliding or fading:
    /// every command differs), so such a frame costs a few compares per command.</summary>
    const int kResyncSkip = 8;

    /// <summary>The commands of each list from <paramref name="i"/> and <paramref name="j"/> that have no match:
    /// the fewest before both go on alike for two commands (a block changed in place, commands that came, commands
    /// that went), or a few of each when nothing matches within the window.</summary>
    static (int A, int B) Resync(ReadOnlySpan<DrawCommand> a, int i, ReadOnlySpan<DrawCommand> b, int j)
    {
        if (i >= a.Length) return (0, b.Length - j);
        if (j >= b.Length) return (a.Length - i, 0);
        for (var k = 1; k <= kResyncWindow; k++)
        {
            if (Match(a, i + k, b, j + k)) return (k, k);
            if (Match(a, i, b, j + k)) return (0, k);
            if (Match(a, i + k, b, j)) return (k, 0);
        }
        return (Math.Min(kResyncSkip, a.Length - i), Math.Min(kResyncSkip, b.Length - j));
    }

    /// <summary>True when the lists go on alike from these places: two commands, or one at an end.</summary>
    static bool Match(ReadOnlySpan<DrawCommand> a, int i, ReadOnlySpan<DrawCommand> b, int j)
    {
        if (i >= a.Length || j >= b.Length) return i == a.Length && j == b.Length;
        if (!DrawList.Same(a[i], b[j])) return false;
        return i + 1 >= a.Length || j + 1 >= b.Length || DrawList.Same(a[i + 1], b[j + 1]);
    }

    readonly ClipStack mClipsA = new(), mClipsB = new();

    /// <summary>The clips open at a point of a list, as window rectangles (each cut to the one around it).</summary>
    sealed class ClipStack
    {
        readonly Vector2[] mMin = new Vector2[32];
        readonly Vector2[] mMax = new Vector2[32];
        int mDepth;
        int mOver; // pushes beyond the storage, which keep the innermost clip stored

        public (Vector2 Min, Vector2 Max) Top => (mMin[mDepth], mMax[mDepth]);

        public void Reset(Rectangle canvas)
        {
            mDepth = 0;
            mOver = 0;
            mMin[0] = new Vector2(canvas.X, canvas.Y);
            mMax[0] = new Vector2(canvas.X + canvas.Width, canvas.Y + canvas.Height);
        }

        public void Push(Vector2 min, Vector2 max)
        {
            if (mDepth + 1 == mMin.Length)
            {
                mOver++;
                return;
            }
            mMin[mDepth + 1] = Vector2.Max(min, mMin[mDepth]);
            mMax[mDepth + 1] = Vector2.Min(max, mMax[mDepth]);
            mDepth++;
        }

        public void Pop()
        {
            if (mOver > 0) mOver--;
            else if (mDepth > 0) mDepth--;
        }
    }

    void Track(in DrawCommand c, ClipStack clips)
    {
        if (c.Kind == DrawKind.PushClip)
        {
            var (min, max) = Bounds(c);
            clips.Push(min, max);
        }
        else if (c.Kind == DrawKind.PopClip) clips.Pop();
    }

    /// <summary>Adds the pixels <paramref name="c"/> covers under its clip; a clip that changed covers all of its
    /// rectangle (what shows through it changed).</summary>
    void Grow(in DrawCommand c, ClipStack clips, ChangedRegions into)
    {
        if (c.Kind == DrawKind.PopClip)
        {
            clips.Pop();
            return;
        }
        if (DrawsNothing(c)) return;
        var (min, max) = Bounds(c);
        var (clipMin, clipMax) = clips.Top;
        // A pixel more each way for the edges of rotated and scaled shapes.
        into.Add(Vector2.Max(min, clipMin) - new Vector2(2), Vector2.Min(max, clipMax) + new Vector2(2));
        if (c.Kind == DrawKind.PushClip) clips.Push(min, max);
    }

    /// <summary>The command's bounds in the window (for a clip, its rectangle).</summary>
    (Vector2 Min, Vector2 Max) Bounds(in DrawCommand c)
    {
        var r = c.Rect;
        var pad = 0f;
        switch (c.Kind)
        {
            case DrawKind.Sector:
                r = new RectF(r.X - c.Radius, r.Y - c.Radius, 2 * c.Radius, 2 * c.Radius);
                break;
            case DrawKind.Text:
                // Glyphs may reach a little past the run's box, and the outline past them.
                pad = c.FontSize * 0.25f + c.OutlineWidth;
                break;
            case DrawKind.Rect:
                pad = c.OutlineWidth;
                break;
        }
        var m = c.World * mDesignToScreen;
        var a = Vector2.Transform(new Vector2(r.XMin - pad, r.YMin - pad), m);
        var b = Vector2.Transform(new Vector2(r.XMax + pad, r.YMin - pad), m);
        var d = Vector2.Transform(new Vector2(r.XMin - pad, r.YMax + pad), m);
        var e = Vector2.Transform(new Vector2(r.XMax + pad, r.YMax + pad), m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e)));
    }

    /// <summary>False when the command's screen bounds miss the clip; else the screen area it covers inside it.</summary>
    bool Visible(in DrawCommand c, out float area)
    {
        area = 0;
        if (DrawsNothing(c)) return false;
        var (min, max) = Bounds(c);
        var m = c.World * mDesignToScreen;
        var clip = mClips[mClipDepth];
        var w = Math.Min(max.X, clip.X + clip.Width) - Math.Max(min.X, clip.X);
        var h = Math.Min(max.Y, clip.Y + clip.Height) - Math.Max(min.Y, clip.Y);
        area = w > 0 && h > 0 ? w * h : 0;
        if (c.Kind == DrawKind.Sector)
        {
            // A ring or a slice covers far less than its square.
            var det = MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21);
            var sweep = Math.Min(360, MathF.Abs(c.EndDeg - c.StartDeg)) / 360;
            area = Math.Min(area, MathF.PI * (c.Radius * c.Radius - c.InnerRadius * c.InnerRadius) * sweep * det);
        }
        return w > 0 && h > 0;
    }

    /// <summary>True for a command whose every colour is transparent (an invisible hit area, a faded-out
    /// node): it changes no pixel, so it is neither sent nor counted as a change.</summary>
    static bool DrawsNothing(in DrawCommand c) => c.Kind switch
    {
        DrawKind.Rect => (!c.Fill || Clear(c.Color)) && (c.OutlineWidth <= 0 || Clear(c.OutlineColor)),
        DrawKind.Text => Clear(c.Color) && (c.OutlineWidth <= 0 || Clear(c.OutlineColor)),
        DrawKind.Quad => Clear(c.Color) && Clear(c.Color1) && Clear(c.Color2) && Clear(c.Color3),
        DrawKind.Sector or DrawKind.Image => Clear(c.Color),
        _ => false,
    };

    static bool Clear(Color c) => ToByte(c.A) == 0;

    static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
    static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The rectangle in the flipped local frame (y down).</summary>
    static Rectangle Down(RectF r) => new(r.X, -r.YMax, r.Width, r.Height);

    static void PushMatrix(in Matrix3x2 m)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(m.M31, m.M32, 0);
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (sx > 0)
        {
            var angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
            if (angle != 0) Rlgl.Rotatef(angle, 0, 0, 1);
            var sy = (m.M11 * m.M22 - m.M12 * m.M21) / sx;
            Rlgl.Scalef(sx, sy, 1);
        }
        else Rlgl.Scalef(0, 0, 1);
    }

    void PushClip(in DrawCommand c)
    {
        var m = c.World * mDesignToScreen;
        var r = c.Rect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var e = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e));
        var top = mClips[mClipDepth];
        var x0 = Math.Max(min.X, top.X);
        var y0 = Math.Max(min.Y, top.Y);
        var x1 = Math.Min(max.X, top.X + top.Width);
        var y1 = Math.Min(max.Y, top.Y + top.Height);
        var clip = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        if (mClipDepth + 1 < mClips.Length) mClipDepth++;
        mClips[mClipDepth] = clip;
    }

    void PopClip()
    {
        if (mClipDepth > 0) mClipDepth--;
    }

    static void DrawRect(in DrawCommand c)
    {
        var rec = Down(c.Rect);
        var minSide = Math.Min(rec.Width, rec.Height);
        if (minSide <= 0) return;
        var segments = Math.Max(1, c.Segments);
        if (c.Fill)
        {
            if (c.CornerRadius > 0)
                Raylib.DrawRectangleRounded(rec, Math.Min(1, c.CornerRadius / (minSide / 2)), segments, ToRl(c.Color));
            else Raylib.DrawRectangleRec(rec, ToRl(c.Color));
        }
        if (c.OutlineWidth > 0)
        {
            var t = Math.Min(c.OutlineWidth, minSide / 2);
            if (c.CornerRadius > 0)
            {
                // The line is drawn outside the given rectangle: inset it so the outline stays inside the node.
                var inner = new Rectangle(rec.X + t, rec.Y + t, rec.Width - 2 * t, rec.Height - 2 * t);
                var innerMin = Math.Min(inner.Width, inner.Height);
                var radius = Math.Max(0, c.CornerRadius - t);
                var roundness = innerMin > 0 ? Math.Min(1, radius / (innerMin / 2)) : 0;
                Raylib.DrawRectangleRoundedLinesEx(inner, roundness, segments, t, ToRl(c.OutlineColor));
            }
            else Raylib.DrawRectangleLinesEx(rec, t, ToRl(c.OutlineColor));
        }
    }

    static void DrawSector(in DrawCommand c)
    {
        // Counter-clockwise angles in y-up space are clockwise ones, negated, in the flipped frame.
        var centre = new Vector2(c.Rect.X, -c.Rect.Y);
        var start = -c.EndDeg;
        var end = -c.StartDeg;
        var segments = Math.Max(1, c.Segments);
        if (c.InnerRadius > 0) Raylib.DrawRing(centre, c.InnerRadius, c.Radius, start, end, segments, ToRl(c.Color));
        else Raylib.DrawCircleSector(centre, c.Radius, start, end, segments, ToRl(c.Color));
    }

    void DrawImage(in DrawCommand c)
    {
        var sprite = c.Sprite!;
        var dest = Down(c.Rect);
        var tex = sprite.Texture as RaylibTexture;
        var color = tex != null ? c.Color : Mul(sprite.PlaceholderColor ?? Color.White, c.Color);
        var src = tex != null ? new Rectangle(sprite.Source.X, sprite.Source.Y, sprite.Source.Width, sprite.Source.Height) : default;
        var amount = c.FillKind == FillKind.None ? 1f : c.FillAmount;
        switch (c.FillKind)
        {
            case FillKind.Horizontal:
                dest.Width *= amount;
                src.Width *= amount;
                break;
            case FillKind.Vertical:
                // From the bottom: keep the lower part of both rectangles.
                dest.Y += dest.Height * (1 - amount);
                dest.Height *= amount;
                src.Y += src.Height * (1 - amount);
                src.Height *= amount;
                break;
            case FillKind.Radial:
                if (amount < 1)
                {
                    DrawRadial(dest, tex, src, amount, ToRl(color));
                    return;
                }
                break;
        }
        if (dest.Width <= 0 || dest.Height <= 0) return;
        if (tex != null) Raylib.DrawTexturePro(tex.Texture, src, dest, Vector2.Zero, 0, ToRl(color));
        else Raylib.DrawRectangleRec(dest, ToRl(color));
    }

    /// <summary>A pie of the rectangle, clockwise from the top, as a fan of textured triangles.</summary>
    static void DrawRadial(Rectangle dest, RaylibTexture? tex, Rectangle src, float amount, RlColor color)
    {
        if (amount <= 0) return;
        var texture = tex?.Texture;
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var cx = dest.X + dest.Width / 2;
        var cy = dest.Y + dest.Height / 2;
        var steps = Math.Max(2, (int)MathF.Ceiling(kRadialSteps * amount));
        var total = amount * MathF.Tau;
        var prev = Edge(0, dest);
        for (var i = 1; i <= steps; i++)
        {
            var next = Edge(total * i / steps, dest);
            // Screen-space counter-clockwise order, so the triangles are not culled.
            Vertex(cx, cy, dest, src, texture);
            Vertex(next.X, next.Y, dest, src, texture);
            Vertex(prev.X, prev.Y, dest, src, texture);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> (clockwise from up) meets the rectangle.</summary>
    static Vector2 Edge(float angle, Rectangle r)
    {
        var dx = MathF.Sin(angle);
        var dy = -MathF.Cos(angle);
        var hw = r.Width / 2;
        var hh = r.Height / 2;
        var t = Math.Min(Math.Abs(dx) > 1e-6f ? hw / Math.Abs(dx) : float.MaxValue, Math.Abs(dy) > 1e-6f ? hh / Math.Abs(dy) : float.MaxValue);
        return new Vector2(r.X + hw + dx * t, r.Y + hh + dy * t);
    }

    static void Vertex(float x, float y, Rectangle dest, Rectangle src, Texture2D? texture)
    {
        if (texture is { } tx)
        {
            var u = (src.X + (x - dest.X) / dest.Width * src.Width) / tx.Width;
            var v = (src.Y + (y - dest.Y) / dest.Height * src.Height) / tx.Height;
            Rlgl.TexCoord2f(u, v);
        }
        else Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>Two triangles with a colour per corner. Faces are culled, so each triangle is put in the turn
    /// that faces the screen whatever the corner order and the node's mirroring.</summary>
    static void DrawQuad(in DrawCommand c)
    {
        var mirror = c.World.M11 * c.World.M22 - c.World.M12 * c.World.M21 < 0;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.TexCoord2f(0, 0);
        QuadTriangle(c.P0, c.P1, c.P2, c.Color, c.Color1, c.Color2, mirror);
        if (c.P3 != c.P2) QuadTriangle(c.P0, c.P2, c.P3, c.Color, c.Color2, c.Color3, mirror);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void QuadTriangle(Vector2 a, Vector2 b, Vector2 d, Color ca, Color cb, Color cd, bool mirror)
    {
        var cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
        if (cross == 0) return;
        // Counter-clockwise in the node's y-up space faces the screen unless the node is mirrored.
        if (cross < 0 != mirror)
        {
            (b, d) = (d, b);
            (cb, cd) = (cd, cb);
        }
        QuadVertex(a, ca);
        QuadVertex(b, cb);
        QuadVertex(d, cd);
    }

    static void QuadVertex(Vector2 p, Color color)
    {
        var c = ToRl(color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, -p.Y);
    }

    void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        var font = fonts.Font;
        var bytes = mUtf8.Get(c.Text);
        var size = c.FontSize;
        var spacing = fonts.Spacing(size);
        // The run's box is 1.2 × size tall; the glyphs (size tall) sit in its middle.
        var pos = new Vector2(c.Rect.X, -c.Rect.YMax + (c.Rect.Height - size) / 2);
        fixed (byte* p = bytes)
        {
            var text = (sbyte*)p;
            if (c.OutlineWidth > 0 && c.OutlineColor.A > 0)
            {
                var o = c.OutlineWidth;
                var oc = ToRl(c.OutlineColor);
                for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    Raylib.DrawTextEx(font, text, pos + new Vector2(dx * o, dy * o), size, spacing, oc);
                }
            }
            Raylib.DrawTextEx(font, text, pos, size, spacing, ToRl(c.Color));
        }
    }
}
