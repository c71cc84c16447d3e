/*
 * Makes a horizontal scroll view come to rest on whole pages. The first frame sizes the content
 * from child and pageWidth, which must be set by then, and fills posList with one normalised stop
 * per page. The end of a drag picks a stop and clears stopMove, and OnFrame then moves the view
 * until it arrives. PageTo skips the glide, but both routes report through SetPage.
 */
using System.Numerics;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// Snaps a horizontal <see cref="ScrollView"/> to whole pages: a drag's end is projected by
/// <see cref="sensitivity"/> and the list glides to the nearest page. Sits on the scroll view's node.
/// </summary>
public sealed class UPageFixList : Component, IBeginDrag, IEndDrag
{
    public ScrollView? rect;
    public float targethorizontal;
    public bool isDrag;
    public readonly List<float> posList = [];
    /// <summary>
    /// Starts outside the pages so that the first settled page, even page 0, is reported.
    /// </summary>
    public int currentPageIndex = -1;
    public EventCallback<int>? OnPageChanged;
    public Node? content;
    public bool stopMove = true;
    public float smooting = 4;
    public float sensitivity;
    public float startTime;
    public int child;
    public int pageWidth;
    public float startDragHorizontal;

    protected override void OnFirstFrame()
    {
        rect ??= Node.Get<ScrollView>();
        if (rect == null)
        {
            TLogger.Warning($"UPageFixList on {Node.Path} has no scroll view");
            return;
        }
        content = rect.Content;
        if (content == null) return;
        var width = (float)child * pageWidth;
        var parentSize = content.Parent?.Size ?? Vector2.Zero;
        // SizeDelta is the size beyond the anchored span, so the parent's share is taken off to
        // make the content exactly width units wide.
        content.SizeDelta = new Vector2(width - parentSize.X * (content.AnchorMax.X - content.AnchorMin.X), content.SizeDelta.Y);
        posList.Clear();
        var hidden = width - pageWidth;
        // With one page (or none) nothing can scroll: the only stop is the start.
        if (child <= 1 || hidden <= 0)
        {
            posList.Add(0);
            return;
        }
        // Stops are fractions of the hidden width: 4 pages of 500 hide 1500, giving 0, 1/3, 2/3
        // and 1.
        for (var i = 0; i < child; i++) posList.Add(i * pageWidth / hidden);
    }

    float Horizontal => rect?.NormalizedPosition.X ?? 0;

    void SetHorizontal(float pValue)
    {
        if (rect == null) return;
        var p = rect.NormalizedPosition;
        rect.NormalizedPosition = new Vector2(pValue, p.Y);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        isDrag = true;
        startDragHorizontal = Horizontal;
    }

    public void OnEndDrag(PointerEvent e)
    {
        isDrag = false;
        if (posList.Count == 0) return;
        var position = Horizontal;
        // With sensitivity 1, a drag from 0 to 0.1 projects to 0.2; among stops 0, 1/3, 2/3 and 1
        // the nearest is 1/3, so page 1 wins.
        var projected = Math.Clamp(position + (position - startDragHorizontal) * sensitivity, 0f, 1f);
        var index = 0;
        var best = MathF.Abs(posList[0] - projected);
        for (var i = 1; i < posList.Count; i++)
        {
            var d = MathF.Abs(posList[i] - projected);
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        SetPage(index);
        targethorizontal = posList[index];
        startTime = 0;
        stopMove = false;
    }

    void SetPage(int pIndex)
    {
        if (pIndex == currentPageIndex) return;
        currentPageIndex = pIndex;
        OnPageChanged?.Invoke(pIndex);
    }

    protected override void OnFrame()
    {
        if (isDrag || stopMove) return;
        startTime += Host.Clock.DeltaTime;
        var t = startTime * smooting;
        // Lerps from the current position, not the drag's end, so the steps compound. With
        // smooting 4, t reaches 1 after 0.25 s and the clamp lands exactly on the target.
        SetHorizontal(float.Lerp(Horizontal, targethorizontal, Math.Clamp(t, 0f, 1f)));
        if (t >= 1) stopMove = true;
    }

    /// <summary>Jumps to page <paramref name="index"/> at once; an index outside the pages is ignored.</summary>
    public void PageTo(int index)
    {
        // The unsigned cast also rejects negative indexes; before the first frame posList is
        // empty, so every call is ignored.
        if ((uint)index >= (uint)posList.Count) return;
        stopMove = true;
        targethorizontal = posList[index];
        SetHorizontal(targethorizontal);
        SetPage(index);
    }
}
