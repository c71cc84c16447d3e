using Spinara.Host;

namespace Velbo;

/// <summary>Drag begin, drag, drag end and drop on its node, each with the pointer event.</summary>
public sealed class UDragListener : Component, IBeginDrag, IDrag, IEndDrag, IDrop
{
    public EventCallback<PointerEvent>? onBegine;
    public EventCallback<PointerEvent>? onDrag;
    public EventCallback<PointerEvent>? onEnd;
    public EventCallback<PointerEvent>? onDrop;
    /// <summary>A rectangle callers keep with the listener (for example the area a dragged piece belongs to).</summary>
    public Node? parent;

    public static UDragListener Get(Node pObject) => pObject.Get<UDragListener>() ?? pObject.Add<UDragListener>();
    public static UDragListener Get(Component pComponent) => Get(pComponent.Node);

    public void OnBeginDrag(PointerEvent e) => onBegine?.Invoke(e);
    public void OnDrag(PointerEvent e) => onDrag?.Invoke(e);
    public void OnEndDrag(PointerEvent e) => onEnd?.Invoke(e);
    public void OnDrop(PointerEvent e) => onDrop?.Invoke(e);
}
