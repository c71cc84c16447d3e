/*
 * Drags a ScrollView through the headless host and checks which page two paging lists settle on
 * and report. UPageList is set up by Init, counts pages from 1 and reports through pageChanged.
 * UPageFixList is set up by its properties, counts from 0, reports through OnPageChanged, and
 * needs one frame to size its content and fill posList. Both tests of dragging build on Viewport
 * and must run enough frames for the drag to finish before they read the result.
 */
using System.Numerics;
using Spinara.Host;
using Velbo;

namespace Spinara.Tests.Framework.Controls;

public class PageListTests : ControlFixture
{
    /// <summary>A 400 × 300 horizontal viewport at the stage centre with a 1200-wide content anchored at its left.</summary>
    (ScrollView Scroll, Node Content) Viewport()
    {
        var view = mHost.Stage.CreateChild("View", new Vector2(400, 300));
        view.Add(new RectShape { RaycastTarget = true });
        var content = view.CreateChild("Content", new Vector2(1200, 300));
        // Anchored and pivoted at the left, the content has X = 0 on the first page and moves by
        // minus one page width per page.
        content.SetAnchor(new Vector2(0, 0.5f));
        content.Pivot = new Vector2(0, 0.5f);
        var scroll = view.Add(new ScrollView
        {
            Content = content, Horizontal = true, Vertical = false, Inertia = false, Elastic = false,
        });
        return (scroll, content);
    }

    [Fact]
    public void Dragging_the_list_turns_its_pages_and_never_clicks_a_card()
    {
        var (scroll, content) = Viewport();
        var card = content.CreateChild("Card", new Vector2(300, 200));
        card.SetAnchor(new Vector2(0, 0.5f));
        card.AnchoredPosition = new Vector2(200, 0);
        card.Add(new RectShape());
        var clicks = 0;
        UClickListener.Get(card).clickCallback += (_, _) => clicks++;
        var list = scroll.Node.Add<UPageList>();
        list.Init(3, 400, 0, 0);
        var pages = new List<int>();
        list.pageChanged += pages.Add;
        mHost.RunFrame();

        mHost.Drag(new Vector2(150, 0), new Vector2(-150, 0), 10);
        mHost.RunFrames(12);
        // Dragging left goes forward. The starting page 1 is not reported, only the change to 2.
        Assert.Equal([2], pages);

        mHost.Drag(new Vector2(150, 0), new Vector2(-250, 0), 10);
        mHost.RunFrames(12);
        Assert.Equal([2, 3], pages);

        mHost.Drag(new Vector2(-150, 0), new Vector2(150, 0), 10);
        mHost.RunFrames(12);
        Assert.Equal([2, 3, 2], pages);
        Assert.Equal(2, list.curPage);
        Assert.Equal(0, clicks);
        Assert.Contains(mHost.Log.Infos, l => l.Contains("TT__End Drag"));

        list.PageTo(1);
        // PageTo moves the content at once, without a frame in between.
        Assert.Equal(0, content.AnchoredPosition.X);
        Assert.Equal([2, 3, 2, 1], pages);
        list.PageTo(4); // beyond the count
        Assert.Equal(1, list.curPage);
        Assert.Equal(1200, list.GetContentLength());
    }

    /// <summary>
    /// The page is not simply the one closest to the drag's end: 150 is less than half of a
    /// 400-wide page and still turns to page 1, while 60 falls back to page 0.
    /// </summary>
    [Theory]
    [InlineData(-60, 0)]
    [InlineData(-150, 1)]
    [InlineData(-700, 2)]
    public void The_fixed_list_snaps_a_drag_to_the_nearest_page(float dragX, int page)
    {
        var (scroll, content) = Viewport();
        content.SizeDelta = new Vector2(400, 300); // the list sizes its content itself
        var list = scroll.Node.Add(new UPageFixList { child = 3, pageWidth = 400, sensitivity = 1 });
        var changes = new List<int>();
        list.OnPageChanged += changes.Add;
        mHost.RunFrame();
        Assert.Equal(1200, content.Size.X);
        // The stops are normalized scroll positions, page / (3 - 1) for three pages.
        Assert.Equal([0f, 0.5f, 1f], list.posList);

        mHost.Drag(new Vector2(100, 0), new Vector2(100 + dragX, 0), 10);
        mHost.RunFrames(11);
        // Gives the content time to reach its stop before its position is read.
        mHost.RunSeconds(0.5);

        Assert.Equal([page], changes);
        Assert.Equal(list.posList[page], scroll.NormalizedPosition.X, 3);
        // The scrollable distance is 1200 - 400 = 800, so the stop 0.5 of page 1 corresponds to X
        // = -400.
        Assert.Equal(-400 * page, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_fixed_list_of_one_page_has_a_single_stop()
    {
        var (scroll, _) = Viewport();
        var list = scroll.Node.Add(new UPageFixList { child = 1, pageWidth = 400, sensitivity = 1 });
        var changes = new List<int>();
        list.OnPageChanged += changes.Add;
        mHost.RunFrame();
        // With one page, dividing by the page count minus one would divide by zero, so this is the
        // edge case for the stops.
        Assert.Equal([0f], list.posList);

        mHost.Drag(new Vector2(100, 0), new Vector2(-100, 0), 5);
        mHost.RunFrames(6);
        list.PageTo(0);
        list.PageTo(1);
        // The drag and PageTo(0) together give a single report of page 0, and index 1 lies past
        // the only page, so it adds none.
        Assert.Equal([0], changes);
        Assert.Empty(mHost.Log.Errors);
    }
}
