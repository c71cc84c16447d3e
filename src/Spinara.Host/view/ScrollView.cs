using System.Numerics;

namespace Spinara.Host;

/// <summary>
/// Moves <see cref="Content"/> inside the node's rectangle (the viewport) by dragging and by the mouse wheel.
/// After a drag the content glides on with <see cref="Inertia"/>, losing speed by <see cref="Deceleration"/>
/// per second; dragged past an edge it stretches with resistance and springs back over about
/// <see cref="Elasticity"/> seconds. <see cref="Content"/> must be a child of this node (or of a child that
/// fills it unscaled and unrotated), and the node needs a pointer-target graphic to catch drags in gaps.
/// </summary>
public sealed class ScrollView : Component, IPointerDown, IBeginDrag, IDrag, IEndDrag, IScroll
{
    public Node? Content;
    public bool Horizontal;
    public bool Vertical = true;
    public bool Inertia = true;
    /// <summary>Share of the speed kept after one second.</summary>
    public float Deceleration = 0.135f;
    /// <summary>When false the content never leaves its bounds.</summary>
    public bool Elastic = true;
    public float Elasticity = 0.1f;
    /// <summary>Design pixels per wheel step.</summary>
    public float ScrollSensitivity = 40f;
    /// <summary>
    /// Room past the content's bottom edge, in the viewport's units: scrolled to the end, the content's last
    /// row stops this far above the viewport's bottom, clear of whatever floats over the bottom of the view.
    /// </summary>
    public float BottomPadding;

    public event Action<Vector2>? ValueChanged;

    Vector2 mVelocity;
    bool mDragging;
    Vector2 mPointerStart;
    Vector2 mContentStart;
    Vector2 mPrevPosition;
    bool mHasPrev;

    public Vector2 Velocity
    {
        get => mVelocity;
        set => mVelocity = value;
    }

    public bool IsDragging => mDragging;

    /// <summary>0 to 1 per axis: x = 0 shows the left edge; y = 1 shows the top edge and 0 the bottom.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return new Vector2(0, 1);
            Bounds(out var view, out var content);
            return new Vector2(Normalized(view.XMin, content.XMin, content.Width - view.Width, 0),
                Normalized(view.YMin, content.YMin, content.Height - view.Height, 1));
        }
        set
        {
            if (Content == null) return;
            Bounds(out var view, out var content);
            var shift = Vector2.Zero;
            var hiddenX = content.Width - view.Width;
            var hiddenY = content.Height - view.Height;
            if (hiddenX > 0) shift.X = view.XMin - Math.Clamp(value.X, 0, 1) * hiddenX - content.XMin;
            if (hiddenY > 0) shift.Y = view.YMin - Math.Clamp(value.Y, 0, 1) * hiddenY - content.YMin;
            if (shift != Vector2.Zero) SetContentPosition(Content.AnchoredPosition + shift);
            mVelocity = Vector2.Zero;
        }
    }

    static float Normalized(float viewMin, float contentMin, float hidden, float whenFits) =>
        hidden <= 0 ? whenFits : Math.Clamp((viewMin - contentMin) / hidden, 0, 1);

    /// <summary>The viewport and the content's bounding box with its bottom padding, both in this node's space.</summary>
    void Bounds(out RectF view, out RectF content)
    {
        view = Node.LocalRect;
        var c = Content!;
        var toView = c.LocalToWorld * Node.WorldToLocal;
        var r = c.LocalRect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), toView);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), toView);
        var min = Vector2.Min(a, b);
        min.Y -= Math.Max(0, BottomPadding);
        content = RectF.FromMinMax(min, Vector2.Max(a, b));
    }

    /// <summary>How far the content must move to sit inside the viewport after moving it by <paramref name="delta"/>.</summary>
    Vector2 Offset(Vector2 delta)
    {
        Bounds(out var view, out var content);
        var min = new Vector2(content.XMin, content.YMin) + delta;
        var max = new Vector2(content.XMax, content.YMax) + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            // Content shorter than the viewport sits at its top.
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    void SetContentPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    Vector2 LocalPointer(PointerEvent e) => Vector2.Transform(e.Position, Node.WorldToLocal);

    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);

    public void OnPointerDown(PointerEvent e) => mVelocity = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content == null) return;
        mVelocity = Vector2.Zero;
        mDragging = true;
        mPointerStart = LocalPointer(e);
        mContentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!mDragging || Content == null) return;
        var position = mContentStart + (LocalPointer(e) - mPointerStart);
        var offset = Offset(position - Content.AnchoredPosition);
        position += offset;
        if (Elastic)
        {
            var view = Node.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEvent e) => mDragging = false;

    public void OnScroll(PointerEvent e, float delta)
    {
        if (Content == null || delta == 0) return;
        var step = -delta * ScrollSensitivity;
        var move = Vertical ? new Vector2(0, step) : new Vector2(step, 0);
        var position = Content.AnchoredPosition + move;
        // Wheel steps never stretch past an edge.
        position += Offset(position - Content.AnchoredPosition);
        mVelocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected internal override void OnDisable()
    {
        mDragging = false;
        mVelocity = Vector2.Zero;
    }

    protected internal override void OnLate()
    {
        if (Content == null || Content.IsDestroyed) return;
        var dt = Host.Clock.UnscaledDeltaTime;
        var position = Content.AnchoredPosition;
        if (dt > 0)
        {
            var offset = Offset(Vector2.Zero);
            if (!mDragging && (offset != Vector2.Zero || mVelocity != Vector2.Zero))
            {
                for (var axis = 0; axis < 2; axis++)
                {
                    var enabled = axis == 0 ? Horizontal : Vertical;
                    if (!enabled)
                    {
                        Set(ref mVelocity, axis, 0);
                        continue;
                    }
                    var p = Get(position, axis);
                    var v = Get(mVelocity, axis);
                    var off = Get(offset, axis);
                    if (off != 0 && Elastic)
                    {
                        p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                        if (Math.Abs(v) < 1) v = 0;
                    }
                    else if (off != 0)
                    {
                        p += off;
                        v = 0;
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(Deceleration, dt);
                        if (Math.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    Set(ref position, axis, p);
                    Set(ref mVelocity, axis, v);
                }
                SetContentPosition(position);
                // A glide that reaches an edge stops there (or springs back when elastic).
                if (!Elastic)
                {
                    var over = Offset(Vector2.Zero);
                    if (over != Vector2.Zero)
                    {
                        SetContentPosition(Content.AnchoredPosition + over);
                        mVelocity = Vector2.Zero;
                    }
                }
            }
            if (mDragging && Inertia && mHasPrev)
            {
                var newVelocity = (Content.AnchoredPosition - mPrevPosition) / dt;
                mVelocity = Vector2.Lerp(mVelocity, newVelocity, Math.Min(1, dt * 10));
            }
        }
        var now = Content.AnchoredPosition;
        if (!mHasPrev || now != mPrevPosition)
        {
            var changed = mHasPrev;
            mPrevPosition = now;
            mHasPrev = true;
            if (changed) ValueChanged?.Invoke(NormalizedPosition);
        }
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
