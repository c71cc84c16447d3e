using System.Numerics;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// Follows a horizontal <see cref="ScrollView"/> and reports the page (1-based) its content has been dragged to:
/// a forward drag turns the page after 200 px into it, a backward one after the page's first 100 px are left.
/// Sits on the scroll view's node.
/// </summary>
public sealed class UPageList : Component, IBeginDrag, IEndDrag
{
    public ScrollView? m_ScrollRect;
    public EventCallback<int>? pageChanged;
    public int m_Count;
    public int m_EachWidth;
    public int m_Prefix;
    public int m_AfterFix;
    public float m_OldContentY;
    public int m_StartX;
    public int curPage;
    Action<Vector2>? mOnValue;

    public void Init(int pCount, int pWidth, int pPrefix, int AfterFix)
    {
        m_Count = pCount;
        m_EachWidth = pWidth;
        m_Prefix = pPrefix;
        m_AfterFix = AfterFix;
        curPage = 0;
        m_ScrollRect ??= Node.Get<ScrollView>();
        if (m_ScrollRect == null)
        {
            TLogger.Warning($"UPageList on {Node.Path} has no scroll view");
            return;
        }
        mOnValue ??= OnValueChanged;
        m_ScrollRect.ValueChanged -= mOnValue;
        m_ScrollRect.ValueChanged += mOnValue;
        if (m_ScrollRect.Content != null) m_OldContentY = m_ScrollRect.Content.AnchoredPosition.Y;
    }

    /// <summary>Shows page <paramref name="pIndex"/> at once (pages count from 1); above the count it is ignored.</summary>
    public void PageTo(int pIndex)
    {
        if (pIndex > m_Count) return;
        curPage = pIndex;
        var content = m_ScrollRect?.Content;
        if (content != null)
        {
            m_ScrollRect!.Velocity = Vector2.Zero;
            content.AnchoredPosition = new Vector2(m_EachWidth * (1 - pIndex), m_OldContentY);
        }
        pageChanged?.Invoke(curPage);
    }

    public int GetContentLength() => m_Prefix + m_Count * m_EachWidth + m_AfterFix;

    /// <summary>How far the content has been moved to the left, in whole units.</summary>
    int ContentDistance() => m_ScrollRect?.Content == null ? 0 : -(int)m_ScrollRect.Content.AnchoredPosition.X;

    public void OnBeginDrag(PointerEvent e) => m_StartX = ContentDistance();

    public void OnEndDrag(PointerEvent e) => TLogger.Debug("TT__End Drag");

    void OnValueChanged(Vector2 pPosition)
    {
        if (m_EachWidth <= 0) return;
        var page = PageAt(ContentDistance());
        if (page > m_Count || page == curPage) return;
        curPage = page;
        pageChanged?.Invoke(curPage);
    }

    int PageAt(int x)
    {
        var w = m_EachWidth;
        if (x < m_StartX)
        {
            var r = (x - m_AfterFix) % w;
            if (r < 0) return 1;
            var back = (x - m_AfterFix) / w + 1;
            return Math.Abs(back - curPage) < 2 && r >= 100 ? curPage : back;
        }
        x -= m_Prefix;
        if (x < 0) return 1;
        var b = x / w;
        return Math.Abs(curPage - b - 1) > 1 || x % w > 200 ? b + 2 : curPage;
    }

    protected override void OnDestroy()
    {
        if (m_ScrollRect != null && mOnValue != null) m_ScrollRect.ValueChanged -= mOnValue;
    }
}
