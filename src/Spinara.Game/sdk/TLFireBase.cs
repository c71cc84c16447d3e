namespace Velbo.Internal;

/// <summary>The crash reporter and the second attribution wrapper have no desktop form yet: they take their
/// calls and do nothing.</summary>
public static class TLBugly
{
    public static void Init() { }
}

/// <summary>Accepts an event name and does nothing.</summary>
public static class TLJuLiang
{
    public static void TrackEvent(string pEventName) { }
}
