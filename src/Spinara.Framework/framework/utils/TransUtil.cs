using System.Numerics;
using Spinara.Host;

namespace Velbo.Kit;

/// <summary>Node chores: service objects, placement resets, re-parenting, sibling order, component swaps.</summary>
public static class TransUtil
{
    /// <summary>
    /// An empty node kept across scene changes, with identity placement, hung under the stage. The
    /// framework's service objects ("[UTimerGo]", "[PoolGo]", …) are made this way.
    /// </summary>
    public static Node CreateDontSaveGo(string pName)
    {
        var go = new Node(pName) { PersistAcrossScenes = true };
        if (HostRegistry.HasHost) go.SetParent(HostRegistry.Current.Stage);
        ResetTransform(go);
        return go;
    }

    /// <summary>Local rotation identity, local position zero, local scale one.</summary>
    public static void ResetTransform(Node pOrigin)
    {
        pOrigin.LocalRotation = 0;
        pOrigin.LocalPosition = Vector2.Zero;
        pOrigin.LocalZ = 0;
        pOrigin.LocalScale = Vector2.One;
    }

    /// <summary>Stretches the rectangle over its parent: anchors (0,0)-(1,1), offsets zero.</summary>
    public static void FullTransform(Node pNode) => pNode.Stretch();

    public static void FullTransform(Component pComponent) => pComponent.Node.Stretch();

    /// <summary>
    /// Re-parents and resets placement; then <paramref name="pIndex"/> 2 moves to the last sibling place,
    /// 1 to the first, anything else keeps the place the host gives (appended last).
    /// </summary>
    public static void SetParent(Node pChild, Node? pParent, int pIndex = 0)
    {
        pChild.SetParent(pParent);
        ResetTransform(pChild);
        if (pIndex == 2) MoveToLast(pChild);
        else if (pIndex == 1) MoveToFirst(pChild);
    }

    /// <summary>First among its siblings (drawn underneath).</summary>
    public static void MoveToFirst(Node pGo) => pGo.SiblingIndex = 0;

    /// <summary>Last among its siblings (drawn on top).</summary>
    public static void MoveToLast(Node pGo) => pGo.SiblingIndex = int.MaxValue;

    /// <summary>To the given sibling place (clamped to the sibling list).</summary>
    public static void MoveTopIndex(Node pGo, int pIndex) => pGo.SiblingIndex = pIndex;

    /// <summary>
    /// Destroys every <typeparamref name="T"/> on the node at once, then adds a new one; null for no node.
    /// </summary>
    public static T? Add<T>(Node? go) where T : Component, new()
    {
        if (go == null) return null;
        var components = go.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is T old) go.Remove(old);
        }
        return go.Add<T>();
    }

    /// <summary>Destroys all children, last first.</summary>
    public static void ClearChild(Node pGo) => pGo.DestroyChildren();

    /// <summary>A copy of the template under the parent, with its placement reset.</summary>
    public static Node? InstatiateOne(Template? pPrefab, Node pParent)
    {
        if (pPrefab == null)
        {
            TLogger.Error(" InstatiateOne pPrefab == null");
            return null;
        }
        var copy = pPrefab.Instantiate(pParent);
        ResetTransform(copy);
        return copy;
    }

    /// <summary>As <see cref="InstatiateOne"/>, and the copy is kept across scene changes.</summary>
    public static Node? InstatiateDontSave(Template? pPrefab, Node pParent)
    {
        var copy = InstatiateOne(pPrefab, pParent);
        if (copy != null) copy.PersistAcrossScenes = true;
        return copy;
    }

    /// <summary>
    /// Copies size, local position, scale and rotation from <paramref name="pDest"/> to
    /// <paramref name="pSrc"/> (the direction the names suggest is reversed); nothing without a source.
    /// </summary>
    public static void SyncRectTransform(Node pSrc, Node? pDest)
    {
        if (pDest == null) return;
        pSrc.SizeDelta = pDest.SizeDelta;
        pSrc.LocalPosition = pDest.LocalPosition;
        pSrc.LocalZ = pDest.LocalZ;
        pSrc.LocalScale = pDest.LocalScale;
        pSrc.LocalRotation = pDest.LocalRotation;
    }
}

/// <summary>Extension forms of the placement and rectangle chores. A missing node is left alone.</summary>
public static class TransformExtension
{
    /// <summary>Local rotation identity, local position zero, local scale one.</summary>
    public static void Identify(this Node pTrans) => TransUtil.ResetTransform(pTrans);

    public static void FullTransform(this Node pNode) => pNode.Stretch();

    public static void SetSizeDeltaX(this Node? pRect, float pX)
    {
        if (pRect != null) pRect.SizeDelta = pRect.SizeDelta with { X = pX };
    }

    public static void SetSizeDeltaY(this Node? pRect, float pY)
    {
        if (pRect != null) pRect.SizeDelta = pRect.SizeDelta with { Y = pY };
    }

    public static void SetSizeDelta(this Node? pRect, float pX, float pY)
    {
        if (pRect != null) pRect.SizeDelta = new Vector2(pX, pY);
    }

    public static void SetAnchorPosX(this Node? pRect, float pX)
    {
        if (pRect != null) pRect.AnchoredPosition = pRect.AnchoredPosition with { X = pX };
    }

    public static void SetAnchorPosY(this Node? pRect, float pY)
    {
        if (pRect != null) pRect.AnchoredPosition = pRect.AnchoredPosition with { Y = pY };
    }

    public static void SetAnchorPos(this Node? pRect, float pX, float pY)
    {
        if (pRect != null) pRect.AnchoredPosition = new Vector2(pX, pY);
    }

    public static void ClearChild(this Node pGo) => pGo.DestroyChildren();
}
