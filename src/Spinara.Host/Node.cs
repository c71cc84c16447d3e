using System.Numerics;

namespace Spinara.Host;

/// <summary>
/// A view object: a place in the tree, a rectangle laid out against its parent, a transform and components.
/// Coordinates are design pixels with y up; angles are degrees counter-clockwise, kept raw (never wrapped).
/// Sibling order is draw order: the last child is drawn on top and hit first.
/// </summary>
public sealed class Node
{
    static readonly Vector2 sHalf = new(0.5f, 0.5f);

    readonly List<Node> mChildren = [];
    readonly List<Component> mComponents = [];
    Node? mParent;
    bool mActiveSelf = true;
    bool mActiveInHierarchy; // cached; refreshed down the subtree whenever an activation changes
    bool mDestroyed;
    Vector2 mAnchorMin = sHalf, mAnchorMax = sHalf, mPivot = sHalf;

    public Node(string name = "Node")
    {
        Name = name;
        mActiveInHierarchy = true;
    }

    public string Name { get; set; }
    public Node? Parent => mParent;
    public IReadOnlyList<Node> Children => mChildren;
    public int ChildCount => mChildren.Count;
    public Node GetChild(int index) => mChildren[index];
    public IReadOnlyList<Component> Components => mComponents;
    public bool IsDestroyed => mDestroyed;
    /// <summary>Kept when scenes are unloaded ("[UTimerGo]", "[PoolGo]", …).</summary>
    public bool PersistAcrossScenes { get; set; }
    /// <summary>The host drawing layer the node is on ("Default" unless moved).</summary>
    public string Layer { get; set; } = "Default";
    /// <summary>The scene whose root this node is, or null.</summary>
    public string? SceneName { get; internal set; }

    // ---- placement (y up) ------------------------------------------------------------------------
    /// <summary>Position of the pivot relative to the anchor reference point in the parent's rectangle.</summary>
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; }
    public float LocalZ { get; set; }
    public Vector2 LocalScale { get; set; } = Vector2.One;
    public float LocalRotation { get; set; }
    /// <summary>Opacity multiplied down the subtree.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>When false, nothing in this subtree takes pointer input.</summary>
    public bool BlocksInput { get; set; } = true;

    public Vector2 AnchorMin { get => mAnchorMin; set => mAnchorMin = value; }
    public Vector2 AnchorMax { get => mAnchorMax; set => mAnchorMax = value; }
    public Vector2 Pivot { get => mPivot; set => mPivot = value; }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        mAnchorMin = anchor;
        mAnchorMax = anchor;
    }

    /// <summary>Anchors stretched over the whole parent with no margin.</summary>
    public void Stretch()
    {
        mAnchorMin = Vector2.Zero;
        mAnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    Vector2 ParentSize => mParent?.Size ?? Vector2.Zero;

    /// <summary>The resolved size: the parent's size times the anchor span, plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size => ParentSize * (mAnchorMax - mAnchorMin) + SizeDelta;

    /// <summary>The node's rectangle in its own space (the pivot is at the origin).</summary>
    public RectF LocalRect
    {
        get
        {
            var size = Size;
            return new RectF(-mPivot.X * size.X, -mPivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Position of the pivot in the parent's space (whose origin is the parent's pivot).</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference() + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference();
    }

    Vector2 AnchorReference()
    {
        if (mParent == null) return Vector2.Zero;
        var parentRect = mParent.LocalRect;
        var anchor = mAnchorMin + (mAnchorMax - mAnchorMin) * mPivot;
        return new Vector2(parentRect.X + parentRect.Width * anchor.X, parentRect.Y + parentRect.Height * anchor.Y);
    }

    /// <summary>Scale, then rotation, then translation to the local position (row vectors).</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale) * Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(LocalPosition);

    public Matrix3x2 LocalToWorld => mParent == null ? LocalMatrix : LocalMatrix * mParent.LocalToWorld;

    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity;

    public Vector2 WorldPosition
    {
        get => LocalToWorld.Translation;
        set
        {
            if (mParent == null)
            {
                LocalPosition = value;
                return;
            }
            LocalPosition = Vector2.Transform(value, mParent.WorldToLocal);
        }
    }

    /// <summary>The bounding box of the node's rectangle in world space.</summary>
    public RectF WorldRect
    {
        get
        {
            var r = LocalRect;
            var m = LocalToWorld;
            var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
            var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)),
                Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>Alpha of this node times its ancestors'.</summary>
    public float GroupAlpha => mParent == null ? Alpha : Alpha * mParent.GroupAlpha;

    // ---- tree ------------------------------------------------------------------------------------
    public int SiblingIndex
    {
        get => mParent?.mChildren.IndexOf(this) ?? 0;
        set
        {
            if (mParent == null) return;
            var list = mParent.mChildren;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>Drawn last among its siblings (on top).</summary>
    public void MoveToFront() => SiblingIndex = int.MaxValue;
    /// <summary>Drawn first among its siblings (underneath).</summary>
    public void MoveToBack() => SiblingIndex = 0;

    public Node AddChild(Node child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Creates a child with the given name (and optional size) under this node.</summary>
    public Node CreateChild(string name, Vector2? size = null)
    {
        var child = new Node(name);
        if (size is { } s) child.SizeDelta = s;
        child.SetParent(this);
        return child;
    }

    /// <summary>Re-parents the node, appended as the last child.</summary>
    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        if (parent == mParent) return;
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own subtree");
        var world = keepWorldPosition ? WorldPosition : default;
        mParent?.mChildren.Remove(this);
        mParent = parent;
        parent?.mChildren.Add(this);
        if (keepWorldPosition) WorldPosition = world;
        RefreshActive();
    }

    public bool IsDescendantOf(Node ancestor)
    {
        for (var p = mParent; p != null; p = p.mParent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names ("MainUI", "a/b/c").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node.mChildren)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Finds the first descendant with the name, depth first, at any depth.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in mChildren)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>The path of names from the root to this node, for logs and test messages.</summary>
    public string Path => mParent == null ? Name : mParent.Path + "/" + Name;

    public override string ToString() => Path;

    // ---- activation ------------------------------------------------------------------------------
    public bool ActiveSelf => mActiveSelf;
    public bool ActiveInHierarchy => mActiveInHierarchy && !mDestroyed;

    public void SetActive(bool on)
    {
        if (mActiveSelf == on) return;
        mActiveSelf = on;
        RefreshActive();
    }

    void RefreshActive()
    {
        var now = mActiveSelf && (mParent == null || mParent.mActiveInHierarchy) && !mDestroyed;
        if (now == mActiveInHierarchy) return;
        mActiveInHierarchy = now;
        // Components see the change top-down on activation and bottom-up on deactivation.
        if (now) NotifyActivation(true);
        for (var i = 0; i < mChildren.Count; i++) mChildren[i].RefreshActive();
        if (!now) NotifyActivation(false);
    }

    void NotifyActivation(bool on)
    {
        for (var i = 0; i < mComponents.Count; i++)
        {
            var c = mComponents[i];
            if (on) ComponentLife.Activated(c);
            else ComponentLife.Deactivated(c);
        }
    }

    // ---- components ------------------------------------------------------------------------------
    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (mDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.IsAttached) throw new InvalidOperationException("component already belongs to a node");
        component.Attach(this);
        mComponents.Add(component);
        if (ActiveInHierarchy) ComponentLife.Activated(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in mComponents)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var c in mChildren)
        {
            var found = c.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in mComponents)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var c in mChildren) c.GetAllInChildren(into, includeInactive);
    }

    /// <summary>Removes and destroys a component at once.</summary>
    public void Remove(Component component)
    {
        if (!mComponents.Remove(component)) return;
        // Like a destroyed node: an enabled component is disabled before it is destroyed.
        ComponentLife.Deactivated(component);
        ComponentLife.Destroyed(component);
    }

    /// <summary>
    /// Destroys the node at once: its children last-first, then its own components, then it leaves its parent.
    /// </summary>
    public void Destroy()
    {
        if (mDestroyed) return;
        for (var i = mChildren.Count - 1; i >= 0; i--) mChildren[i].DestroyInner();
        DestroySelf();
        mParent?.mChildren.Remove(this);
        mParent = null;
    }

    void DestroyInner()
    {
        for (var i = mChildren.Count - 1; i >= 0; i--) mChildren[i].DestroyInner();
        DestroySelf();
    }

    void DestroySelf()
    {
        var wasActive = ActiveInHierarchy;
        mDestroyed = true;
        for (var i = mComponents.Count - 1; i >= 0; i--)
        {
            var c = mComponents[i];
            if (wasActive) ComponentLife.Deactivated(c);
            ComponentLife.Destroyed(c);
        }
        mComponents.Clear();
    }

    /// <summary>Destroys every child.</summary>
    public void DestroyChildren()
    {
        for (var i = mChildren.Count - 1; i >= 0; i--) mChildren[i].Destroy();
    }
}
