namespace Spinara.Host;

/// <summary>
/// A named builder of a subtree. Copying a template runs the builder again, so every copy is built by code
/// the same way the first one was: no component is ever cloned field by field.
/// </summary>
public sealed class Template
{
    readonly Func<Node, Node> mBuild;

    /// <param name="build">Builds the subtree under the given parent and returns its root.</param>
    public Template(string name, Func<Node, Node> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        mBuild = build;
    }

    public string Name { get; }

    /// <summary>
    /// Builds a copy under <paramref name="parent"/>, named like the template, with its position, depth,
    /// rotation and scale reset (its size, anchors and pivot are the builder's).
    /// </summary>
    public Node Instantiate(Node parent) => Instantiate(parent, active: true);

    /// <summary>
    /// Builds a copy; an inactive copy is built out of sight under an inactive holder, so none of its
    /// components is created before the copy is first activated.
    /// </summary>
    public Node Instantiate(Node parent, bool active)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (active) return Finish(mBuild(parent), parent);
        var holder = new Node("[TemplateHolder]");
        holder.SetActive(false);
        try
        {
            var node = Finish(mBuild(holder), holder);
            node.SetActive(false);
            node.SetParent(parent);
            return node;
        }
        finally
        {
            holder.Destroy();
        }
    }

    Node Finish(Node node, Node parent)
    {
        if (node == null) throw new InvalidOperationException($"template '{Name}' built nothing");
        // A builder may return a node it did not hang anywhere; it belongs under the parent it was given.
        if (node.Parent != parent) node.SetParent(parent);
        node.Name = Name;
        node.AnchoredPosition = default;
        node.LocalZ = 0;
        node.LocalRotation = 0;
        node.LocalScale = System.Numerics.Vector2.One;
        return node;
    }

    public override string ToString() => $"Template({Name})";
}
