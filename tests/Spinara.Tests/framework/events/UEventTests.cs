/*
 * Verifies how a view's local event ids map to global ids in the Module center. Each view class
 * owns a block of ten ids, handed out in order of first use from 2000 upwards, and the tests reach
 * the callbacks by dispatching the global id directly.
 */
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Events;

public sealed class UEventTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    class FirstView;
    sealed class SecondView;
    sealed class DerivedView : FirstView;

    static UEvent For(object view)
    {
        var ev = new UEvent();
        // The owner must be set before any id is used, since its class selects the block.
        ev.SetOwer(view);
        return ev;
    }

    static EventCenter Module => EventCenter.Get(GameElement.Module);

    [Fact]
    public void Each_view_class_gets_its_own_block_of_ten_ids_shared_by_its_views()
    {
        var calls = new List<string>();
        For(new FirstView()).Add(1, () => calls.Add("first"));
        For(new SecondView()).Add(3, () => calls.Add("second"));
        For(new FirstView()).Add(3, () => calls.Add("first again"));
        For(new DerivedView()).Add(0, () => calls.Add("derived"));

        // FirstView holds 2000, SecondView 2010 and DerivedView 2020, so local id 3 of SecondView
        // is 2013. The subclass does not share its base class's block.
        Module.Dispatch(2001);
        Module.Dispatch(2013);
        Module.Dispatch(2003);
        Module.Dispatch(2020);

        Assert.Equal(["first", "second", "first again", "derived"], calls);
        Assert.Equal(2013, For(new SecondView()).GetEventId(3));
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(12, false)]
    public void Local_ids_of_nine_or_more_are_refused_with_an_error(int localId, bool accepted)
    {
        var ev = For(new FirstView());
        ev.Add<int>(localId, _ => { });

        // Local id 8 becomes 2008 and is stored; 9 and 12 leave no entry and log one error each.
        Assert.Equal(accepted, Module.HasEntry(2000 + localId));
        Assert.Equal(accepted ? 0 : 1, mHost.Log.Errors.Count(e => e.Contains(UEvent.kIdTooLarge)));
    }

    [Fact]
    public void Remove_deletes_only_the_blocks_first_id()
    {
        var ev = For(new FirstView());
        ev.Add(0, () => { });
        ev.Add(5, () => { });

        ev.Remove();

        Assert.False(Module.HasEntry(2000));
        Assert.True(Module.HasEntry(2005));
    }
}
