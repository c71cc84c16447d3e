using Spinara.Host;

namespace Velbo;

/// <summary>
/// Per-view event aid: every view class gets a block of ten ids on the Module channel (2000, 2010, … in order
/// of first registration), shared by all views of that class. Blocks are never handed back.
/// </summary>
public sealed class UEvent
{
    public const string kIdTooLarge = "UI Event Id Must Less Then 10";

    /// <summary>The id blocks handed out on one host.</summary>
    sealed class State
    {
        public readonly Dictionary<Type, int> EventId = [];
        public int CurCount;
    }

    static State S => HostRegistry.State<State>();

    Type? mOwer;

    /// <summary>The class of the owning view (its run-time class, so a subclass gets its own block).</summary>
    public Type? Ower => mOwer;

    /// <summary>Takes the run-time class of the owning view.</summary>
    public void SetOwer(object pObj)
    {
        ArgumentNullException.ThrowIfNull(pObj);
        mOwer = pObj.GetType();
    }

    public void Add(int pEventId, EventCallback pCallback)
    {
        if (!AcceptLocalId(pEventId)) return;
        EventCenter.Get(GameElement.Module).Add(GenEventId(pEventId), pCallback);
    }

    public void Add<T2>(int pEventId, EventCallback<T2> pCallback)
    {
        if (!AcceptLocalId(pEventId)) return;
        EventCenter.Get(GameElement.Module).Add(GenEventId(pEventId), pCallback);
    }

    /// <summary>Deletes the entry of local id 0 of this class's block; the block's other ids stay as they are.</summary>
    public void Remove()
    {
        if (mOwer != null && S.EventId.TryGetValue(mOwer, out var baseId))
            EventCenter.Get(GameElement.Module).Delete(baseId);
    }

    /// <summary>The Module-channel id of a local id of this view's class (also for dispatching to it).</summary>
    public int GetEventId(int pId) => GenEventId(pId);

    static bool AcceptLocalId(int pEventId)
    {
        // 8 is the largest local id accepted.
        if (pEventId < 9) return true;
        TLogger.Error(kIdTooLarge);
        return false;
    }

    int GenEventId(int pId)
    {
        var owner = mOwer ?? throw new InvalidOperationException("UEvent.SetOwer must be called before its ids are used");
        var s = S;
        if (!s.EventId.TryGetValue(owner, out var baseId))
        {
            baseId = EventId.kUIBase + s.CurCount;
            s.EventId[owner] = baseId;
            s.CurCount += 10;
        }
        return baseId + pId;
    }
}
