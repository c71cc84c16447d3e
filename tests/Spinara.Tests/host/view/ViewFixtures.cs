/*
 * Shared helpers for the view tests: a box that the pointer can hit, and two components that
 * record the events they get. Which recorder a test picks matters, because a node that handles
 * drags loses its click once the pointer moves too far.
 */
using System.Numerics;
using Spinara.Host;

namespace Spinara.Tests.Host.View;

/// <summary>Records which handlers fired, in order.</summary>
sealed class Probe : Component, IPointerDown, IPointerUp, IPointerClick, IBeginDrag, IDrag, IEndDrag, IDrop
{
    public readonly List<string> Seen = [];
    public bool Draggable = true;
    public void OnPointerDown(PointerEvent e) => Seen.Add("down");
    public void OnPointerUp(PointerEvent e) => Seen.Add("up");
    public void OnPointerClick(PointerEvent e) => Seen.Add("click");
    public void OnBeginDrag(PointerEvent e) => Seen.Add("begin");
    public void OnDrag(PointerEvent e) => Seen.Add("drag");
    public void OnEndDrag(PointerEvent e) => Seen.Add("end");
    public void OnDrop(PointerEvent e) => Seen.Add("drop");
}

/// <summary>
/// Handles clicks and nothing else, so movement on its node does not turn into a drag unless a node
/// above handles drags.
/// </summary>
sealed class ClickOnly : Component, IPointerClick
{
    public int Clicks;
    public void OnPointerClick(PointerEvent e) => Clicks++;
}

static class ViewFixtures
{
    /// <summary>A pointer-target rectangle of the given size at a position under the parent.</summary>
    public static Node Box(Node parent, string name, Vector2 size, Vector2 at = default, bool raycast = true)
    {
        var n = parent.CreateChild(name, size);
        // The position counts from the node's anchor, so the default of zero leaves the box on it.
        n.AnchoredPosition = at;
        // The shape is what makes the node a pointer target; with raycast false the box is passed
        // through.
        n.Add(new RectShape { RaycastTarget = raycast });
        return n;
    }
}
